/*
 * Drives small interface components through FrontEndWorld, which loads the real scene with its own
 * data folder. Preferences are seeded through the constructor, so they are in place before the
 * scene is built, and scripts then press buttons and keys by object name. Checks read three
 * places: the components, the active state of panels and buttons, and the stored preferences. Some
 * tests also call a component's method directly, which reaches its own guard even when the button
 * is hidden or disabled. Time moves in fixed frames of 1/60 s, so delays are counted in frames and
 * not in real time.
 */
using System.Globalization;
using SkylineSwing.Engine;
using Xunit;

namespace SkylineSwing.Game.Tests.Frontend;

/// <summary>The small interface scripts and the development overlay, on the real scene.</summary>
public class InterfaceScriptTests
{
    /// <summary>
    /// Looks the item up by its place under the mode panel; a missing object or component makes the
    /// calling test fail with an exception here.
    /// </summary>
    private static EA_ValuableItemController ClockBonus(FrontEndWorld w)
        => w.Ui.ModeSelectionPanel!.transform.Find("clockBonus")!.gameObject.GetComponent<EA_ValuableItemController>()!;

    /// <summary>
    /// Follows one wallet through the whole purchase: 200 less the price of 50 leaves 150, steps of
    /// 30 and 60 leave 60, and after a refill to 500 the last step of 90 leaves 410.
    /// </summary>
    [Fact]
    public void The_clock_bonus_costs_its_price_caps_at_its_last_step_and_lengthens_the_timed_clock()
    {
        using var w = new FrontEndWorld(p => { p.SetInt(EA_ValuableItemController.WalletKey, 200); p.SetInt("isTutorial", 1); p.SetInt("unlock_level", 20); });
        w.Script("click ShowModeSelectionPanel");
        var item = ClockBonus(w);
        Assert.True(item.buyButton!.gameObject.activeSelf);
        Assert.False(item.upgradeButton!.gameObject.activeSelf);

        w.Script("click buyClockBonus");
        Assert.Equal(150, w.Runtime.prefs.GetInt(EA_ValuableItemController.WalletKey, 0));
        Assert.Equal(1, w.Runtime.prefs.GetInt("clockBonusPurchased", 0));
        Assert.True(item.upgradeButton.gameObject.activeSelf);
        // Buying the item only unlocks upgrading: no step is paid yet, so the bar is empty.
        Assert.Equal(0f, item.bar!.fillAmount);

        // 30 + 60 leave 60: the third step (90) is out of reach and does nothing.
        w.Script("""
            click upgradeClockBonus
            click upgradeClockBonus
            """);
        Assert.Equal(60, w.Runtime.prefs.GetInt(EA_ValuableItemController.WalletKey, 0));
        // The bar shows paid steps over the three there are, here 2 / 3, compared to three
        // decimals.
        Assert.Equal(2f / 3f, item.bar.fillAmount, 3);
        Assert.False(item.CanUpgrade());
        // Called directly, past the button, to show that the method itself refuses when 60 coins
        // face a price of 90.
        item.Upgrade();
        Assert.Equal(60, w.Runtime.prefs.GetInt(EA_ValuableItemController.WalletKey, 0));
        Assert.Equal(2, w.Runtime.prefs.GetInt("clockBonusUpgrade", 0));

        // Two steps: a "30 Sec" run has 40 seconds.
        GameManager.modeTypeIndex = 1;
        // Each paid step adds 5 seconds: 30 + 2 * 5 = 40.
        Assert.Equal(40f, w.Gm.ModeClock);

        // Paid up to the last step: the bar is full, the button goes, and nothing more can be bought.
        w.Runtime.prefs.SetInt(EA_ValuableItemController.WalletKey, 500);
        item.Upgrade();
        Assert.Equal(1f, item.bar.fillAmount);
        Assert.False(item.upgradeButton.gameObject.activeSelf);
        item.Upgrade();
        Assert.Equal(3, w.Runtime.prefs.GetInt("clockBonusUpgrade", 0));
        // Only the first of the two calls was charged: 500 - 90 = 410.
        Assert.Equal(410, w.Runtime.prefs.GetInt(EA_ValuableItemController.WalletKey, 0));
        // A stored count beyond the last step reads as the last step.
        w.Runtime.prefs.SetInt("clockBonusUpgrade", 9);
        // Init reads the stored count again and brings the 9 down to 3, so a preference out of
        // range cannot overfill the bar.
        item.Init();
        Assert.Equal(1f, item.bar.fillAmount);
        Assert.Equal(3, item.upgradeIndex);
    }

    [Fact]
    public void Without_the_coins_nothing_is_bought()
    {
        // One coin short of the price of 50, the closest balance that must still be refused.
        using var w = new FrontEndWorld(p => p.SetInt(EA_ValuableItemController.WalletKey, 49));
        w.Script("click ShowModeSelectionPanel");
        var item = ClockBonus(w);
        Assert.False(item.buyButton!.interactable);
        item.Purchase();
        Assert.Equal(49, w.Runtime.prefs.GetInt(EA_ValuableItemController.WalletKey, 0));
        // HasKey is stricter than reading a 0: a refused purchase must not write the key at all.
        Assert.False(w.Runtime.prefs.HasKey("clockBonusPurchased"));
        Assert.True(item.buyButton.gameObject.activeSelf);
        Assert.Equal("49", item.balanceText!.text);
    }

    [Fact]
    public void A_state_changer_acts_after_its_delay_even_when_its_own_object_was_just_hidden()
    {
        using var w = new FrontEndWorld();
        var host = new GameObject("host");
        var target = new GameObject("target");
        target.SetActive(false);
        var c = host.AddComponent<I_StateChanger>();
        c.action = I_StateChanger.Action.activateWhenHidden;
        c.timeDelay = 0.5f;
        c.targetObject = target;
        // One frame with the host still active lets the component run before its object is hidden.
        w.Step();
        host.SetActive(false);
        // 0.4 s is 24 frames, still short of the 0.5 s delay; the 0.2 s below brings it to 0.6 s,
        // so the target must switch on between the two checks.
        w.Seconds(0.4f);
        Assert.False(target.activeSelf);
        w.Seconds(0.2f);
        Assert.True(target.activeSelf);
    }

    [Fact]
    public void Back_with_nothing_to_show_only_closes_its_own_object_and_a_note_hides_itself()
    {
        using var w = new FrontEndWorld();
        var note = w.Ui.shopComingSoonTxt!;
        w.Script("click shopBtnClicked_mainMenu");
        Assert.True(note.activeSelf);
        // Just past the two seconds or so that the note stays up with no input.
        w.Seconds(2.1f);
        Assert.False(note.activeSelf);

        w.Script("click shopBtnClicked_mainMenu");
        // Back comes a few frames after the click, long before the note would hide by itself, so
        // it is the key that closes it. The main menu underneath must stay.
        w.Script("key back");
        Assert.False(note.activeSelf);
        Assert.True(w.Ui.mainMenu_panel!.activeSelf);
    }

    [Fact]
    public void F3_opens_the_development_overlay_with_frame_time_connectivity_and_the_run()
    {
        using var w = new FrontEndWorld(p => p.SetInt("isTutorial", 1));
        // A fixed answer in place of a real check, so the expected text does not depend on the
        // network of the machine.
        Developer.connectivity = static () => false;
        var dev = GameObject.Find(GameScene.DeveloperOverlayName)!.GetComponent<Developer>()!;
        Assert.False(dev.Showing);
        w.EnterEndlessByMenus();
        w.Script("""
            key f3
            wait 0.5
            """);
        Assert.True(dev.Showing);
        string text = dev.log!.text;
        // The ads part is worked out from the manager's present state, so the line holds with or
        // without one.
        Assert.StartsWith("Internet: False | Ads: " + (Ads_Manager._Instance.Exists() ? "not null" : "null"), text);
        // Frames are fixed at 1/60 s, and 1000 / 60 rounds to 16.7.
        Assert.Contains("Frame: 16.7 ms", text);
        Assert.Contains("Endless", text);
        Assert.Contains("Free Mode | Easy", text);
        Assert.Contains("Tutorial: done", text);
        w.Script("key f3");
        Assert.False(dev.Showing);
    }

    [Fact]
    public void The_canvas_manager_reaches_the_mode_panel_and_its_coins()
    {
        using var w = new FrontEndWorld(p => p.SetInt("coins", 37));
        var cm = CanvasManager.Instance!;
        // Both routes must lead to the very same object, not merely to one that looks alike.
        Assert.Same(w.Ui.ModeSelectionPanel, cm.GetPanel_ModeSelectionPanel());
        w.Script("click ShowModeSelectionPanel");
        Assert.Equal(37.ToString(CultureInfo.InvariantCulture), cm.GetText_CoinsTextForModelSelectionPanel()!.text);
        // The menu's own buttons step aside under the panel and come back with the back button.
        Assert.False(w.Ui.mainMenuBtns!.activeSelf);
        w.Script("click GoBackFromModeSelectionPanel");
        Assert.True(w.Ui.mainMenuBtns.activeSelf);
    }

    [Fact]
    public void The_overlay_persists_across_a_scene_load_and_stays_one()
    {
        using var w = new FrontEndWorld();
        var first = GameObject.Find(GameScene.DeveloperOverlayName)!;
        SceneManager.LoadScene(GameScene.Name);
        w.Step(3);
        // The reference was taken before the load, so this shows that the old overlay survived and
        // was not replaced by a new one.
        Assert.True(first.Exists());
        int overlays = 0;
        foreach (var d in GameObject.FindObjectsOfType<Developer>()) overlays++;
        Assert.Equal(1, overlays);
        w.Script("key f3");
        // The key must reach the surviving overlay, not only leave a single one in the scene.
        Assert.True(first.GetComponent<Developer>()!.Showing);
    }

    [Fact]
    public void The_sound_button_shows_whether_sound_is_on()
    {
        using var w = new FrontEndWorld();
        // The icon is the button's first child, and its sprite is what changes. Sound starts
        // switched on, so the first click shows the off sprite and the second brings the on sprite
        // back.
        var icon = Sound_Manager.instance.soundBtn!.transform.GetChild(0).gameObject.GetComponent<Image>()!;
        w.Script("click soundBtnClicked");
        Assert.Same(UiArt.SoundOff, icon.sprite);
        w.Script("click soundBtnClicked");
        Assert.Same(UiArt.SoundOn, icon.sprite);
    }
}
