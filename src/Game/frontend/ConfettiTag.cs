using SkylineSwing.Engine;

namespace SkylineSwing.Game;

/// <summary>Marks a celebration effect, so the next run can sweep away any left behind.</summary>
public class ConfettiTag : Behaviour
{
}
