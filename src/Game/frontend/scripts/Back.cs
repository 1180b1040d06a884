using SkylineSwing.Engine;

namespace SkylineSwing.Game;

/// <summary>
/// Closes its panel with the back key, on the press (the front end's own back-key rules act on the release):
/// shows <see cref="targetBackPanel"/> if set, plays the button sound, hides its own object when
/// <see cref="deactivateSelf"/>, and puts the banners as the panel wants them.
/// </summary>
public class Back : Behaviour
{
    public bool deactivateSelf;
    public GameObject? targetBackPanel;
    public bool showBanner;
    public bool showLargeBanner;

    protected override void Update()
    {
        if (!Input.GetKeyDown(KeyCode.Escape)) return;
        if (targetBackPanel.Exists()) targetBackPanel!.SetActive(true);
        if (Sound_Manager.instance.Exists()) Sound_Manager.instance!.play_Button_sound();
        if (deactivateSelf) gameObject.SetActive(false);
        var ads = Ads.Instance;
        if (!ads.Exists()) return;
        if (showBanner) ads!.ShowSmallBannerAtTop(); else ads!.HideSmallBannerAtTop();
        if (showLargeBanner) ads.ShowLargeBannerAdAtTopRight(); else ads.HideLargeBanner();
    }
}
