using SkylineSwing.Engine;

namespace SkylineSwing.Game;

/// <summary>The screen's size from its pixels and dots per inch, scaled as the game's layout numbers want it.</summary>
public class Device_Size : Behaviour
{
    public static float ScreenHeightInInches, ScreenWidthInInches;

    internal static void ResetStatics() { ScreenHeightInInches = 0f; ScreenWidthInInches = 0f; }

    protected override void Start()
    {
        float dpi = Screen.dpi > 0f ? Screen.dpi : 96f;
        ScreenHeightInInches = Screen.height / dpi * 2.54f * 47.5f;
        ScreenWidthInInches = Screen.width / dpi * 2.54f * 25.2f;
    }
}
