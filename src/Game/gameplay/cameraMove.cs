using SkylineSwing.Engine;

namespace SkylineSwing.Game;

/// <summary>
/// Keeps the gameplay camera on the character (or the rocket during a ride) after every frame's updates, and
/// drags the game controller's object along sideways so whatever it carries stays in view. Near the road the
/// camera stops descending: the player sees the fall without the city sliding off the top of the screen.
/// </summary>
public class cameraMove : Behaviour
{
    /// <summary>Below this height the camera holds its height and only tracks sideways.</summary>
    public const float LowLimit = -0.75f;

    public Transform? movingPoint;
    public Transform? rocket;
    public Transform? player;
    public Vector3 offset;
    public float lastX;
    public GameObject? gameManager;

    private static cameraMove? Instance;

    internal static void ResetStatics() => Instance = null;

    public static cameraMove instance
    {
        get
        {
            if (!Instance.Exists()) Instance = FindObjectOfType<cameraMove>();
            return Instance!;
        }
    }

    protected override void Awake()
    {
        Instance = this;
        camera_referneces();
        var gm = GameManager.instance;
        gameManager = gm.Exists() ? gm.gameObject : null;
    }

    protected override void Start()
    {
        if (!movingPoint.Exists()) return;
        var p = movingPoint!.position;
        transform.position = new Vector3(p.x, p.y, transform.position.z);
        offset = transform.position - p;
    }

    public void camera_referneces()
    {
        var rope = RuntimeRope.instance;
        var body = rope.Exists() && rope!.playerBody.Exists() ? rope.playerBody!.transform : null;
        movingPoint = body;
        player = body;
    }

    public void Rocket_Render() => movingPoint = rocket;

    public void Player_Render() => movingPoint = player;

    protected override void LateUpdate()
    {
        if (movingPoint.Exists()) Follow(movingPoint!.position);
        lastX = transform.position.x;
        if (gameManager.Exists())
        {
            var g = gameManager!.transform.position;
            gameManager.transform.position = new Vector3(lastX, g.y, g.z);
        }
    }

    /// <summary>One follow step toward the followed position.</summary>
    public void Follow(Vector3 p)
    {
        if (p.y > LowLimit) transform.position = p + offset;
        else transform.position = new Vector3(p.x + offset.x, transform.position.y + offset.y, -10f);
    }
}
