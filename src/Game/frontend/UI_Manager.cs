using SkylineSwing.Engine;
using UiText = SkylineSwing.Engine.Text;

namespace SkylineSwing.Game;

/// <summary>Transitions of the loading curtain.</summary>
public enum LoadingType
{
    menu_gamePlay = 0,
    pause_menu = 1,
    fail_menu = 2,
    complete_menu = 3,
    complete_level = 4,
    menu = 5,
    mode_play = 6,
}

/// <summary>
/// The front-end controller: it holds every panel of the interface and the operations that move the player
/// between them. The operations live in partial files by concern (screen flow, level start, heads-up display,
/// results, characters, modes); this file holds the state.
/// </summary>
public partial class UI_Manager : Behaviour
{
    private static UI_Manager? Instance;

    /// <summary>Index of the selected character; read by the controller, the power-ups and the revive code.</summary>
    public static int currentplayer;

    public static UI_Manager instance
    {
        get
        {
            if (!Instance.Exists()) Instance = FindObjectOfType<UI_Manager>();
            return Instance!;
        }
    }

    public GameObject? mainMenuBtns;
    public GameObject? confetti;
    public GameObject? confettiParticles;
    public GameObject? mainMenu_panel;
    public GameObject? loading_panel;
    public GameObject? quit_panel;
    public GameObject? tutorial_panel;
    public GameObject? setting_panel;
    /// <summary>The sound and controls panel, opened from the settings card.</summary>
    public GameObject? options_panel;
    /// <summary>The records screen, opened from the main menu.</summary>
    public GameObject? records_panel;
    public GameObject? pause_panel;
    public GameObject? fail_panel;
    public GameObject? complete_panel;
    public GameObject? gamePlay_panel;
    public GameObject? rewarded_panel;
    public GameObject? level_panel;
    public GameObject? target_Panel;
    public GameObject? rateUspanel;
    public GameObject? noRewardedpanel;
    public GameObject? completeTutorial_panel;
    public GameObject? threeTwoOne_panel;
    public UiText? distanceCover, timer, coinTxt;
    public GameObject? tapToPlayBtn;
    public UiText? distance_txt_fail, time_txt_fail, coin_txt_fail;
    public UiText? distance_txt_complete, time_txt_complete, coin_txt_complete;
    public UiText? rewardedStatus;
    public UiText?[] TargetTxt = new UiText?[3];
    public GameObject?[] levels = new GameObject?[20];
    public GameObject? distanceObject, timerObject, coinObject;
    public UiText? infoTxt;
    public string analyticsAddVersionCode = "";
    public int index;
    public UiText? coin_text_for_charcter_panel;
    public GameObject? not_enough_coins;
    public GameObject? character_panel;
    public GameObject?[] menu_player = new GameObject?[3];
    public GameObject? tutorial_extra;
    public Slider? distance_slider;
    public GameObject? selectPlayerBtn;
    public int currentVersionCode = 13;
    public GameObject? clapAudio;
    public GameObject? shopComingSoonTxt;
    public GameObject? healthParent;
    public GameObject? nextBtnForComplete;
    public bool istouch_enabled;
    public string link = "";
    public int[] characterUnlockLevelIndex = { 8, 15 };
    public int[] characterUnlockIndex = { 1, 2 };
    public bool isCharacterTutorialStart;
    public GameObject? starParentRateUs;
    public AudioSource? gamePlayMusic;
}
