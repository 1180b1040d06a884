using System;
using System.Collections;
using System.Collections.Generic;
using System.IO;
using System.Linq;
using System.Reflection;
using System.Security.Cryptography;
using SkylineSwing.Engine;
using SkylineSwing.Game.Tests.Gameplay;
using SkylineSwing.Game.Tests.Playground;
using Xunit;

namespace SkylineSwing.Game.Tests.Scene;

/// <summary>
/// The art the game paints at start-up, pixel for pixel: every texture a component of the built scenes holds
/// (sprites, images, materials, lists of them, inactive objects and templates included) against the list in
/// art-pixels.txt, one line a texture: name, size and a hash of its pixels. However the painting is arranged
/// (threads, order, when), the pictures must come out exactly as they were.
/// </summary>
public class ArtPixelTests
{
    private static string Expected => Path.Combine(AppContext.BaseDirectory, "Scene", "art-pixels.txt");

    public static TheoryData<string> Scenes => new() { GameScene.Name, PlaygroundScene.Name };

    [Theory]
    [MemberData(nameof(Scenes))]
    public void Every_texture_of_the_scene_has_the_pixels_it_always_had(string scene)
    {
        var actual = Lines(scene);
        // SKYLINE_WRITE_ART_PIXELS=folder writes the list afresh (after a deliberate change to the art).
        if (Environment.GetEnvironmentVariable("SKYLINE_WRITE_ART_PIXELS") is { Length: > 0 } folder)
        {
            Directory.CreateDirectory(folder);
            File.WriteAllLines(Path.Combine(folder, $"art-pixels-{scene}.txt"), actual);
        }
        var expected = File.ReadAllLines(Expected).Where(l => l.StartsWith(scene + " ", StringComparison.Ordinal)).ToList();
        Assert.True(expected.Count > 10, $"art-pixels.txt has no list for {scene}");
        var missing = expected.Except(actual).ToList();
        var unexpected = actual.Except(expected).ToList();
        Assert.True(missing.Count == 0 && unexpected.Count == 0,
            $"textures that differ from the list:\n  expected: {string.Join("\n            ", missing)}\n  got:      {string.Join("\n            ", unexpected)}");
    }

    /// <summary>
    /// A picture whose pixels are looked at halfway (the painter paints what it has at once and records the rest
    /// anew) comes out as one painted in a single go on a worker; its own steps see the shapes drawn before them.
    /// </summary>
    [Fact]
    public void A_picture_looked_at_while_being_drawn_comes_out_as_one_painted_in_one_go()
    {
        Texture2D Paint(bool lookHalfway)
        {
            var p = new Painter(48, 32, "probe");
            p.Circle(16, 16, 12, Color.red);
            if (lookHalfway) Assert.Equal(Color.red, p.Texture.GetPixel(16, 16));
            // A step of its own: a stripe whose colour depends on what is already there.
            p.Paint(t => { for (int x = 0; x < t.width; x++) t.SetPixel(x, 16, t.GetPixel(x, 16).a > 0 ? Color.blue : Color.green); });
            p.RoundedRect(20, 4, 24, 20, 6, Painter.Vertical(Color.white, Color.black, 4, 24));
            return p.Finish();
        }
        var once = Paint(lookHalfway: false);
        Assert.Equal(once.RawPixels.ToArray(), Paint(lookHalfway: true).RawPixels.ToArray());
        Assert.Equal((Color.blue, Color.green), (once.GetPixel(10, 16), once.GetPixel(2, 16)));
    }

    private static List<string> Lines(string scene)
    {
        IDisposable world = scene == GameScene.Name ? new GameWorld() : new PlaygroundWorld();
        using (world)
        {
            return SceneTextures()
                .Select(t => $"{scene} {t.name} {t.width}x{t.height} {Convert.ToHexString(SHA256.HashData(t.RawPixels))[..16]}")
                .Distinct()
                .OrderBy(l => l, StringComparer.Ordinal)
                .ToList();
        }
    }

    /// <summary>Every texture reachable from a component's fields, in every object of the loaded scenes.</summary>
    internal static HashSet<Texture2D> SceneTextures()
    {
        var found = new HashSet<Texture2D>(ReferenceEqualityComparer.Instance);
        foreach (var go in EngineRuntime.Current.scenes.AllObjects())
            foreach (var c in go.components)
                for (var type = c.GetType(); type is not null && type != typeof(object); type = type.BaseType)
                    foreach (var f in type.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                        Collect(f.GetValue(c), found);
        return found;
    }

    private static void Collect(object? value, HashSet<Texture2D> found)
    {
        switch (value)
        {
            case Texture2D t: found.Add(t); break;
            case Sprite s: found.Add(s.texture); break;
            case Material m when m.mainTexture is { } t: found.Add(t); break;
            case IEnumerable list and not string:
                foreach (var item in list)
                    if (item is Texture2D or Sprite or Material) Collect(item, found);
                break;
        }
    }
}
