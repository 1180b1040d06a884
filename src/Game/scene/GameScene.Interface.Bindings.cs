/*
 * Ties the built interface to its behaviour. ButtonOperations makes a table from button names to
 * actions, and BindInterface walks the buttons under the UI_Manager and attaches the action whose
 * key equals the object's name. BindInterface then fills the sound manager's missing references,
 * adds the panels' scripts, copies CharacterStats onto the character previews and records the body
 * parts. It reads fields that the panel builders set on the UI_Manager and the context, so it has
 * to run after them. The confetti template and the share toast are created here too, and handed
 * over through UI_Manager fields.
 */
using System;
using System.Collections.Generic;
using System.Globalization;
using SkylineSwing.Engine;
using static SkylineSwing.Game.UiKit;

namespace SkylineSwing.Game;

/// <summary>
/// Wiring of the interface: every button is named after the operation it calls, and here each one gets that
/// operation; the panels get the small scripts that run with them.
/// </summary>
public static partial class GameScene
{
    /// <summary>
    /// Prices and attribute bars of the three characters, in character order. The bars are how the characters
    /// handle (see <see cref="ApplyCharacterHandling"/>): power is how light the character is against the
    /// swing's pushes, skill how long it keeps a magnet or the force, stamina how little the air slows it.
    /// </summary>
    internal static readonly (float power, float skill, float stamina, int price)[] CharacterStats =
    {
        (0.5f, 0.5f, 0.5f, 0), (0.8f, 0.6f, 0.45f, 50), (0.65f, 0.9f, 0.85f, 100),
    };

    /// <summary>Buttons named after the operation they call; anything not listed here is reported at build.</summary>
    internal static Dictionary<string, Action> ButtonOperations(UI_Manager ui, GameManager? gm)
    {
        // Keys are compared by exact, case-sensitive spelling, so an odd one such as
        // "tutotial_show" must be spelt the same where the button is created. Entries that name a
        // method directly are bound to this ui at once. The lambdas look up their panel, game
        // manager or ReviveEndlessScript at the click, which lets the table be made before
        // BindInterface adds that script.
        var ops = new Dictionary<string, Action>(StringComparer.Ordinal)
        {
            // main menu and its dialogs
            ["ShowModeSelectionPanel"] = ui.ShowModeSelectionPanel,
            ["shopBtnClicked_mainMenu"] = ui.shopBtnClicked_mainMenu,
            ["soundBtnClicked"] = ui.soundBtnClicked,
            ["shareBtnClicked_mainMenu"] = ui.shareBtnClicked_mainMenu,
            ["rateUsBtnClicked_mainMenu"] = ui.rateUsBtnClicked_mainMenu,
            ["setting_show"] = ui.setting_show,
            ["recordsBtnClicked_mainMenu"] = ui.recordsBtnClicked_mainMenu,
            ["recordsBackBtnClicked"] = ui.records_hide,
            ["setting_hide"] = ui.setting_hide,
            ["tutotial_show"] = ui.tutotial_show,
            ["tutorial_hide"] = ui.tutorial_hide,
            ["privacyPolicyBtnclicked"] = ui.privacyPolicyBtnclicked,
            ["exitBtnClicked_mainMenu"] = ui.exitBtnClicked_mainMenu,
            [UI_Manager.PlaygroundButtonName] = ui.playgroundBtnClicked_mainMenu,
            ["yesBtnClicked_quit"] = ui.yesBtnClicked_quit,
            ["noBtnClicked_quit"] = ui.noBtnClicked_quit,
            // mode, character and level selection
            ["GoBackFromModeSelectionPanel"] = ui.GoBackFromModeSelectionPanel,
            ["playBtnClicked_mainMenu"] = ui.playBtnClicked_mainMenu,
            ["playBtnClicked_mainMenuEndless"] = ui.playBtnClicked_mainMenuEndless,
            ["back_btn"] = ui.character_selection_back_modeselection,
            ["previousBtnClicked_playerSelection"] = ui.previousBtnClicked_playerSelection,
            ["next"] = ui.nextBtnClicked_playerSelection,
            ["select"] = ui.select_or_buy_player,
            ["backBtnClick_level"] = ui.backBtnClick_level,
            ["playBtnClicked_level"] = ui.playBtnClicked_level,
            // the run
            ["tapToPlayBtn"] = () => ui.tapToGamePlayBtnClicked_gamePlay(ui.target_Panel),
            ["threeTwoOneClickedAfterRewarded"] = ui.threeTwoOneClickedAfterRewarded,
            ["pauseBtnClicked_gamePlay"] = ui.pauseBtnClicked_gamePlay,
            ["resumeBtnClicked_pause"] = ui.resumeBtnClicked_pause,
            ["restartBtnClicked_pause"] = ui.restartBtnClicked_pause,
            ["mainMenuBtnClicked_pause"] = ui.mainMenuBtnClicked_pause,
            // after the run
            ["showRewardedVideoBtnClicked_rewarded"] = ui.RewardedVideoForLevelContinue,
            ["Revive_at_coins"] = () => { if (gm.Exists()) gm!.Revive_at_coins(); },
            ["noThanksBtnClicked_rewarded"] = ui.noThanksBtnClicked_rewarded,
            ["ReviveWithShowRewardedAds"] = () => { if (ReviveEndlessScript.ins.Exists()) ReviveEndlessScript.ins!.ReviveWithShowRewardedAds(); },
            ["ReviveWithCoins"] = () => { if (ReviveEndlessScript.ins.Exists()) ReviveEndlessScript.ins!.ReviveWithCoins(); },
            ["RestartEndlessGame"] = () => ui.RestartEndlessGame(ui.threeTwoOne_panel),
            ["retryBtnClicked_fail"] = ui.retryBtnClicked_fail,
            ["mainMenuBtnClicked_fail"] = ui.mainMenuBtnClicked_fail,
            ["retry"] = ui.nextBtnClicked_complete_new,
            ["mainMenu"] = ui.mainMenuBtnClicked_fail,
            ["RateUsShow"] = ui.RateUsShow,
            ["RateUshide"] = ui.RateUshide,
            ["okBtnClicked_noRewarded"] = ui.okBtnClicked_noRewarded,
            ["nocahspasnelof"] = ui.nocahspasnelof,
            ["completeTutorialBtnClicked"] = ui.completeTutorialBtnClicked,
            ["_LoadLevel2AfterTutorial"] = ui._LoadLevel2AfterTutorial,
        };
        // A button missing from the list above, such as optionsBtnClicked_setting of the settings
        // dialog, has to get its entry from one of these two calls or from ExtraOperations below.
        AddQualityOperations(ops);
        AddOptionsOperations(ops, ui);
        for (int star = 1; star <= 5; star++)
        {
            // A for loop has one variable shared by its lambdas, so without this copy all five
            // stars would rate 6, the value that ends the loop.
            int n = star;
            ops["rateUsStarBtnClicked_" + n.ToString(CultureInfo.InvariantCulture)] = () => ui.rateUsStarBtnClicked(n);
        }
        for (int level = 1; level <= LevelCount; level++)
        {
            // Copied for the same reason: without it each level button would ask for level 21. The
            // key is the plain number, "1" to "20", which is the name LevelButton gives its
            // object.
            int n = level;
            ops[n.ToString(CultureInfo.InvariantCulture)] = () => ui.levelsBtnClicked_level(n);
        }
        // The indexer replaces an existing entry instead of throwing as Add would, so an extra
        // operation wins over one of the same name set earlier.
        foreach (var extra in ExtraOperations(ui, gm)) ops[extra.Key] = extra.Value;
        return ops;
    }

    /// <summary>
    /// Run this once per interface, after the panels exist. AddListener adds to what is there, so a
    /// second run would fire each operation twice per click and add the panel scripts again.
    /// </summary>
    private static void BindInterface(Context ctx, UI_Manager ui)
    {
        var gm = ctx.gameManager;
        var ops = ButtonOperations(ui, gm);
        var buttons = new List<Button>();
        // The true includes inactive objects. Hidden panels would otherwise be skipped and their
        // buttons would do nothing once shown.
        ui.gameObject.GetComponentsInChildren(true, buttons);
        foreach (var b in buttons)
        {
            // A name without an entry leaves the button unbound and logs its full path; the build
            // carries on.
            if (ops.TryGetValue(b.gameObject.name, out var op)) b.onClick.AddListener(op);
            else Debug.LogWarning($"Interface: button '{b.gameObject.GetPath()}' has no operation");
        }

        // Needs both the sound manager and the button BuildMainMenu stored in the context. The ??=
        // assignments fill only what is still null, so references set earlier are kept.
        if (ctx.soundManager is { } sound && ctx.soundButton is { } soundButton)
        {
            sound.soundBtn ??= soundButton;
            sound.soundOnSprite ??= UiArt.SoundOn;
            sound.soundOffSprite ??= UiArt.SoundOff;
        }
        ui.confettiParticles ??= BuildConfetti();
        // The gameplay music plays through the sound manager's music source.
        if (ui.gamePlayMusic is null && ctx.soundManager is { } sm && sm.transform.childCount > 0)
            ui.gamePlayMusic = sm.transform.GetChild(0).gameObject.GetComponent<AudioSource>();

        // The scripts that run with their panels.
        ui.gamePlay_panel?.AddComponent<GameplayScript>();
        // The menu script is given three other panels, which must already be on ui, or it receives
        // null for them.
        if (ui.mainMenu_panel is { } menu)
        {
            var m = menu.AddComponent<MainMenu_panelScript>();
            m.gamePlayPanel = ui.gamePlay_panel;
            m.rewardPanel = ui.rewarded_panel;
            m.quitPanel = ui.quit_panel;
        }
        if (ui.level_panel is { } levelPanel) levelPanel.AddComponent<LevelAnimator>().levels = ui.levels;
        // Find goes by the child's name, which is also the button's key in the table: the
        // operation is already attached, and disabling the component is what holds back the tap.
        if (ui.threeTwoOne_panel?.transform.Find("threeTwoOneClickedAfterRewarded") is { } countdown)
        {
            // Until a revive makes it tappable, the countdown is only a countdown.
            if (countdown.gameObject.GetComponent<Button>() is { } cb) cb.enabled = false;
        }
        if (ui.rewarded_panel is { } rewarded)
        {
            var revive = rewarded.AddComponent<ReviveEndlessScript>();
            // The path follows the names used when the rewarded panel was built. If a part is
            // renamed, Find returns null and the timer is skipped without an error.
            var track = rewarded.transform.Find("Endless/DialogBox/timerTrack");
            if (track is not null)
            {
                track.gameObject.AddComponent<CheckEndless>();
                revive.timerBar = track.Find("timerBar")?.gameObject.GetComponent<Image>();
                if (revive.timerBar is not null) revive.timerBar.fillAmount = 0f;
            }
        }
        // Stops at the shorter of the two lists, and a missing preview is passed over. Index 1,
        // for example, gets power 0.8, skill 0.6, stamina 0.45 and price 50.
        for (int i = 0; i < ui.menu_player.Length && i < CharacterStats.Length; i++)
        {
            if (ui.menu_player[i] is not { } preview) continue;
            var h = preview.AddComponent<playerHealth>();
            (h.power, h.skill, h.stamina, h.price) = CharacterStats[i];
        }
        // Replaces the "500" the label was built with by "50", the price at index 1. Index 0 costs
        // nothing, so index 1 is the first character with a price to show.
        if (ui.selectPlayerBtn?.transform.Find("buy/buyTxt")?.gameObject.GetComponent<Engine.Text>() is { } priceText)
            priceText.text = CharacterStats[1].price.ToString(CultureInfo.InvariantCulture);

        // A part that appears in more than one list is recorded once, because the resetValues
        // found on it makes the later visits skip it.
        if (gm is not null)
        {
            foreach (var list in new[] { gm.playerWholeBody, gm.playerWholeBody2, gm.playerWholeBody3 })
                foreach (var part in list)
                    if (part is not null && part.GetComponent<resetValues>() is null) part.AddComponent<resetValues>().Record();
        }

        BuildShareToast(ui);
    }

    /// <summary>
    /// The confetti of a completed level: four colours raining down from above the character. The
    /// celebration turns the copy a quarter turn about x, which the bursts undo so they fall onto the screen.
    /// </summary>
    private static GameObject BuildConfetti()
    {
        // The holder is switched off before anything goes under it. The bursts play on awake, so
        // under an active parent the template itself would start raining.
        var holder = new GameObject("confettiTemplates");
        holder.SetActive(false);
        var root = new GameObject("confetti");
        root.transform.SetParent(holder.transform, false);
        Color[] colours = { UiArt.Red, UiArt.Gold, UiArt.Blue, UiArt.Green };
        for (int i = 0; i < colours.Length; i++)
        {
            var burst = new GameObject("burst" + i);
            burst.transform.SetParent(root.transform, false);
            burst.transform.localRotation = Quaternion.Euler(90f, 0f, 0f);
            var ps = burst.AddComponent<ParticleSystem>();
            ps.loop = false;
            // With the opening burst, each colour gives about 2.5 × 40 + 30 = 130 pieces, some 520
            // for the four. The last can live 4.5 seconds past the end of emission, so the rain
            // may take 7 seconds to clear.
            ps.duration = 2.5f;
            ps.rateOverTime = 40f;
            ps.SetBursts(new ParticleBurst(0f, 30));
            ps.SetStartLifetime(3f, 4.5f);
            ps.SetStartSpeed(2f, 6f);
            ps.SetStartSize(0.12f, 0.24f);
            ps.startColor = colours[i];
            // Same colour from birth to death with the alpha falling to zero, so pieces fade
            // instead of vanishing at once.
            ps.SetColorOverLifetime(colours[i], new Color(colours[i].r, colours[i].g, colours[i].b, 0f));
            ps.gravityModifier = 0.15f;
            ps.shapeType = ParticleSystemShapeType.Cone;
            ps.shapeAngle = 60f;
            ps.shapeRadius = 9f;
            // In world space, pieces already in the air keep their own path if the emitter moves.
            ps.simulationSpace = ParticleSystemSimulationSpace.World;
            ps.playOnAwake = true;
            ps.sortingOrder = 20;
        }
        // Returns the inner object, which is itself switched on and is inactive only through its
        // holder.
        return root;
    }

    /// <summary>The note that a share put the link on the clipboard.</summary>
    private static void BuildShareToast(UI_Manager ui)
    {
        // Shares its place with the menu's "coming soon" note, so moving ToastPlace moves both.
        var toast = Rect("shareToast", ui.transform, Center, ToastPlace, new Vector2(900f, 96f));
        Img(toast, UiArt.Pill, Color.white);
        Label(Fill("label", toast, 8f), "LINK COPIED TO THE CLIPBOARD!", 44, Color.white, TextAnchor.MiddleCenter, UiArt.Navy, 3f);
        toast.gameObject.SetActive(false);
        ui.shareToast = toast.gameObject;
    }
}
