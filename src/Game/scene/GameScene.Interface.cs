using SkylineSwing.Engine;
using static SkylineSwing.Game.UiKit;

namespace SkylineSwing.Game;

public static partial class GameScene
{
    public sealed partial class Context
    {
        /// <summary>The root canvas "Canvas" holding every panel.</summary>
        public GameObject? canvas;
        /// <summary>The heads-up bars of the three timed power-ups (hidden until one runs).</summary>
        public Slider? slider_megnet, slider_rocket, slider_force;
        /// <summary>The main menu's sound toggle; its first child is the picture the sound manager swaps.</summary>
        public Button? soundButton;
        /// <summary>Filled by the world half when it builds the music player and the confetti effect.</summary>
        public AudioSource? gameplayMusicSource;
        public GameObject? confettiTemplate;
    }

    private static void BuildInterface(Context ctx)
    {
        var canvasGo = new GameObject("Canvas", typeof(RectTransform));
        var canvas = canvasGo.AddComponent<Canvas>();
        ReferenceScaler(canvasGo);
        var ui = canvasGo.AddComponent<UI_Manager>();
        ctx.ui = ui;
        ctx.canvas = canvasGo;
        var root = canvasGo.transform;

        // Sibling order is drawing order: the play area's display at the bottom, the loading curtain on top.
        BuildHud(root, ui, ctx);
        BuildCongrats(root);
        BuildMainMenu(root, ui, ctx);
        BuildModeSelection(root);
        BuildCharacterPanel(root, ui);
        BuildLevelPanel(root, ui);
        BuildRecords(root, ui);
        BuildTargetBriefing(root, ui);
        BuildCountdown(root, ui);
        BuildPause(root, ui);
        BuildRewarded(root, ui);
        BuildFail(root, ui);
        BuildComplete(root, ui);
        BuildRateUs(root, ui);
        BuildQuit(root, ui);
        BuildSettings(root, ui);
        BuildOptions(root, ui);
        BuildTutorialHelp(root, ui);
        BuildCompleteTutorial(root, ui);
        BuildTutorialRun(root, ui);
        BuildDeveloperOverlay();
        BuildNoRewarded(root, ui);
        BuildNotEnoughCoins(root, ui);
        BuildLoading(root, ui);
        BuildClap(root, ui);
        BuildInfoLine(root, ui);
        BuildHealthDetail(ui);

        // Only the main menu shows when the scene loads; every other panel waits for its operation.
        for (int i = 0; i < root.childCount; i++)
        {
            var child = root.GetChild(i).gameObject;
            if (IsPanel(ui, child)) child.SetActive(child == ui.mainMenu_panel);
        }
    }

    /// <summary>Each screen's main button, where the first press of a key lands: the way on, or the safe answer.</summary>
    public static readonly string[] MainButtons =
    {
        "GamePlay/pauseBtnClicked_gamePlay", "mainMenu_panel/mainMenuBtns/ShowModeSelectionPanel",
        "ModeSelectionPanel/playBtnClicked_mainMenu", "character_panel/select", "level_panel/playBtnClicked_level",
        "target_Panel/tapToPlayBtn", "threeTwoOne_panel/threeTwoOneClickedAfterRewarded", "pause_panel/card/resumeBtnClicked_pause",
        "Rewarded_panel/card/showRewardedVideoBtnClicked_rewarded", "Rewarded_panel/Endless/DialogBox/ReviveWithShowRewardedAds",
        "fail_panel/card/retryBtnClicked_fail", "complete_panel/card/retry", "rateUspanel/Panel/RateUsShow",
        "quit_panel/card/noBtnClicked_quit", "setting_panel/card/setting_hide", "tutorial_panel/card/tutorial_hide",
        "completeTutorial_panel/card/_LoadLevel2AfterTutorial", "tutorialStart_panel/card/show_tutorial_1_showHand",
        "noRewardedpanel/card/okBtnClicked_noRewarded", "not_enough_coins/card/nocahspasnelof",
        "options_panel/card/options_hide", "records_panel/recordsBackBtnClicked",
    };

    private static void MarkMainButtons(UI_Manager ui)
    {
        foreach (var path in MainButtons)
        {
            var b = ui.transform.Find(path)?.gameObject.GetComponent<Button>();
            if (b is null) throw new System.InvalidOperationException("no main button at Canvas/" + path);
            b.focusFirst = true;
        }
    }

    private static bool IsPanel(UI_Manager ui, GameObject go)
        => go == ui.mainMenu_panel || go == ui.loading_panel || go == ui.quit_panel || go == ui.tutorial_panel
        || go == ui.setting_panel || go == ui.options_panel || go == ui.records_panel || go == ui.pause_panel || go == ui.fail_panel || go == ui.complete_panel
        || go == ui.gamePlay_panel || go == ui.rewarded_panel || go == ui.level_panel || go == ui.target_Panel
        || go == ui.rateUspanel || go == ui.noRewardedpanel || go == ui.completeTutorial_panel
        || go == ui.threeTwoOne_panel || go == ui.character_panel || go == ui.not_enough_coins
        || go.name is ModeSelectionPanelName or "CongrateText" or "clapAudio";

    private static void Bind(Context ctx)
    {
        var ui = ctx.ui;
        if (ui is null) return;
        ui.gamePlayMusic ??= ctx.gameplayMusicSource;
        ui.confettiParticles ??= ctx.confettiTemplate;
        if (ctx.ghost is { } ghost && ctx.ghostMarker is { } marker)
        {
            ghost.marker = marker;
            ghost.markerText = marker.GetComponentInChildren<Engine.Text>(true);
        }
        BindInterface(ctx, ui);
        MarkMainButtons(ui);
        BuildPromotions(ui);
        PlaceInterfaceScripts(ui);

        // The menus need something to draw over: until the world brings its own camera, a plain sky one.
        if (ctx.gameplayCamera is null && GameObject.Find("Main Camera") is null)
        {
            var cam = new GameObject("Main Camera") { tag = "MainCamera" };
            cam.transform.position = new Vector3(0f, 0f, -10f);
            var c = cam.AddComponent<Camera>();
            c.fieldOfView = 60f;
            c.backgroundColor = UiArt.Sky;
            ctx.gameplayCamera = c;
        }
    }
}
