using SkylineSwing.Engine;

namespace SkylineSwing.Game;

/// <summary>The main menu's full-screen promotion: it shows on every second opening of the menu, from the second on.</summary>
public partial class MainMenu_panelScript
{
    public GameObject? crossPromotionInterstitial;
    public static bool isInterstitial;
    /// <summary>The shade behind the full-screen promotion: it is up exactly while the promotion is.</summary>
    public GameObject? crossPromotionShade;
    /// <summary>The animated promotion's frame: it hides itself while there is nothing to animate.</summary>
    public GameObject? crossPromotionGif;

    internal static void ResetPromotionStatics() => isInterstitial = false;

    private void ShowCrossPromotionEverySecondTime()
    {
        // Each visit to the menu gives the animated tile another look at the store.
        if (crossPromotionGif.Exists() && !crossPromotionGif!.activeSelf) crossPromotionGif.SetActive(true);
        if (isInterstitial && crossPromotionInterstitial.Exists()) crossPromotionInterstitial!.SetActive(true);
        isInterstitial = !isInterstitial;
    }

    /// <summary>An animated promotion that arrives while the menu is up brings its tile back at once.</summary>
    private void ShowArrivedGif()
    {
        if (PromoImageStore.gif.Count > 0 && crossPromotionGif.Exists() && !crossPromotionGif!.activeSelf) crossPromotionGif.SetActive(true);
        if (crossPromotionShade.Exists())
        {
            bool up = crossPromotionInterstitial.Exists() && crossPromotionInterstitial!.activeSelf;
            if (crossPromotionShade!.activeSelf != up) crossPromotionShade.SetActive(up);
        }
    }
}
