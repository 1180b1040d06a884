/*
 * Exercises the limits on analytics events through both entry points, Analytics.CustomEvent and
 * MobileServices.LogEvent, against a real SQLite store in a temporary folder. Each test starts an
 * engine through the shared helper, which waits for the dependency check, then raises events and
 * flushes before reading the store back. The flush must come first, because events reach the store
 * asynchronously. Names read back, captured warnings and the dropped figure together show what was
 * kept, what was refused and how often that was reported.
 */
using System;
using System.IO;
using System.Linq;
using Microsoft.Data.Sqlite;
using Xunit;

namespace SkylineSwing.Engine.Tests.Platform;

// The engine's main-thread context is this test's thread: an await here would wait for frames nobody runs.
#pragma warning disable xUnit1031

/// <summary>What an event may be, checked on both channels when it is made, and the store's own cap.</summary>
public class AnalyticsLimitTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "ss-limits-" + Guid.NewGuid().ToString("N"));

    public AnalyticsLimitTests() => Directory.CreateDirectory(_dir);

    public void Dispose()
    {
        // Pooled connections keep the database file open after they are closed, which can make the
        // folder delete below fail on platforms that lock open files.
        SqliteConnection.ClearAllPools();
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    private TestEngine Engine()
    {
        var e = new TestEngine(dataDirectory: _dir);
        e.Load(_ => { });
        var check = MobileServices.CheckAndFixDependenciesAsync();
        // Only completion within five seconds is asserted here, not the status the check returned.
        Assert.True(check.Wait(5000));
        return e;
    }

    public static TheoryData<string, string, string, string> Refused => new()
    {
        // channel, event name, parameter name, parameter value (the engine's parameters are numbers);
        // {LONE} is half a surrogate pair, put in by the test (the theory's data would mend it on the way)
        { "engine", "", "p", "1" },
        { "mobile", "", "p", "v" },
        { "engine", new string('n', AnalyticsLimits.MaxNameLength + 1), "p", "1" },
        { "mobile", new string('n', AnalyticsLimits.MaxNameLength + 1), "p", "v" },
        { "mobile", "tab\there", "p", "v" },
        { "engine", "broken{LONE}text", "p", "1" },
        { "mobile", "broken{LONE}text", "p", "v" },
        { "engine", "good_name", "broken{LONE}", "1" },
        { "mobile", "good_name", "broken{LONE}", "v" },
        { "mobile", "good_name", "p", new string('v', AnalyticsLimits.MaxParametersBytes + 1) },
    };

    [Theory]
    [MemberData(nameof(Refused))]
    public void An_event_past_the_limits_is_refused_when_made_with_one_line_and_the_next_is_stored(string channel, string name, string parameter, string value)
    {
        (name, parameter, value) = (Lone(name), Lone(parameter), Lone(value));
        using var e = Engine();
        for (int i = 0; i < 3; i++)
        {
            // Engine rows need a value that parses as an int, or the parse throws before the event
            // is made.
            if (channel == "engine") Analytics.CustomEvent(name, parameter, int.Parse(value, System.Globalization.CultureInfo.InvariantCulture));
            else MobileServices.LogEvent(name, (parameter, value));
        }
        MobileServices.LogEvent("after", ("Status", "show"));
        Assert.True(MobileServices.FlushEvents(TimeSpan.FromSeconds(5)));
        Assert.Equal(new[] { "after" }, MobileServices.EventStore!.Oldest(10).Select(s => s.name));
        // Three refusals of the same event give one warning, while the dropped figure below still
        // counts all three.
        Assert.Single(Debug.CapturedEntries(), l => l.type == LogType.Warning && l.message.Contains("is not recorded", StringComparison.Ordinal));
        Assert.Equal(3, e.Runtime.mobile.Figures().dropped);
    }

    /// <summary>
    /// Leaves a high surrogate with no low one after it; text without the marker passes through
    /// unchanged.
    /// </summary>
    private static string Lone(string s) => s.Replace("{LONE}", "\uD800", StringComparison.Ordinal);

    [Fact]
    public void Names_and_parameters_at_the_limits_are_kept_whole()
    {
        using var e = Engine();
        // Index 0 takes only the first half of the emoji's pair, so the length is exactly
        // MaxNameLength and only the broken text can be the problem.
        string longest = new string('n', AnalyticsLimits.MaxNameLength - 1) + "\U0001F600"[0];
        string pair = "rocket_\U0001F680";
        Analytics.CustomEvent(pair, "level", 3);
        MobileServices.LogEvent(new string('m', AnalyticsLimits.MaxNameLength), ("Status", new string('v', 1000)));
        Assert.True(MobileServices.FlushEvents(TimeSpan.FromSeconds(5)));
        Assert.Equal(new[] { pair, new string('m', AnalyticsLimits.MaxNameLength) }, MobileServices.EventStore!.Oldest(10).Select(s => s.name));
        Assert.NotNull(AnalyticsLimits.NameProblem(longest)); // half a pair at the end is broken text
    }

    [Fact]
    public void A_store_no_collector_empties_keeps_its_newest_events_only()
    {
        using var e = Engine();
        // Set before any event is raised, so the cap covers all 250.
        e.Runtime.mobile.storedCapacity = 100;
        for (int i = 0; i < 250; i++) Analytics.CustomEvent("e" + i);
        Assert.True(MobileServices.FlushEvents(TimeSpan.FromSeconds(5)));
        var kept = MobileServices.EventStore!.Oldest(1000).Select(s => s.name).ToArray();
        // With 250 raised and room for 100, e0 to e149 go and e150 to e249 stay, oldest first; the
        // 150 lost are counted as dropped below.
        Assert.Equal(Enumerable.Range(150, 100).Select(i => "e" + i), kept);
        Assert.Single(Debug.CapturedEntries(), l => l.type == LogType.Warning && l.message.Contains("the oldest are dropped", StringComparison.Ordinal));
        Assert.Equal(150, e.Runtime.mobile.Figures().dropped);
    }
}
