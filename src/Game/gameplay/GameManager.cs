using System.Collections.Generic;
using SkylineSwing.Engine;

namespace SkylineSwing.Game;

/// <summary>
/// The controller of the game scene: it owns the state of the run in progress (class-wide, shared by every
/// other controller), steps the run each frame and turns the player's taps into rope requests.
/// </summary>
[ExecutionOrder(-50)]
public partial class GameManager : Behaviour
{
    // ---- shared game state ----
    public static int modeTypeIndex;
    public static int difficultyTypeIndex;
    public static bool isPlayerTouchable;
    public static bool isTimerPlayable;
    public static bool isGameFail;
    /// <summary>The frame the road last failed a run (-1: none yet), so a countdown can tell a fail from before it.</summary>
    public static int failedAtFrame = -1;
    public static bool isGameComplete;
    public static bool isRewardedShown;
    public static int unlock_level = 1;
    public static int current_level;
    public static int noOfCoins;
    public static bool isTarget_distance, isTarget_time, isTarget_coin;
    /// <summary>
    /// Latches: getCoverDistance sets the distance one when the goal is reached and does not take
    /// it back if the character swings backwards. resetTargetValues clears both.
    /// </summary>
    public static bool isTarget_distance_done, isTarget_coin_done;
    public static bool isrewarded_check;
    public static bool isGameStarted;
    /// <summary>
    /// Arms a tap on "emptyCollider" to release a frozen character; HandleTap clears it on use, so
    /// one arming gives one release.
    /// </summary>
    public static bool isEmptyColliderTouchBodyShouldDynamic;
    public static float remainingTime;
    private static GameManager? Instance;

    /// <summary>Ropes asked for and ropes let go in this process (the run report reads them).</summary>
    public static int ropesCreated, ropesReleased;

    internal static void ResetStatics()
    {
        modeTypeIndex = 0;
        difficultyTypeIndex = 0;
        isPlayerTouchable = false;
        isTimerPlayable = false;
        isGameFail = false;
        failedAtFrame = -1;
        isGameComplete = false;
        isRewardedShown = false;
        unlock_level = 1;
        current_level = 0;
        noOfCoins = 0;
        isTarget_distance = isTarget_time = isTarget_coin = false;
        isTarget_distance_done = isTarget_coin_done = false;
        isrewarded_check = false;
        isGameStarted = false;
        isEmptyColliderTouchBodyShouldDynamic = false;
        remainingTime = 0f;
        Instance = null;
        ropesCreated = ropesReleased = 0;
        ropesDropped = ropesLaidOnStreet = 0;
    }

    /// <summary>
    /// Searches the scene when no living controller is cached and keeps the one found across scene
    /// loads. The result can still be null when the search finds nothing, despite the non-nullable
    /// type, so test it with Exists.
    /// </summary>
    public static GameManager instance
    {
        get
        {
            if (!Instance.Exists())
            {
                Instance = FindObjectOfType<GameManager>();
                if (Instance.Exists()) DontDestroyOnLoad(Instance!.gameObject);
            }
            return Instance!;
        }
    }

    // ---- scene references and tuning ----
    public GameObject? MyCamera;
    public Camera? lastcamera;
    public GameObject? endingJoint;
    public List<string> modeType = new() { "Free Mode", "30 Sec", "60 Sec" };
    public List<string> difficultyType = new() { "Easy", "Medium", "Hard" };
    public Rect playerRect, playerRect2;
    public GameObject? cloneParent;
    public GameObject? player;
    public List<GameObject?> players = new();
    public List<GameObject?> playerWholeBody = new(), playerWholeBody2 = new(), playerWholeBody3 = new();
    public List<GameObject?> easy_buildings = new(), medium_buildings = new(), hard_buildings = new();
    public List<GameObject?> powerUps = new(), coins = new();
    public GameObject? lastBuildingTransform;
    public Transform? lastPlayerTransform;
    public GameObject? first_building;
    public List<GameObject?> backGroundResetFunc = new();
    public Level_Manager? targetType;
    public GameObject? rocket;
    public GameObject? umbrella;
    public GameObject? gravityHandObject;
    public GameObject? playerLeftShoulder;
    public GameObject? playerLegColliderObj;
    public Transform? first3BuildingTutorial;
    public BoxCollider? backgroundColliderTutorial;
    public List<GameObject?> gameplayBackgrounds = new();
    public Vector3 startingPoint;
    public int addingValue = 7;
    [SerializeField] private int buildingIndex;
    public int BuildingIndex { get => buildingIndex; set => buildingIndex = value; }
    public float target_distance;
    public float target_time = 60f;
    public int target_coin;
    public bool started;
    public bool isEndlessMode;
    public int endlessLevel = 1;
    public int powerUpNextBuilding = 5;
    public int coinNextBuilding = 3;
    public float powerUpTravel = 100f;
    public int difficulty = 1;
    public float dayNightTravel = 500f;
    public float environmentTravel = 1000f;
    public float lastValue;
    public float currentValue;
    public bool isReviving;

    protected override void Awake()
    {
        FitTapRectangles();
        Screen.sleepTimeout = SleepTimeout.NeverSleep;
    }

    /// <summary>
    /// No real window measures -1, so the first call is sure to build the rectangles.
    /// </summary>
    private int _rectsWidth = -1, _rectsHeight = -1;

    /// <summary>
    /// The two tap areas for the window's current size. On a phone the screen never changes size; a desktop
    /// window does, so they are made again whenever it has (a click beyond the old size must still fire a rope).
    /// </summary>
    private void FitTapRectangles()
    {
        int w = Screen.width, h = Screen.height;
        if (w == _rectsWidth && h == _rectsHeight) return;
        _rectsWidth = w;
        _rectsHeight = h;
        // Whole-number division comes first, so sizes round down. At 1920 by 1080 the first area
        // is 1920 by 864 and the second 1600 by 1080. A tap counts in either, which leaves out
        // just the corner with x from 1600 and y from 864.
        playerRect = new Rect(0, 0, w, h / 5 * 4);
        playerRect2 = new Rect(0, 0, w / 6 * 5, h);
    }

    protected override void OnEnable()
    {
        // Must come before getNewPlayers, which uses currentplayer as its index into players.
        UI_Manager.currentplayer = PlayerPrefs.GetInt("player", 0);
        var body = getNewPlayers();
        if (body.Exists())
        {
            body!.SetActive(true);
            body.transform.parent?.gameObject.SetActive(true);
        }
        // Runs after the body and its parent are switched on, because the lookups by name and tag
        // inside find active objects only.
        get_references();
        isrewarded_check = false;
        if (started) SetBackground();
    }

    protected override void Start()
    {
        SetCharacterBodyType(player, RigidbodyType2D.Static);
        if (player.Exists()) startingPoint = player!.transform.position;
        GetBackgrounds();
        SetBackground();
        started = true;
        // The game's quality (no multisampling, vsync on) is the default of the player's display choice.
        DisplayQuality.Apply();
        QualitySettings.shadowCascades = 0;
        QualitySettings.shadowDistance = 15f;
        Screen.sleepTimeout = SleepTimeout.NeverSleep;
    }

    protected override void Update()
    {
        DeveloperKeys();
        WatchPendingRope();

        if ((PlayerPrefs.GetInt("isTutorial", 0) == 1 || unlock_level > 1) && isGameStarted)
        {
            setNextBuilding();
            var ui = FrontEnd;
            if (ui.Exists() && ui!.istouch_enabled) getCoverDistance();
            setTimer();
            if (isEndlessMode)
            {
                GenerateEndlessPowerUps();
                PerformDayNightActivity();
                PerformEnvironmentChange();
            }
            if (ui.Exists() && ui!.gamePlay_panel.Exists() && ui.gamePlay_panel!.activeInHierarchy && !(isGameFail && isGameComplete))
                target_checking();
        }

        if (isPlayerTouchable && TapThisFrame()) HandleTap();
        WatchPendingRope();
    }

    private UI_Manager? _ui;
    private bool _uiLookedUp;

    /// <summary>
    /// The front end, looked up once: searching the scene every frame for an interface that is not there
    /// would cost a walk and an allocation per frame.
    /// </summary>
    private UI_Manager? FrontEnd
    {
        get
        {
            if (_ui.Exists()) return _ui;
            // A failed lookup is remembered as well, so this controller does not search again. The
            // first read has to happen once the interface can be found.
            if (_uiLookedUp) return null;
            _uiLookedUp = true;
            _ui = UI_Manager.instance;
            return _ui.Exists() ? _ui : null;
        }
    }

    private static void DeveloperKeys()
    {
        // Every desktop player has a keyboard: one stray key must not rewrite their progress.
        if (!Debug.isDebugBuild) return;
        // L and J write the stored preference and leave the static unlock_level as it is; K
        // changes both the stored coins and the live target_coin.
        if (Input.GetKeyDown(KeyCode.L)) { PlayerPrefs.SetInt("unlock_level", 19); Debug.Log("Unlocked level 19"); }
        if (Input.GetKeyDown(KeyCode.K))
        {
            if (Instance.Exists()) Instance!.target_coin = 74;
            PlayerPrefs.SetInt("coins", 74);
            Debug.Log("Coins Added");
        }
        if (Input.GetKeyDown(KeyCode.J)) { PlayerPrefs.SetInt("unlock_level", 8); Debug.Log("Unlocked level 8"); }
    }

    /// <summary>Only a press that began this frame counts: a held or dragged finger never fires a second rope.</summary>
    private bool TapThisFrame()
    {
        FitTapRectangles();
        if (Input.touchCount > 0)
        {
            // Touch 0 alone is examined here; a press reported as both touch and mouse still
            // yields a single true for the frame.
            var t = Input.GetTouch(0);
            if (t.phase == TouchPhase.Began && (Inside(playerRect, t.position) || Inside(playerRect2, t.position))) return true;
        }
        if (Input.GetMouseButtonDown(0))
        {
            Vector2 m = Input.mousePosition;
            if (Inside(playerRect, m) || Inside(playerRect2, m)) return true;
        }
        return false;
    }

    /// <summary>
    /// Lower edges belong to the area and upper edges do not: in a width of 1600, x = 1599 is
    /// inside and 1600 is outside.
    /// </summary>
    internal static bool Inside(Rect r, Vector2 p) => p.x >= r.xMin && p.x < r.xMax && p.y >= r.yMin && p.y < r.yMax;

    private void HandleTap() => HandleTap(Input.touchCount > 0 ? Input.GetTouch(0).position : (Vector2)Input.mousePosition);

    /// <summary>A tap at a screen point: the pointer's, or the aim reticle's for the keys and the gamepad.</summary>
    private void HandleTap(Vector2 screen)
    {
        if (!lastcamera.Exists()) return;
        float depth = (endingJoint.Exists() ? endingJoint!.transform.position.z : 0f) - (MyCamera.Exists() ? MyCamera!.transform.position.z : lastcamera!.transform.position.z);
        Vector3 world = lastcamera!.ScreenToWorldPoint(new Vector3(screen.x, screen.y, depth));

        var ray = lastcamera.ScreenPointToRay(screen);
        if (!Physics.Raycast(ray, out var hit, float.PositiveInfinity, Physics.DefaultRaycastLayers)) return;

        // A tap that hits anything moves the run on: a rope still waiting from an earlier tap is not laid.
        DropPendingRope();
        var rope = RuntimeRope.instance;
        if (rope.Exists() && rope!.isChainObjectActive())
        {
            rope.Destroy_Chain();
            rope.setPointA();
            PlaySound(SoundCue.DestroyRope);
            if (Time.timeScale == 0f) Time.timeScale = 1f;
        }

        var target = hit.collider!.gameObject;
        if (TapPlane(target)) return;
        if (target.CompareTag("Building"))
        {
            if (endingJoint.Exists()) endingJoint!.transform.position = world;
            AskForRope();
            isTimerPlayable = true;
            if (current_level == 1)
            {
                var ui = FrontEnd;
                if (ui.Exists() && ui!.tutorial_extra.Exists()) ui.tutorial_extra!.SetActive(false);
            }
        }
        else if (target.name == "emptyCollider" && isEmptyColliderTouchBodyShouldDynamic)
        {
            ReviveHoldOver();
            var rb = player.Exists() ? player!.GetComponent<Rigidbody2D>() : null;
            if (rb is not null && rb.bodyType == RigidbodyType2D.Static) SetCharacterBodyType(player, RigidbodyType2D.Dynamic);
        }
        else if (target.name == "Tutorial_1")
        {
            ImmediateRope(world);
            hide_tutorial_1_hideHand_showTrigger();
        }
        else if (target.name == "Tutorial_2")
        {
            Time.timeScale = 1f;
            ImmediateRope(world);
            hide_tutorial_2_hideHand_showTrigger1();
        }
        else if (target.name == "Tutorial_3")
        {
            Time.timeScale = 1f;
            ImmediateRope(world);
            hide_tutorial_3_hideHand_showTrigger1();
        }
    }

    /// <summary>The tutorial taps may come while game time stands still, when a delayed call would never fire.</summary>
    private void ImmediateRope(Vector3 world)
    {
        if (endingJoint.Exists()) endingJoint!.transform.position = world;
        var rope = RuntimeRope.instance;
        if (rope.Exists()) rope!.Create_Chain();
        PlaySound(SoundCue.CreateRope);
        var rb = player.Exists() ? player!.GetComponent<Rigidbody2D>() : null;
        // Releases the body alone; unlike SetCharacterBodyType it leaves children 0 and 2 as they
        // were.
        if (rb is not null) rb.bodyType = RigidbodyType2D.Dynamic;
    }

    private enum SoundCue { CreateRope, DestroyRope }

    private static void PlaySound(SoundCue cue)
    {
        var s = Sound_Manager.instance;
        if (!s.Exists()) return;
        if (cue == SoundCue.CreateRope) s!.play_createRope_sound(); else s!.play_destroyRope_sound();
    }

    /// <summary>
    /// Taps back on, unless the run is already won or has failed: whatever ends late (a rocket ride, the start
    /// countdown of a revived character that fell again meanwhile) gives none back then.
    /// </summary>
    public void isTouch_Enable()
    {
        if (!isGameComplete && !isGameFail) isPlayerTouchable = true;
    }

    /// <summary>The building slots of the city, the start building first; read each with <see cref="TryGetBuilding"/>.</summary>
    public int BuildingSlots => 1 + (cloneParent.Exists() ? cloneParent!.transform.childCount : 0);

    /// <summary>The tap bounds of building slot <paramref name="slot"/> (0 the start building), when it stands in the city.</summary>
    public bool TryGetBuilding(int slot, out Bounds bounds)
    {
        bounds = default;
        // Slot 0 is first_building and slot n is child n - 1 of cloneParent: three children give
        // four slots, and slot 3 reads child 2. A slot past the end returns false; a negative one
        // must not be passed.
        var b = slot == 0 ? first_building : cloneParent.Exists() && slot - 1 < cloneParent!.transform.childCount ? cloneParent.transform.GetChild(slot - 1).gameObject : null;
        if (!b.Exists() || !b!.activeInHierarchy || !b.CompareTag("Building")) return false;
        var box = b.GetComponent<BoxCollider>();
        if (box is null || !box.enabled) return false;
        bounds = box.bounds;
        return true;
    }

    /// <summary>
    /// The argument is the new value of isTimerPlayable, whatever its name suggests: false stops
    /// the clock, true lets it run while taps are off.
    /// </summary>
    public void isTouch_Disable(bool istime_disable)
    {
        isPlayerTouchable = false;
        isTimerPlayable = istime_disable;
    }

    /// <summary>
    /// Gives null when the index is out of range, the entry is gone or it has no child called
    /// "body"; callers have to allow for that.
    /// </summary>
    public GameObject? getNewPlayers()
    {
        int c = UI_Manager.currentplayer;
        if (c < 0 || c >= players.Count || !players[c].Exists()) return null;
        return players[c]!.transform.Find("body")?.gameObject;
    }

    /// <summary>
    /// Refills the references for the current character, partly by child position: the umbrella is
    /// child 0 of the tagged hand, and the leg collider is child 1 of the body's child 3.
    /// Reordering those children changes what umbrella_enable and umbrella_disable act on.
    /// </summary>
    public void get_references()
    {
        player = getNewPlayers();
        lastPlayerTransform = player.Exists() ? player!.transform : null;
        playerLeftShoulder = GameObject.Find("left_shoulder");
        gravityHandObject = GameObject.FindWithTag("PlayerHand");
        umbrella = gravityHandObject.Exists() && gravityHandObject!.transform.childCount > 0 ? gravityHandObject.transform.GetChild(0).gameObject : null;
        // Cleared first so that a character without this child does not keep the previous one's
        // collider.
        playerLegColliderObj = null;
        if (player.Exists() && player!.transform.childCount > 3)
        {
            var leg = player.transform.GetChild(3);
            if (leg.childCount > 1) playerLegColliderObj = leg.GetChild(1).gameObject;
        }
    }

    public GameObject? getPlayerBody() => player;

    /// <summary>
    /// Returns the furthest distance, not the present one. Starting at x = 2, a character at 12
    /// gives 10; back at 9, currentValue is 7 and the result is still 10. The display and the
    /// distance target are updated only on a new maximum.
    /// </summary>
    public float getCoverDistance()
    {
        if (!player.Exists()) return lastValue;
        currentValue = player!.transform.position.x - startingPoint.x;
        if (lastValue < currentValue)
        {
            lastValue = currentValue;
            var ui = FrontEnd;
            if (ui.Exists()) ui!.setDistanceText(lastValue);
            if (isTarget_distance)
            {
                target_distance = lastValue;
                if (targetType.Exists() && lastValue >= targetType!.distance_target) isTarget_distance_done = true;
            }
        }
        return lastValue;
    }

    /// <summary>
    /// Moves the origin but leaves lastValue alone, so distance from the new origin registers only
    /// after it exceeds the old maximum.
    /// </summary>
    public void setPlayer_startposition()
    {
        if (player.Exists()) startingPoint = player!.transform.position;
    }

    /// <summary>Freezing or releasing the character: its body and the body's children 0 and 2.</summary>
    public static void SetCharacterBodyType(GameObject? body, RigidbodyType2D type)
    {
        if (!body.Exists()) return;
        SetBodyType(body!, type);
        var t = body!.transform;
        if (t.childCount > 0) SetBodyType(t.GetChild(0).gameObject, type);
        if (t.childCount > 2) SetBodyType(t.GetChild(2).gameObject, type);
    }

    private static void SetBodyType(GameObject go, RigidbodyType2D type)
    {
        // Parts without a Rigidbody2D are passed over, so the caller can hand in children without
        // checking them.
        var rb = go.GetComponent<Rigidbody2D>();
        if (rb is not null) rb.bodyType = type;
    }

    /// <summary>The umbrella is open while it is shown in the rope hand.</summary>
    public bool isUmbrela_active() => umbrella.Exists() && umbrella!.activeSelf;

}
