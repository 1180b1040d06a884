/*
 * Checks that input scripts are parsed with exact error positions, that a parsed script drives the
 * input state frame by frame, and that axes follow the held keys. Script lines go through
 * ScriptRunner.Parse into a runner, whose Advance feeds e.Input before each e.Step. MouseProbe
 * turns what its Update sees into strings in a static log, which the test clears first and
 * compares afterwards.
 */
using System;
using Xunit;

namespace SkylineSwing.Engine.Tests.Core;

public class ScriptAndInputTests
{
    [Theory]
    [InlineData("jump 1 2", 1, "unknown command")]
    [InlineData("tap 1", 1, "X and Y")]
    [InlineData("tap x 2", 1, "not a number")]
    [InlineData("# fine\nwait -1", 2, "negative")]
    [InlineData("key NoSuchKey", 1, "unknown key")]
    [InlineData("key 512", 1, "unknown key")]
    [InlineData("key -1", 1, "unknown key")]
    [InlineData("key 300", 1, "unknown key")]
    [InlineData("key Max", 1, "unknown key")]
    [InlineData("wait\n", 1, "one number")]
    [InlineData("click", 1, "name or path")]
    public void BadLinesNameTheirLineNumber(string script, int line, string why)
    {
        var ex = Assert.Throws<FormatException>(() => ScriptRunner.Parse(script.Split('\n'), "s.txt"));
        // Numbers start at 1 and comment lines count: in "# fine\nwait -1" the bad line is the
        // second, so the message must hold s.txt:2:.
        Assert.Contains($"s.txt:{line}:", ex.Message);
        Assert.Contains(why, ex.Message);
    }

    [Fact]
    public void ScriptTapsPressOneFrameAndReleaseTheNext()
    {
        using var e = new TestEngine();
        e.Load(_ => new GameObject("probe").AddComponent<MouseProbe>());
        var runner = new ScriptRunner(ScriptRunner.Parse(new[] { "wait 0.05", "tap 100 50", "key escape", "click nothing", "tap-world 1 1" }));
        MouseProbe.log.Clear();
        for (int i = 0; i < 20; i++)
        {
            // Advance has to come before Step, so that the input it feeds is there when this
            // frame's Update runs.
            runner.Advance(TestEngine.Frame, e.Input);
            e.Step();
        }
        Assert.True(runner.Finished);
        // Just one down is expected, so "click nothing" and "tap-world" must press no button here;
        // they leave Debug entries instead.
        Assert.Equal(new[] { "down 100,50", "up", "esc" }, MouseProbe.log);
        Assert.Contains(Debug.CapturedEntries(), l => l.message.Contains("click nothing"));
        Assert.Contains(Debug.CapturedEntries(), l => l.message.Contains("tap-world"));
    }

    [Fact]
    public void AxesEaseTowardTheKeysHeld()
    {
        using var e = new TestEngine();
        e.Load(_ => { });
        e.Input.KeyDown(KeyCode.D);
        e.Step();
        Assert.Equal(1f, Input.GetAxisRaw("Horizontal"));
        // The raw axis is 1 after a single frame, while the eased one gets a full second to
        // arrive.
        e.StepSeconds(1f);
        Assert.Equal(1f, Input.GetAxis("Horizontal"), 3);
        e.Input.KeyUp(KeyCode.D);
        e.Step();
        Assert.Equal(0f, Input.GetAxisRaw("Horizontal"));
        Assert.Throws<ArgumentException>(() => Input.GetAxis("Sideways"));
    }
}

public class MouseProbe : Behaviour
{
    public static readonly System.Collections.Generic.List<string> log = new();
    protected override void Update()
    {
        if (Input.GetMouseButtonDown(0)) log.Add($"down {Input.mousePosition.x},{Input.mousePosition.y}");
        if (Input.GetMouseButtonUp(0)) log.Add("up");
        if (Input.GetKeyDown(KeyCode.Escape)) log.Add("esc");
    }
}
