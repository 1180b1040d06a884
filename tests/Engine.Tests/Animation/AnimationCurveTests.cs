/*
 * Checks what a curve returns at a given time. Rows of a shared table run through one theory,
 * which compares the result to four decimals; a separate test feeds keys out of order. The curves
 * are built directly, so no engine has to be running.
 */
using SkylineSwing.Engine;
using Xunit;

namespace SkylineSwing.Engine.Tests.Animation;

[Collection(TestLanes.Beside)]
public class AnimationCurveTests
{
    /// <summary>
    /// The first string only labels the row. Expected values can be worked by hand: the smooth
    /// quarter is 3t² - 2t³ at 0.25, or 0.1875 - 0.03125 = 0.15625. The auto tangent row gives
    /// 1.625, not 1.5, because the middle key has slope 1 and the last key is flat.
    /// </summary>
    public static TheoryData<string, AnimationCurve, float, float> Cases => new()
    {
        { "linear middle", AnimationCurve.Linear(0f, 0f, 2f, 10f), 1f, 5f },
        { "linear quarter", AnimationCurve.Linear(0f, 0f, 2f, 10f), 0.5f, 2.5f },
        { "before the first key holds", AnimationCurve.Linear(1f, 3f, 2f, 10f), -5f, 3f },
        { "after the last key holds", AnimationCurve.Linear(1f, 3f, 2f, 10f), 9f, 10f },
        { "smooth eases: middle", AnimationCurve.EaseInOut(0f, 0f, 1f, 1f), 0.5f, 0.5f },
        { "smooth eases: quarter is slow", AnimationCurve.EaseInOut(0f, 0f, 1f, 1f), 0.25f, 0.15625f },
        { "steps hold until the next key", AnimationCurve.Steps(0f, 0f, 1f, 1f, 2f, 0f), 1.99f, 1f },
        { "many keys pick their segment", AnimationCurve.Keys(KeyInterpolation.Linear, 0f, 0f, 1f, 10f, 3f, 30f, 4f, 0f), 3.5f, 15f },
        { "tangents shape the segment", new AnimationCurve(new Keyframe(0f, 0f, 0f, 1f), new Keyframe(1f, 1f, 1f, 0f)), 0.5f, 0.5f },
        { "auto tangents flow through keys", AnimationCurve.Keys(KeyInterpolation.Smooth, 0f, 0f, 1f, 1f, 2f, 2f).AutoTangents(), 1.5f, 1.625f },
        { "one key is constant", AnimationCurve.Constant(4f), 100f, 4f },
        { "no keys is zero", new AnimationCurve(), 1f, 0f },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Evaluates(string _, AnimationCurve curve, float time, float expected)
        => Assert.Equal(expected, curve.Evaluate(time), 4);

    [Fact]
    public void KeysAreSortedWhateverOrderTheyCameIn()
    {
        // Sorted, the values are 0, 0 and 20 at times 0, 1 and 2, so 1.5 lies halfway up the last
        // segment and gives 10.
        var c = new AnimationCurve(new Keyframe(2f, 20f, KeyInterpolation.Linear), new Keyframe(0f, 0f, KeyInterpolation.Linear));
        c.AddKey(new Keyframe(1f, 0f, KeyInterpolation.Linear));
        Assert.Equal(10f, c.Evaluate(1.5f), 4);
        Assert.Equal(2f, c.duration);
    }
}
