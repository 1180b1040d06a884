using System;
using System.Threading;
using SkylineSwing.Engine;
using Xunit;

namespace SkylineSwing.Engine.Tests.Rendering;

/// <summary>A texture whose pixels are painted later, on a worker or by whoever needs them first.</summary>
public class TexturePaintTests
{
    private static readonly TimeSpan Bound = TimeSpan.FromSeconds(10);

    /// <summary>Every way of reaching the pixels, each of which must see the finished picture.</summary>
    public static TheoryData<string> Readers => new() { "GetPixel", "RawPixels", "GetPixels", "SetPixel", "LoadImage" };

    private static Color Read(Texture2D t, string how) => how switch
    {
        "GetPixel" => t.GetPixel(1, 1),
        "RawPixels" => Color.FromBytes(t.RawPixels[12], t.RawPixels[13], t.RawPixels[14], t.RawPixels[15]),
        "GetPixels" => t.GetPixels()[3],
        "SetPixel" => SetThenRead(t),
        _ => throw new ArgumentOutOfRangeException(nameof(how)),
    };

    // A write lands over the finished picture, never under a paint still to come.
    private static Color SetThenRead(Texture2D t)
    {
        t.SetPixel(0, 0, Color.blue);
        Assert.Equal(Color.blue, t.GetPixel(0, 0));
        return t.GetPixel(1, 1);
    }

    [Theory]
    [MemberData(nameof(Readers))]
    public void Pixels_asked_for_while_a_worker_still_paints_wait_for_the_whole_picture(string how)
    {
        using var started = new ManualResetEventSlim();
        using var gate = new ManualResetEventSlim();
        var t = new Texture2D(2, 2);
        t.PaintLater(() =>
        {
            started.Set();
            Assert.True(gate.Wait(Bound));
            t.Fill(Color.red);
        });
        t.StartPainting();
        Assert.True(started.Wait(Bound), "the worker never took the paint up");
        Assert.False(t.isPainted);
        // The reader blocks until the paint is let go, then sees all of it.
        var opener = OpenLater(gate, 100);
        if (how == "LoadImage")
        {
            var png = RenderTestKit.EncodePng(3, 3, (x, y) => (0, 255, 0, 255));
            Assert.True(t.LoadImage(png));
            // The picture loaded over it stays: the old paint can no longer write into it.
            Assert.Equal(Color.FromBytes(0, 255, 0), t.GetPixel(1, 1));
        }
        else Assert.Equal(Color.red, Read(t, how));
        Assert.True(t.isPainted);
        opener.Join();
    }

    private static Thread OpenLater(ManualResetEventSlim gate, int ms)
    {
        var t = new Thread(() => { Thread.Sleep(ms); gate.Set(); });
        t.Start();
        return t;
    }

    [Fact]
    public void A_paint_no_worker_has_started_runs_once_on_the_thread_that_needs_it()
    {
        var t = new Texture2D(2, 2);
        int runs = 0, thread = -1;
        t.PaintLater(() => { runs++; thread = Environment.CurrentManagedThreadId; t.Fill(Color.green); });
        Assert.False(t.isPainted);
        Assert.Equal(Color.green, t.GetPixel(0, 0));
        Assert.Equal(Environment.CurrentManagedThreadId, thread);
        t.StartPainting();
        t.FinishPaint();
        Assert.Equal(Color.green, t.GetPixel(1, 1));
        Assert.Equal(1, runs);
    }

    [Fact]
    public void Paints_left_one_after_another_run_in_that_order_whichever_is_asked_for_first()
    {
        var t = new Texture2D(4, 1);
        using var gate = new ManualResetEventSlim();
        // The first paint is on a worker and slow; the second is asked for (here) while it still runs.
        t.PaintLater(() => { Assert.True(gate.Wait(Bound)); t.Fill(Color.red); t.SetPixel(3, 0, Color.white); });
        t.StartPainting();
        t.PaintLater(() =>
        {
            // A paint sees the one before it finished, and reads its own texture without waiting for itself.
            Assert.Equal(Color.white, t.GetPixel(3, 0));
            t.SetPixel(0, 0, Color.blue);
        });
        var opener = OpenLater(gate, 50);
        Assert.Equal(Color.blue, t.GetPixel(0, 0));
        Assert.Equal(Color.red, t.GetPixel(1, 0));
        Assert.True(t.isPainted);
        opener.Join();
    }

    [Fact]
    public void A_paint_that_fails_fails_every_use_of_the_pixels_instead_of_showing_a_blank_picture()
    {
        var t = new Texture2D(2, 2);
        t.PaintLater(() => throw new InvalidOperationException("the brush broke"));
        t.StartPainting();
        for (int i = 0; i < 2; i++)
            Assert.Equal("the brush broke", Assert.Throws<InvalidOperationException>(() => t.GetPixel(0, 0)).Message);
    }
}
