/*
 * Checks the drag and hold commands of input scripts, from refused lines to their effect on input
 * over time. Each running test parses a script, then on every frame advances the runner and steps
 * the engine, in that order, so components see that frame's input in their Update. PointerTrack
 * turns the pointer state into a static log that the drag test reads back. A drag makes the next
 * command wait, while a hold lets the script go on.
 */
using System;
using System.Collections.Generic;
using Xunit;

namespace SkylineSwing.Engine.Tests.Core;

public class DragAndHoldScriptTests
{
    [Theory]
    [InlineData("drag 1 2 3 4", "X1 Y1 X2 Y2")]
    [InlineData("drag 1 2 3 4 x", "not a number")]
    [InlineData("drag 1 2 3 4 -1", "negative")]
    [InlineData("hold d", "one key name and a number")]
    [InlineData("hold nosuchkey 1", "unknown key")]
    [InlineData("hold d -0.5", "negative")]
    public void BadDragAndHoldLinesAreRefused(string line, string why)
    {
        var ex = Assert.Throws<FormatException>(() => ScriptRunner.Parse(new[] { line }, "s.txt"));
        // The message must name the script and the line, counted from 1, as well as the reason.
        Assert.Contains("s.txt:1:", ex.Message);
        Assert.Contains(why, ex.Message);
    }

    [Fact]
    public void ADragPressesAtTheStartMovesAlongAndReleasesAtTheEnd()
    {
        using var e = new TestEngine();
        e.Load(_ => new GameObject("probe").AddComponent<PointerTrack>());
        // The log is static and the checks below rely on fixed positions in it, so old entries
        // must go.
        PointerTrack.log.Clear();
        var runner = new ScriptRunner(ScriptRunner.Parse(new[] { "drag 100 50 400 50 0.25", "tap 7 7" }));
        // Forty frames, about two thirds of a second, leave room for the quarter-second drag and
        // the tap after it.
        for (int i = 0; i < 40; i++)
        {
            runner.Advance(TestEngine.Frame, e.Input);
            e.Step();
        }
        Assert.True(runner.Finished);
        var log = PointerTrack.log;
        Assert.Equal("down 100", log[0]);
        // IndexOf gives -1 when the release is missing, so this check also guards the range taken
        // below.
        int up = log.IndexOf("up 400");
        Assert.True(up > 0, string.Join(", ", log));
        // Held in between, moving right every frame, for the quarter second the drag lasts.
        var held = log.GetRange(1, up - 1);
        // A quarter second is about 15 frames. The range allows for the press and release frames,
        // which are logged under their own names.
        Assert.InRange(held.Count, 13, 16);
        float last = 100f;
        foreach (var h in held)
        {
            float x = float.Parse(h.Split(' ')[1], System.Globalization.CultureInfo.InvariantCulture);
            Assert.True(x > last, string.Join(", ", log));
            last = x;
        }
        // The pointer must reach the end point while still held, before the release is logged
        // there.
        Assert.Equal(400f, last);
        // The next command waits for the release.
        Assert.Equal("down 7", log[up + 1]);
    }

    [Fact]
    public void AHeldKeyStaysDownForItsTimeWhileTheScriptGoesOn()
    {
        using var e = new TestEngine();
        e.Load(_ => { });
        // Both holds begin together, because the first does not block the second. In frames that
        // is about 30 for D and 12 for the overlap with the up arrow.
        var runner = new ScriptRunner(ScriptRunner.Parse(new[] { "hold d 0.5", "hold up 0.2" }));
        int bothHeld = 0, rightHeld = 0;
        for (int i = 0; i < 60; i++)
        {
            runner.Advance(TestEngine.Frame, e.Input);
            e.Step();
            if (Input.GetKey(KeyCode.D)) rightHeld++;
            if (Input.GetKey(KeyCode.D) && Input.GetKey(KeyCode.UpArrow)) bothHeld++;
        }
        Assert.True(runner.Finished);
        Assert.InRange(rightHeld, 29, 31);
        Assert.InRange(bothHeld, 11, 13);
        Assert.False(Input.GetKey(KeyCode.D));
    }
}

public class PointerTrack : Behaviour
{
    public static readonly List<string> log = new();
    protected override void Update()
    {
        // The invariant culture keeps the decimal point the same on every machine, and the test
        // parses the text back the same way.
        string x = Input.mousePosition.x.ToString(System.Globalization.CultureInfo.InvariantCulture);
        // Down and up are tested before held, so the press frame gets its own entry. Frames with
        // no button activity log nothing.
        if (Input.GetMouseButtonDown(0)) log.Add("down " + x);
        else if (Input.GetMouseButtonUp(0)) log.Add("up " + x);
        else if (Input.GetMouseButton(0)) log.Add("held " + x);
    }
}
