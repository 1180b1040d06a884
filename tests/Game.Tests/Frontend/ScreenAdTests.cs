/*
 * Checks where the ads appear, that they give way to controls, and that the keyboard focus passes
 * them by. Both classes drive a ServicesWorld through scripted clicks. ScreenAdTests finds the ad
 * objects by path and reads whether they are active, online and offline. FocusBesideAdsTests goes
 * to a screen with ToScreen, then presses keys and reads MenuFocus.current or the open panels.
 * Panels and ads need time to come up, so waits and Settle go before the checks.
 */
using SkylineSwing.Engine;
using SkylineSwing.Game.Tests.Services;
using Xunit;

namespace SkylineSwing.Game.Tests.Frontend;

/// <summary>The ads the screens show, as a player sees them: on their screens only, and never over a control.</summary>
public class ScreenAdTests
{
    private const string Medium = "HouseAds/MediumRectangle";
    private const string Standard = "HouseAds/StandardBanner";

    /// <summary>
    /// The pattern fails on null as well, so a missing ad and one hidden by itself or by a parent
    /// both count as not drawn.
    /// </summary>
    private static bool Drawn(string path) => GameObject.Find(path) is { activeInHierarchy: true };

    /// <summary>The connection drops after start-up: the ads are in use, the game believes it is offline.</summary>
    private static ServicesWorld OfflineAtTheCompletePanel()
    {
        var w = new ServicesWorld();
        w.EnterLevel2();
        // The preload has to end before the connection is cut, or there might be no ad to show.
        // The device state and the game's own flag are then both set by hand, so the game takes
        // itself for offline at once.
        w.WaitForPreload();
        w.Device = NetworkReachability.NotReachable;
        I_InternetConnect.isInternetAvailable = false;
        w.Ui.completeFunctionCall();
        // The complete panel may come up late: 2.1 s are allowed before it is looked for.
        w.Seconds(2.1f);
        w.Settle();
        Assert.Contains("complete_panel", w.Panels);
        Assert.True(Drawn(Medium), "the complete panel shows its medium rectangle");
        return w;
    }

    [Theory]
    [InlineData("retry")]                 // NEXT
    [InlineData("retryBtnClicked_fail")]  // the same level again
    public void Offline_the_complete_panels_ad_goes_with_it_and_the_next_run_pauses(string button)
    {
        using var w = OfflineAtTheCompletePanel();
        // The full path ties the click to the complete panel's card, whatever else carries the
        // same button name.
        w.Script($"click Canvas/complete_panel/card/{button}");
        Assert.Contains("target_Panel", w.Panels);
        Assert.False(Drawn(Medium), "the briefing is shown without the ad");
        w.Script("""
            click tapToPlayBtn
            wait 3.3
            """);
        Assert.False(Drawn(Medium), "the run is played without the ad");
        // Pausing offline must still end on the pause panel, with no ad to wait for.
        w.Script("click pauseBtnClicked_gamePlay");
        Assert.Contains("pause_panel", w.Panels);
    }

    [Fact]
    public void A_banner_whose_corner_holds_a_control_is_not_drawn_there()
    {
        using var w = new ServicesWorld();
        w.Settle();
        Assert.True(Drawn(Standard), "the menu's banner shows in its free corner");
        // A control comes into the banner's corner: the banner gives way to it, and comes back when it goes.
        var slot = (RectTransform)GameObject.Find(Standard)!.transform;
        var menu = w.Ui.mainMenu_panel!.transform;
        var intruder = new GameObject("intruder", typeof(RectTransform));
        var rt = (RectTransform)intruder.transform;
        rt.SetParent(menu, false);
        // Anchors and pivot share the menu's top right corner, so the 200 by 200 square reaches
        // from 40 to 240 units left of the right edge and from 10 to 210 below the top, over the
        // banner's place.
        rt.anchorMin = rt.anchorMax = rt.pivot = new Vector2(1f, 1f);
        rt.sizeDelta = new Vector2(200f, 200f);
        rt.anchoredPosition = new Vector2(-40f, -10f);
        // The raycast image and the Button together make the square a control that can be pressed,
        // not mere decoration.
        intruder.AddComponent<Image>().raycastTarget = true;
        intruder.AddComponent<Button>();
        w.Step(2);
        Assert.False(Drawn(Standard));
        intruder.SetActive(false);
        w.Step(2);
        Assert.True(Drawn(Standard));
        // The transform was found before the banner was hidden; it must still have a width after
        // the banner's return.
        Assert.True(slot.GetScreenRect().width > 0f);
    }
}

/// <summary>The keys walk the game's own controls: the first press lands on the screen's main button, never on an ad.</summary>
public class FocusBesideAdsTests
{
    /// <summary>
    /// Takes a fresh world from the menu to the named screen. A name without a case leaves it on
    /// the menu.
    /// </summary>
    private static void ToScreen(ServicesWorld w, string screen)
    {
        switch (screen)
        {
            case "menu":
                break;
            case "characters":
                w.Script("click ShowModeSelectionPanel\nwait 0.1\nclick playBtnClicked_mainMenu\nwait 0.2");
                break;
            case "pause":
                w.EnterLevel2();
                w.WaitForPreload();
                w.Script("click pauseBtnClicked_gamePlay");
                // The pause interstitial comes first; the back key closes it once it may be closed.
                w.Showing("the pause interstitial");
                w.Seconds(0.6f);
                w.Script("key escape");
                w.Settle();
                // With an interstitial still up, the test's next keys would go to it and not to
                // the pause panel.
                Assert.Null(w.Network.Presenting);
                break;
            case "complete":
                w.EnterLevel2();
                w.Ui.completeFunctionCall();
                w.Seconds(2.1f);
                break;
        }
        w.Settle();
    }

    /// <summary>
    /// An ad is anything under the HouseAds root, or a control carrying CrossPromitionAD, wherever
    /// in the scene that one sits.
    /// </summary>
    private static bool IsAd(Selectable s)
        => s.transform.root.gameObject.name == "HouseAds" || s.GetComponent<CrossPromitionAD>() is not null;

    [Theory]
    [InlineData("menu", "ShowModeSelectionPanel", "HouseAds/StandardBanner")]
    [InlineData("characters", "select", "HouseAds/StandardBanner")]
    [InlineData("pause", "resumeBtnClicked_pause", "HouseAds/MediumRectangle")]
    [InlineData("complete", "retry", "HouseAds/MediumRectangle")]
    public void The_first_key_lands_on_the_main_button_and_tab_never_reaches_an_ad(string screen, string main, string ad)
    {
        using var w = new ServicesWorld();
        ToScreen(w, screen);
        // The ad must be showing, or the walk below would prove nothing about avoiding it.
        Assert.True(GameObject.Find(ad) is { activeInHierarchy: true }, $"{ad} shows on the {screen} screen");
        w.W.Input.PressKey(KeyCode.Tab);
        w.Step(2);
        Assert.Equal(main, MenuFocus.current?.gameObject.name);
        var seen = new System.Collections.Generic.List<string>();
        // Sixteen more presses, each given two frames to move the focus. The names in seen only
        // serve the failure message, as the path that led to the ad.
        for (int i = 0; i < 16; i++)
        {
            w.W.Input.PressKey(KeyCode.Tab);
            w.Step(2);
            var s = MenuFocus.current!;
            Assert.False(IsAd(s), $"Tab reached the ad {s.gameObject.GetPath()} after {string.Join(", ", seen)}");
            seen.Add(s.gameObject.name);
        }
    }

    [Fact]
    public void Enter_twice_on_the_pause_panel_resumes_the_run()
    {
        using var w = new ServicesWorld();
        ToScreen(w, "pause");
        // The first Enter only puts the focus on the main button, which is resume here; the second
        // presses it.
        w.Script("key enter\nwait 0.1\nkey enter");
        Assert.DoesNotContain("pause_panel", w.Panels);
        Assert.Contains("GamePlay", w.Panels);
        Assert.Null(w.Network.Presenting);
    }
}
