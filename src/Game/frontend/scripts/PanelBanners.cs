using SkylineSwing.Engine;

namespace SkylineSwing.Game;

/// <summary>Where the panels' banner calls go; nothing while the build has no ad network.</summary>
public static class PanelBanners
{
    public static System.Action standardTopRight = static () => { };
    public static System.Action showPrimaryTopRight = static () => { };
    public static System.Action hidePrimary = static () => { };

    internal static void ResetStatics()
    {
        standardTopRight = static () => { };
        showPrimaryTopRight = static () => { };
        hidePrimary = static () => { };
    }
}
