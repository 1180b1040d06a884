using System;
using System.Collections.Generic;
using System.Linq;
using System.Reflection;
using System.Runtime.InteropServices;
using System.Security.Cryptography;
using SkylineSwing.Engine;
using Xunit;

namespace SkylineSwing.Game.Tests.Scene;

/// <summary>
/// Every clip the game synthesizes, sample for sample, however it was made: on the spot when the scene asked
/// for it, or on a worker thread while the game started (the game's own start, which earlier tests ran).
/// </summary>
public class SoundSampleTests
{
    // Frequency, channels, length and a hash of the samples.
    private static readonly Dictionary<string, string> Expected = new()
    {
        ["aircraft"] = "22050/1/55125/AA6AD9738C07784D",
        ["applause"] = "22050/1/70560/B204B630ABDB98AC",
        ["click"] = "22050/1/1323/C96420FA287B60EB",
        ["coin"] = "22050/1/8159/78F7639A9CDA1084",
        ["crash"] = "22050/1/17640/5ED9826FFC1723CE",
        ["death"] = "22050/1/15435/01D02563F1820F68",
        ["gameplay-music"] = "22050/1/85355/59ED6DDA88DFB0B1",
        ["horn1"] = "22050/1/13230/BF1CA66C0A0ECD4B",
        ["horn2"] = "22050/1/9922/2EE4D36C16F882B6",
        ["man"] = "22050/1/12128/34A05792B8268B0E",
        ["menu-music"] = "22050/1/110250/AE6A5A470919754B",
        ["metal"] = "22050/1/19845/28ED1A688F4CD207",
        ["powerup"] = "22050/1/9922/E8C0ED741F2C94E6",
        ["rope-create"] = "22050/1/8158/339C89205E59C17A",
        ["rope-release"] = "22050/1/6615/A622B01FD5A3969E",
        ["timer-warning"] = "22050/1/110250/FA97184ECA3CE470",
        ["woman"] = "22050/1/11025/0E74FF99814D0AD7",
    };

    [Fact]
    public void Every_clip_has_the_samples_it_always_had()
    {
        GameSounds.PrepareInBackground();
        var actual = typeof(GameSounds).GetProperties(BindingFlags.Public | BindingFlags.Static)
            .Where(p => p.PropertyType == typeof(AudioClip))
            .Select(p => (AudioClip)p.GetValue(null)!)
            .ToDictionary(c => c.name, c => $"{c.frequency}/{c.channels}/{c.samples}/" + Convert.ToHexString(SHA256.HashData(MemoryMarshal.AsBytes(c.Samples)))[..16]);
        Assert.Equal(Expected.OrderBy(e => e.Key), actual.OrderBy(e => e.Key));
    }
}
