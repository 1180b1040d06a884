using System;
using System.Collections.Generic;
using System.IO;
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
        foreach (HouseAdKind kind in Enum.GetValues<HouseAdKind>())
            Assert.Contains(creatives, c => c.Kind == kind);
        foreach (var c in creatives)
        {
            Assert.True(c.Image.width >= 300 && c.Image.height >= 50, c.Id);
            Assert.StartsWith("https://", c.Link);
        }
    }

    /// <summary>Writes the creatives afresh (SKYLINE_WRITE_HOUSE_ADS=folder); how the shipped folder is made.</summary>
    [Fact]
    public void Write_the_house_ads_folder_when_asked()
    {
        if (Environment.GetEnvironmentVariable("SKYLINE_WRITE_HOUSE_ADS") is not { Length: > 0 } folder) return;
        Debug.consoleEnabled = false;
        HouseAdArt.WriteFolder(folder);
        Assert.True(File.Exists(Path.Combine(folder, HouseAdInventory.IndexFile)));
    }
}
