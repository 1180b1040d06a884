using SkylineSwing.Engine;

namespace SkylineSwing.Game;

/// <summary>On the character panel: a standard banner at the top right while it shows.</summary>
public class Character_panelScript : Behaviour
{
    protected override void OnEnable()
    {
        var m = Ads_Manager._Instance;
        if (m.Exists() && m!.isUsingPrimaryBanner) m.RequestStandardBannerAt(AdPosition.TopRight);
    }
}
