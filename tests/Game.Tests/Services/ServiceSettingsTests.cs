/*
 * Checks how configuration keys become a ServiceSettings, using an in-memory collection as the
 * source. From builds the configuration, and most expectations are taken from a newly constructed
 * ServiceSettings, so they follow the defaults if those change. Complaints are looked for in the
 * engine's static Debug capture, which is why it is cleared before a parse whose log matters.
 */
using System.Collections.Generic;
using Microsoft.Extensions.Configuration;
using SkylineSwing.Engine;
using Xunit;

namespace SkylineSwing.Game.Tests.Services;

public class ServiceSettingsTests
{
    private static ServiceSettings From(params (string key, string value)[] pairs)
    {
        var d = new Dictionary<string, string?>();
        foreach (var (k, v) in pairs) d[k] = v;
        return ServiceSettings.From(new ConfigurationBuilder().AddInMemoryCollection(d).Build());
    }

    [Fact]
    public void Missing_settings_keep_their_defaults_without_a_word()
    {
        Debug.consoleEnabled = false;
        Debug.ClearCapture();
        var s = From();
        Assert.Equal(new ServiceSettings().ProbeAddress, s.ProbeAddress);
        Assert.Equal("auto", s.DeviceState);
        Assert.Equal(AdFailureMode.None, s.Network.Failure);
        Assert.Empty(Debug.CapturedEntries());
    }

    /// <summary>
    /// Each row spoils one key and leaves the others out, so every value can be compared with its
    /// default. The file and ftp rows are well-formed addresses and must be refused for their
    /// scheme.
    /// </summary>
    [Theory]
    [InlineData("Connectivity:ProbeAddress", "file:///etc/passwd")]
    [InlineData("Connectivity:ProbeAddress", "not an address")]
    [InlineData("Connectivity:DeviceState", "moon")]
    [InlineData("Ads:Failure", "sometimes")]
    [InlineData("Ads:FillRate", "lots")]
    [InlineData("Ads:ServerBase", "ftp://example.com/")]
    public void A_setting_that_does_not_parse_keeps_its_default_and_says_so(string key, string value)
    {
        Debug.consoleEnabled = false;
        Debug.ClearCapture();
        var s = From((key, value));
        var d = new ServiceSettings();
        Assert.Equal(d.ProbeAddress, s.ProbeAddress);
        Assert.Equal(d.DeviceState, s.DeviceState);
        Assert.Equal(d.Network.Failure, s.Network.Failure);
        Assert.Equal(d.Network.FillRate, s.Network.FillRate);
        Assert.Null(s.ServerBase);
        Assert.Contains(Debug.CapturedEntries(), e => e.message.Contains(key, System.StringComparison.Ordinal));
    }

    [Fact]
    public void The_network_settings_are_read_and_kept_in_range()
    {
        // A fill rate of 7 is a readable number, so it is pulled down to 1.0; text such as "lots"
        // falls back to the default instead.
        var s = From(("Ads:Failure", "Random"), ("Ads:FillRate", "7"), ("Connectivity:ProbeAddress", ""), ("Connectivity:DeviceState", "Carrier"));
        Assert.Equal(AdFailureMode.Random, s.Network.Failure);
        Assert.Equal(1.0, s.Network.FillRate);
        Assert.Null(s.ProbeAddress); // an empty address switches the probe off
        // Reachability() hands back a function, and the second call asks it for the state.
        Assert.Equal(NetworkReachability.ReachableViaCarrierDataNetwork, s.Reachability()());
    }
}
