using System.Collections.Generic;
using SkylineSwing.Engine;

namespace SkylineSwing.Game;

/// <summary>
/// Follows the finger (or the primary mouse button) while it is pressed and cuts the rope segments it sweeps
/// across: the segment's link lets go, the segment vanishes and the drawn rope splits there. Cuts are kept
/// 0.2 s apart and may be limited in total and per rope. The object carries a trigger collider, a trail and
/// a sound source.
/// </summary>
public class RopeCutter : Behaviour
{
    /// <summary>How long after a cut (or a refused one) the next may come.</summary>
    public const float CutInterval = 0.2f;
    /// <summary>How long a new press keeps its trail empty, so it never streaks from where the last press ended.</summary>
    public const float TrailRestoreDelay = 0.05f;
    public const string RopeTag = "rope2D";

    /// <summary>Cuts made since the process started (or the class-wide state was reset), for the run report.</summary>
    public static int cutsMade;

    public bool useTouch;
    public AudioClip? cutSound;
    public GameObject? cutFX;
    public bool limitCutCount;
    public int maxCutCount = 5;
    public bool limitCutPerObject;
    public int maxCutPerObject = 2;
    public bool newMatPerChunk = true;

    public bool cutting;
    public bool cut = true;
    public int cutCount;
    public float lastCutTime;
    public float trailRendTime;
    public float dragEndTime;
    public Transform? tr;
    public Camera? cam;
    public AudioSource? audioSrc;
    public TrailRenderer? trailRend;
    public Dictionary<int, int> ropeHash = new();

    /// <summary>Where the cutter waits between presses: far from every rope, so letting go and pressing
    /// somewhere else never counts as sweeping across whatever rope it was resting on.</summary>
    public static readonly Vector3 Parked = new(0f, -10000f, -1f);

    internal static void ResetStatics() => cutsMade = 0;

    protected override void Start()
    {
        tr = transform;
        cam = Camera.main;
        audioSrc = GetComponent<AudioSource>();
        trailRend = GetComponent<TrailRenderer>();
        trailRendTime = trailRend?.time ?? 0f;
        if (!limitCutCount) maxCutCount = cutCount + 1;
        if (!cutting) Park();
    }

    protected override void Update()
    {
        float now = Time.time;
        bool pressed = useTouch ? Input.touchCount > 0 : Input.GetMouseButton(0);
        if (pressed)
        {
            Vector3 screen = useTouch ? (Vector3)Input.GetTouch(0).position : Input.mousePosition;
            if (cam.Exists())
            {
                screen.z = -cam!.transform.position.z;
                Vector3 p = cam.ScreenToWorldPoint(screen);
                Vector3 from = tr!.position;
                tr.position = new Vector3(p.x, p.y, -1f);
                if (cutting) SweepCut(from, tr.position);
            }
            cutting = true;
            if (now > dragEndTime + TrailRestoreDelay && trailRend is not null) trailRend.time = trailRendTime;
        }
        else
        {
            if (cutting) Park();
            cutting = false;
            if (trailRend is not null) trailRend.time = 0f;
            dragEndTime = now;
        }
    }

    private void Park()
    {
        if (trailRend is not null) trailRend.time = 0f;
        if (tr is not null) tr.position = Parked;
    }

    protected override void OnTriggerExit2D(Collider2D other) => TryCut(other);

    /// <summary>Layers of the segments a quick swipe is looked along for (the ropes' layer).</summary>
    public LayerMask sweepMask = Physics2D.DefaultRaycastLayers;

    /// <summary>
    /// A quick swipe jumps further in a frame than the cutter is wide and would pass a rope without ever
    /// touching it: a segment the swipe crossed in this frame has come in and gone out at once, and is cut
    /// as if it had left the trigger.
    /// </summary>
    private void SweepCut(Vector2 from, Vector2 to)
    {
        Vector2 d = to - from;
        float length = d.magnitude;
        if (length < 1e-4f) return;
        Vector2 dir = d / length;
        for (int i = 0; i < 8; i++)
        {
            var hit = Physics2D.Linecast(from, to, sweepMask);
            if (hit.collider is null) return;
            if (hit.collider.gameObject != gameObject && TryCut(hit.collider)) return;
            from = hit.point + dir * 0.02f;
            if (Vector2.Dot(to - from, dir) <= 0f) return;
        }
    }

    /// <summary>Cuts the segment whose collider has just left the cutter, when every rule allows it.</summary>
    public bool TryCut(Collider2D s)
    {
        float now = Time.time;
        if (!(now > lastCutTime + CutInterval)) return false;
        if (s.isTrigger) return false;
        if (cutCount >= maxCutCount) return false;
        if (!cutting) return false;
        var holder = s.transform.parent;
        if (holder is null) return false;
        if (s.gameObject.tag != RopeTag) return false;
        var hinge = s.GetComponent<HingeJoint2D>();
        if (hinge is null) return false;

        if (limitCutPerObject)
        {
            int k = holder.gameObject.GetInstanceID();
            if (ropeHash.TryGetValue(k, out int made))
            {
                cut = made < maxCutPerObject - 1;
                if (cut) ropeHash[k] = made + 1;
            }
            else
            {
                ropeHash[k] = 0;
                cut = true;
            }
            if (!cut)
            {
                lastCutTime = now;
                return false;
            }
        }

        if (audioSrc is not null && !audioSrc.isPlaying)
        {
            audioSrc.clip = cutSound;
            audioSrc.Play();
        }
        hinge.enabled = false;
        s.isTrigger = true;
        if (s.GetComponent<Renderer>() is { } r) r.enabled = false;
        if (cutFX is not null)
        {
            var fx = Instantiate(cutFX, s.transform.position, Quaternion.identity);
            Destroy(fx, 1f);
        }
        if (holder.gameObject.GetComponent<UseLineRenderer>() is { } line) line.Split(s.gameObject.name, newMatPerChunk);
        if (limitCutCount) cutCount++;
        lastCutTime = now;
        cutsMade++;
        return true;
    }
}
