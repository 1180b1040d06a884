using System;
using System.Collections.Generic;
using System.IO;
using System.Text;
using System.Text.Json.Nodes;
using SkylineSwing.Engine;
using Xunit;

namespace SkylineSwing.Game.Tests.Release;

/// <summary>
/// The release's pre-painted art: pictures baked from their painting come back pixel for pixel without being
/// painted; a pack that is missing, damaged or from another build is passed over and the art painted; a key
/// painted two ways is refused when baking.
/// </summary>
public sealed class ArtPackTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("artpack-").FullName;
    // Each test paints in families of its own: the art caches keep a picture for the whole process.
    private readonly string _family = "test-" + Guid.NewGuid().ToString("N");

    private string PackPath => Path.Combine(_dir, "art.pack");

    public void Dispose()
    {
        ArtPack.Use(null);
        Directory.Delete(_dir, true);
    }

    /// <summary>A picture of two shapes and a step of its own; <paramref name="ran"/> counts the runs of that step.</summary>
    private static Sprite Picture(int w, int h, Color tint, Action? ran = null)
    {
        var p = new Painter(w, h, "probe");
        p.Circle(w / 2f, h / 2f, h / 3f, tint);
        p.RoundedRect(2, 2, w - 4, h / 2f, 4, Painter.Vertical(Color.white, tint, 2, h / 2f));
        p.Paint(t => { ran?.Invoke(); t.SetPixel(0, 0, Color.blue); });
        return p.ToSprite();
    }

    private Sprite Paint(string key, int w = 40, int h = 30, Color? tint = null, Action? ran = null)
        => new ArtCache(_family).Get(key, () => Picture(w, h, tint ?? Color.red, ran));

    private void Bake(params (string key, Color tint)[] pictures)
    {
        ArtPack.StartBaking(PackPath);
        foreach (var (key, tint) in pictures) _ = Paint(key, tint: tint).texture.RawPixels.Length;
        Assert.Null(ArtPack.FinishBaking());
    }

    [Fact]
    public void A_baked_picture_comes_back_pixel_for_pixel_without_being_painted()
    {
        Bake(("a", Color.red), ("b", Color.green));
        byte[] painted = Paint("a").texture.RawPixels.ToArray();

        ArtPack.Use(PackPath);
        int runs = 0;
        var before = ArtPack.Counts;
        var fromPack = Paint("a", ran: () => runs++).texture;
        Assert.Equal(painted, fromPack.RawPixels.ToArray());
        Assert.Equal(0, runs);
        Assert.Equal(before.fromPack + 1, ArtPack.Counts.fromPack);

        // A picture nothing needs yet waits for the first frame to be out, then is read on a worker.
        var waiting = Paint("b").texture;
        Assert.False(waiting.isPainted);
        ArtPack.ReadTheRest();
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (!waiting.isPainted && clock.Elapsed < TimeSpan.FromSeconds(10)) System.Threading.Thread.Sleep(1);
        Assert.True(waiting.isPainted, "the picture was not read on a worker");

        // The same key at another size is not that picture: it is painted.
        var other = Paint("a", w: 41, ran: () => runs++).texture;
        Assert.Equal(41, other.width);
        Assert.Equal(Color.blue, other.GetPixel(0, 0));
        Assert.Equal(1, runs);
    }

    [Fact]
    public void A_key_painted_two_ways_is_refused_and_the_pack_is_left_as_it_was()
    {
        Bake(("a", Color.red));
        byte[] pack = File.ReadAllBytes(PackPath);

        ArtPack.StartBaking(PackPath);
        _ = Paint("a", tint: Color.green).texture.RawPixels.Length;
        string? problem = ArtPack.FinishBaking();

        Assert.NotNull(problem);
        Assert.Contains(_family + "/a", problem);
        Assert.Equal(pack, File.ReadAllBytes(PackPath));
    }

    [Fact]
    public void Bakes_add_up_and_a_picture_painted_again_alike_is_welcome()
    {
        Bake(("a", Color.red));
        Bake(("a", Color.red), ("b", Color.green));
        ArtPack.Use(PackPath);
        int runs = 0;
        _ = Paint("a", ran: () => runs++).texture.RawPixels.Length;
        _ = Paint("b", tint: Color.green, ran: () => runs++).texture.RawPixels.Length;
        Assert.Equal(0, runs);
    }

    /// <summary>Ways a pack can be wrong, each made from a good one.</summary>
    public static TheoryData<string> Damages => new() { "not a pack", "another build", "cut in its index", "cut in its pixels", "a picture past the end", "a negative count", "a huge name", "empty", "a folder" };

    [Theory]
    [MemberData(nameof(Damages))]
    public void A_damaged_pack_is_passed_over_and_the_art_painted(string damage)
    {
        Bake(("a", Color.red));
        byte[] good = Paint("a").texture.RawPixels.ToArray();
        byte[] bytes = File.ReadAllBytes(PackPath);
        int stampLength = BitConverter.ToInt32(bytes, 8);
        int count = 12 + stampLength, firstKey = count + 4;
        int keyLength = BitConverter.ToInt32(bytes, firstKey);
        int offsetAt = firstKey + 4 + keyLength + 8;
        switch (damage)
        {
            case "not a pack": bytes[0] = (byte)'X'; break;
            case "another build":
                bytes = [.. bytes[..8], .. BitConverter.GetBytes(5), .. "other"u8.ToArray(), .. bytes[(12 + stampLength)..]];
                break;
            case "cut in its index": bytes = bytes[..(offsetAt + 3)]; break;
            case "cut in its pixels": bytes = bytes[..(bytes.Length - 10)]; break;
            case "a picture past the end": BitConverter.GetBytes((long)bytes.Length).CopyTo(bytes, offsetAt); break;
            case "a negative count": BitConverter.GetBytes(-1).CopyTo(bytes, count); break;
            case "a huge name": BitConverter.GetBytes(int.MaxValue).CopyTo(bytes, firstKey); break;
            case "empty": bytes = []; break;
        }
        File.Delete(PackPath);
        if (damage == "a folder") Directory.CreateDirectory(PackPath);
        else File.WriteAllBytes(PackPath, bytes);

        ArtPack.Use(PackPath);
        int runs = 0;
        var texture = Paint("a", ran: () => runs++).texture;
        Assert.Equal(good, texture.RawPixels.ToArray());
        Assert.Equal(1, runs);
    }

    [Fact]
    public void A_pack_cut_short_after_it_was_opened_leaves_its_pictures_blank_instead_of_failing()
    {
        Bake(("a", Color.red));
        ArtPack.Use(PackPath);
        var texture = Paint("a").texture;
        Assert.False(texture.isPainted);
        // The release's file replaced in place while the game runs: what the index promised is gone.
        using (var f = new FileStream(PackPath, FileMode.Open, FileAccess.Write)) f.SetLength(64);

        Assert.Equal(new Color(0, 0, 0, 0), texture.GetPixel(20, 15));
        Assert.True(texture.isPainted);
    }

    /// <summary>
    /// The game's own art, end to end in processes of its own: baked from one start, the pictures a menu start
    /// paints agree with the pack pixel for pixel, and a start with the pack takes them from it.
    /// </summary>
    [Fact]
    public void The_games_art_baked_from_one_start_is_what_another_start_paints()
    {
        string Data(string name) => Path.Combine(_dir, name);
        var bake = BuiltGame.Run("--headless", "--frames", "5", "--start", "level:2", "--data-dir", Data("bake"), "--bake-art", PackPath);
        Assert.True(bake.code == 0, bake.stderr);

        JsonObject ArtOf(string data, Dictionary<string, string> env)
        {
            string report = Path.Combine(_dir, data + ".json");
            var run = BuiltGame.Run(env, "--headless", "--frames", "3", "--data-dir", Data(data), "--report", report);
            Assert.True(run.code == 0, run.stderr);
            return JsonNode.Parse(File.ReadAllText(report))!["state"]!["artPack"]!.AsObject();
        }
        var verified = ArtOf("verify", new() { [ArtPack.PathVariable] = PackPath, [ArtPack.VerifyVariable] = "1" });
        Assert.True((int)verified["painted"]! > 100, verified.ToJsonString());
        Assert.Equal(0, (int)verified["differs"]!);

        var used = ArtOf("use", new() { [ArtPack.PathVariable] = PackPath });
        Assert.True((int)used["fromPack"]! > 100, used.ToJsonString());
        var off = ArtOf("off", new() { [ArtPack.PathVariable] = "off" });
        Assert.Equal(0, (int)off["fromPack"]!);
    }
}
