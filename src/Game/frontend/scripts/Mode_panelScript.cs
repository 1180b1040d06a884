using SkylineSwing.Engine;

namespace SkylineSwing.Game;

/// <summary>On the mode selection panel: the banner shows with it and goes with it.</summary>
public class Mode_panelScript : Behaviour
{
    protected override void OnEnable()
    {
        Debug.Log("Call to show banner ads at charachter screen.");
        var m = Ads_Manager._Instance;
        if (m.Exists()) m!._ShowPrimaryStandardBannerAt(AdPosition.TopRight);
    }

    protected override void OnDisable()
    {
        Debug.Log("Call to hide  banner ads at charachter screen.");
        var m = Ads_Manager._Instance;
        if (m.Exists()) m!._HidePrimaryStandardBanner();
    }
}
