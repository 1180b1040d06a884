using SkylineSwing.Engine;

namespace SkylineSwing.Game;

// The end of a run: the complete and fail flows.
public partial class UI_Manager
{
    /// <summary>The level's target is met: celebrate, unlock and offer the next level.</summary>
    public void completeFunctionCall()
    {
    }

    /// <summary>The run failed: offer to continue once, else show the fail panel.</summary>
    public void failFunctionCall()
    {
    }
}
