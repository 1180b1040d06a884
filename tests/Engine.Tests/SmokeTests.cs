/*
 * Steps ten frames with no scene loaded and expects a count of ten.
 */
using Xunit;

namespace SkylineSwing.Engine.Tests;

public class SmokeTests
{
    [Fact]
    public void EmptyEngineRunsFrames()
    {
        using var e = new TestEngine();
        e.Step(10);
        Assert.Equal(10, Time.frameCount);
    }
}
