using SkylineSwing.Engine;

namespace SkylineSwing.Game;

/// <summary>
/// On a camera: grabs a 2D body tagged "tack" or "candy" under the finger (or the right mouse button) with a
/// spring and drags it along. A tack without a body of its own is moved by hand instead. Letting go makes
/// a tack kinematic again, where it was left; a candy stays loose and falls.
/// </summary>
public class Drag : Behaviour
{
    public const string TackTag = "tack", CandyTag = "candy";
    /// <summary>The mouse button that drags when the screen is not touched: the right one.</summary>
    public const int DragButton = 1;

    public bool forTouchScreen;
    public GameObject? dragger;
    public LayerMask layerMask = Physics2D.DefaultRaycastLayers;
    public SpringJoint2D? springJoint;
    public Rigidbody2D? connectedRB;
    public bool dragging;
    public Transform? hitObject;
    public bool movingTransform;

    private Camera? _cam;

    protected override void Start()
    {
        _cam = GetComponent<Camera>();
        if (!dragger.Exists())
        {
            dragger = new GameObject("dragger");
            dragger.AddComponent<Rigidbody2D>().bodyType = RigidbodyType2D.Kinematic;
            var spring = dragger.AddComponent<SpringJoint2D>();
            spring.autoConfigureDistance = false;
            spring.distance = 0.05f;
            spring.frequency = 4f;
            spring.dampingRatio = 0.6f;
        }
        springJoint = dragger!.GetComponent<SpringJoint2D>();
    }

    protected override void Update()
    {
        bool pressed = forTouchScreen ? Input.touchCount > 0 : Input.GetMouseButton(DragButton);
        if (pressed) WhilePressed();
        else WhileReleased();
    }

    private void WhilePressed()
    {
        if (!_cam.Exists() || !dragger.Exists()) return;
        Vector3 screen = forTouchScreen ? (Vector3)Input.GetTouch(0).position : Input.mousePosition;
        screen.z = -_cam!.transform.position.z;
        Vector3 p = _cam.ScreenToWorldPoint(screen);
        dragger!.transform.position = new Vector3(p.x, p.y, -1f);

        // A ray with no direction: whatever lies under the point.
        var hit = Physics2D.OverlapPoint(p, layerMask);
        if (!hitObject.Exists()) hitObject = hit?.transform;
        if (dragging) return;

        if (!movingTransform && hit is not null && (hit.gameObject.tag == TackTag || hit.gameObject.tag == CandyTag)
            && hit.attachedRigidbody is { } body && springJoint is not null)
        {
            springJoint.anchor = dragger.transform.InverseTransformPoint(p);
            springJoint.connectedAnchor = body.transform.InverseTransformPoint(p);
            springJoint.connectedBody = body;
            connectedRB = body;
            body.isKinematic = false;
            dragging = true;
        }
        else if (hitObject.Exists() && hitObject!.gameObject.tag == TackTag)
        {
            hitObject.position = new Vector3(p.x, p.y, -1f);
            movingTransform = true;
        }
    }

    private void WhileReleased()
    {
        if (springJoint.Exists())
        {
            springJoint!.connectedBody = null;
            if (connectedRB.Exists() && connectedRB!.gameObject.tag != CandyTag) connectedRB.isKinematic = true;
        }
        movingTransform = false;
        dragging = false;
        hitObject = null;
    }
}
