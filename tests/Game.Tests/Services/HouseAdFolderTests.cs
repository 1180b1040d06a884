/*
 * Tests the house-ad inventory from three sides: the folder shipped beside the executable, the
 * parsing of its index, and the hand-over of creatives still being decoded on another thread.
 * Loading and parsing report trouble by adding to a list of problems the caller passes in, so the
 * tests read that list next to the returned creatives. The last method is a writer rather than a
 * check, and runs only when its environment variable names a folder.
 */
using System;
using System.Collections.Generic;
using System.IO;
using System.Threading;
using System.Threading.Tasks;
using SkylineSwing.Engine;
using Xunit;

namespace SkylineSwing.Game.Tests.Services;

public class HouseAdFolderTests
{
    /// <summary>The folder that ships beside the executable.</summary>
    private static string Shipped => Path.Combine(AppContext.BaseDirectory, "houseads");

    [Fact]
    public void The_shipped_house_ads_load_whole_with_a_creative_of_every_kind()
    {
        var problems = new List<string>();
        var creatives = HouseAdInventory.LoadFolder(Shipped, problems);
        Assert.Empty(problems);
        // Going through the enum's own values means that a newly added kind fails here until the
        // folder has a creative for it.
        foreach (HouseAdKind kind in Enum.GetValues<HouseAdKind>())
            Assert.Contains(creatives, c => c.Kind == kind);
        foreach (var c in creatives)
        {
            Assert.True(c.Image.width >= 300 && c.Image.height >= 50, c.Id);
            Assert.StartsWith("https://", c.Link);
        }
    }

    /// <summary>
    /// The first two rows hold one lone half of a surrogate pair, high in an id and low in a title.
    /// The third repeats the creatives key, empty first and then with a number as id.
    /// </summary>
    [Theory]
    [InlineData("{\"creatives\": [{\"id\": \"\\ud800\", \"kind\": \"banner\", \"image\": \"a.png\"}]}")]
    [InlineData("{\"creatives\": [{\"id\": \"a\", \"kind\": \"banner\", \"image\": \"a.png\", \"title\": \"\\udfff\"}]}")]
    [InlineData("{\"creatives\": [], \"creatives\": [{\"id\": 1}]}")]
    public void An_index_with_half_a_surrogate_pair_or_a_repeated_key_is_a_problem_not_a_crash(string json)
    {
        var problems = new List<string>();
        var entries = HouseAdInventory.ParseIndex(System.Text.Encoding.UTF8.GetBytes(json), problems);
        Assert.Empty(entries);
        Assert.NotEmpty(problems);
    }

    /// <summary>
    /// The shipped folder is decoded on a worker while the game starts: whoever looks at the inventory first waits
    /// for it, sees it once, and a server's copy of a creative added later still replaces the shipped one.
    /// </summary>
    [Fact]
    public void Creatives_still_being_read_are_there_at_the_first_look_and_a_servers_copy_still_wins()
    {
        HouseAdCreative Ad(string id) => new(id, HouseAdKind.Banner, new Texture2D(1, 1), null, null);
        // The shipped and the server's ad share the id "city" but are different objects, so the
        // comparison below tells which one was kept.
        var (shipped, other, fromServer) = (Ad("city"), Ad("heroes"), Ad("city"));
        using var gate = new ManualResetEventSlim();
        // The time limit turns a gate that never opens into a failed task, which GetResult
        // rethrows, instead of a hung test.
        var loading = Task.Run(() => { Assert.True(gate.Wait(TimeSpan.FromSeconds(10))); return new List<HouseAdCreative> { shipped, other }; });
        var inventory = new HouseAdInventory();
        int joins = 0;
        inventory.AddLater(() => { joins++; return loading.GetAwaiter().GetResult(); });
        // The gate opens from another thread because the test's own thread may be blocked in the
        // inventory by then, waiting for the load.
        var opener = new Thread(() => { Thread.Sleep(50); gate.Set(); });
        opener.Start();
        inventory.Add(new[] { fromServer });
        // The server's copy takes the first slot, where the shipped "city" stood, and "heroes"
        // stays second.
        Assert.Equal(new[] { fromServer, other }, inventory.Items);
        Assert.Equal(2, inventory.Count);
        Assert.Equal(1, joins);
        opener.Join();
    }

    /// <summary>Writes the creatives afresh (SKYLINE_WRITE_HOUSE_ADS=folder); how the shipped folder is made.</summary>
    [FactWhenSet("SKYLINE_WRITE_HOUSE_ADS", "writes the house-ad creatives into the folder it names")]
    public void Write_the_house_ads_folder_when_asked()
    {
        string folder = Environment.GetEnvironmentVariable("SKYLINE_WRITE_HOUSE_ADS")!;
        Debug.consoleEnabled = false;
        HouseAdArt.WriteFolder(folder);
        Assert.True(File.Exists(Path.Combine(folder, HouseAdInventory.IndexFile)));
    }
}
