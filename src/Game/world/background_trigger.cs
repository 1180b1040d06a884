using System.Collections.Generic;
using SkylineSwing.Engine;

namespace SkylineSwing.Game;

/// <summary>
/// One piece of the street or of a background strip. When the character passes it, the piece behind jumps
/// ahead, so a ring of a few pieces makes an endless street; each jump of a road piece sets out the road
/// items of the level along it. A piece named "road" is also the floor: the character's body touching it
/// ends the run.
/// </summary>
public class background_trigger : Behaviour
{
    public const float FailDelay = 1.5f;

    public static background_trigger? instance;
    public static bool isTouchToRoad;

    /// <summary>Road contacts that ended a run in this process, and the distance of the first (the run report reads them).</summary>
    public static int roadContacts;
    public static float firstRoadContactDistance = -1f;

    internal static void ResetStatics()
    {
        instance = null;
        isTouchToRoad = false;
        roadContacts = 0;
        firstRoadContactDistance = -1f;
    }

    public float addNextPositionX;
    public GameObject? nextObjectToMove;
    public List<GameObject?> roadItems = new();
    public GameObject? cloneParent;
    public Vector3 firstPosition;
    public bool isRoadItemTrigger;

    /// <summary>One row of the road-item table: template index, distance ahead of the piece, height.</summary>
    public readonly record struct RoadItem(int index, int ahead, float y);

    private static readonly RoadItem[][] Rows =
    {
        new RoadItem[] { new(9, 10, -5f), new(11, 2, -4.5f) },
        new RoadItem[] { new(8, 3, -5.2f), new(11, 11, -4.5f) },
        new RoadItem[] { new(3, 4, -5f), new(6, 8, -4.5f) },
        new RoadItem[] { new(2, 7, -5f), new(3, 15, -4.5f), new(10, 20, -5f) },
        new RoadItem[] { new(3, 10, -5f), new(12, 13, -4.5f), new(13, 13, -4.5f) },
        new RoadItem[] { new(2, 13, -5.2f), new(9, 10, -4.5f), new(10, 3, -5f) },
        new RoadItem[] { new(4, 8, -5f), new(5, 10, -4.5f), new(8, 15, -5f), new(13, 0, -4.5f) },
        new RoadItem[] { new(1, 5, -5f), new(7, 10, -4.5f), new(0, 20, -5f), new(10, 30, -4.5f) },
        new RoadItem[] { new(13, 2, -5f), new(12, 6, -4.5f), new(11, 15, -5f), new(3, 10, -4.5f) },
        new RoadItem[] { new(2, 5, -5f), new(1, 8, -4.5f), new(3, 9, -5f), new(4, 8, -4.5f), new(9, 15, -4.5f) },
    };

    /// <summary>The items a level sets out along each road piece; empty outside levels 1 to 20.</summary>
    public static RoadItem[] RowOf(int level)
        => level >= 1 && level <= 20 ? Rows[(level - 1) / 2] : System.Array.Empty<RoadItem>();

    private bool IsTriggerChild => gameObject.name == "collider_trigger";

    /// <summary>The piece this component moves and measures from: the parent for a trigger child.</summary>
    private Transform Moved => IsTriggerChild && transform.parent is not null ? transform.parent : transform;

    protected override void Awake() => instance = this;

    protected override void Start() => firstPosition = Moved.position;

    public void resetPosition() => Moved.position = firstPosition;

    protected override void OnTriggerEnter2D(Collider2D other)
    {
        if (other.gameObject.name != "body" || !nextObjectToMove.Exists()) return;
        var next = nextObjectToMove!.transform;
        if (IsTriggerChild)
        {
            var p = Moved.position;
            next.position = new Vector3(p.x + addNextPositionX, p.y, p.z);
            return;
        }
        var own = transform.position;
        if (next.position.x < own.x) isRoadItemTrigger = false;
        next.position = new Vector3(own.x + addNextPositionX, own.y, own.z);
        if (!isRoadItemTrigger)
        {
            GenerateDifficultyWiseRoadItems();
            isRoadItemTrigger = true;
        }
    }

    public void GenerateDifficultyWiseRoadItems()
    {
        int level = PlayerPrefs.GetInt("LevelNumber", 0);
        Debug.Log("EA Step 2: Get level  " + level + " to prepare difficulties.");
        var row = RowOf(level);
        if (row.Length == 0) return;
        // The table keeps its distances negated; an item stands at the piece's x minus the listed value.
        for (int i = 0; i < row.Length; i++) InstantiateRoadItem(row[i].index, -row[i].ahead, row[i].y);
    }

    private void InstantiateRoadItem(int itemIndex, int xOffset, float yOffset)
    {
        if (itemIndex < 0 || itemIndex >= roadItems.Count || !roadItems[itemIndex].Exists()) return;
        var item = Instantiate(roadItems[itemIndex]!);
        item.transform.position = new Vector3(transform.position.x - xOffset, yOffset, 0f);
        if (cloneParent.Exists()) item.transform.SetParent(cloneParent!.transform, true);
    }

    protected override void OnCollisionEnter2D(Collision2D collision)
    {
        if (PlayerPrefs.GetInt("isTutorial", 0) == 0) return;
        if (GameManager.isGameComplete) return;
        if (gameObject.name != "road") return;
        var other = collision.gameObject;
        if (other.name != "body" || isTouchToRoad) return;
        if (other.transform.parent is { } parent && parent.gameObject.name == "Rocket") return;

        isTouchToRoad = true;
        var rope = RuntimeRope.instance;
        if (rope.Exists()) rope!.Destroy_Chain();
        var gm = GameManager.instance;
        if (gm.Exists()) gm.isTouch_Disable(false);
        if (rope.Exists()) rope!.setRightShoulderLimits();
        GameManager.isGameFail = true;
        GameManager.failedAtFrame = Time.frameCount;
        Invoke(nameof(failFuncCall), FailDelay);

        roadContacts++;
        if (firstRoadContactDistance < 0f && gm.Exists()) firstRoadContactDistance = gm.lastValue;

        var power = Power.instance;
        var effect = power.Exists() ? power!.earth_collide_effect : null;
        if (effect.Exists()) Instantiate(effect!, other.transform.position, other.transform.rotation).SetActive(true);
        var sound = Sound_Manager.instance;
        if (sound.Exists()) sound!.play_death_sound();
        if (gm.Exists() && gm.isUmbrela_active()) gm.umbrella_disable();
    }

    private void failFuncCall()
    {
        // A reset or a revive in the meantime cleared the fail: this report belongs to a run that is gone.
        if (GameManager.isGameComplete || !GameManager.isGameFail) return;
        var ui = UI_Manager.instance;
        if (ui.Exists()) ui.failFunctionCall();
    }
}
