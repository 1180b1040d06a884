using SkylineSwing.Engine;

namespace SkylineSwing.Game;

/// <summary>
/// On a rope segment: lets the link to the next segment go when the rope is bent or stretched too far — the
/// two segments' up directions more than <see cref="breakAngle"/> apart, or their centres more than
/// <see cref="breakDistance"/> apart. A fresh (or reused) segment gets a second to settle first. Breaks can
/// be limited per rope; every segment of a rope counts every break of that rope.
/// </summary>
public class Breakable : Behaviour
{
    public const string SoundPlayerName = "Break Sound Player";
    /// <summary>Seconds after activation in which a segment never breaks, so a rope just built can settle.</summary>
    public const float SettleTime = 1f;
    /// <summary>Seconds after a break in which no other link of the same rope breaks: one jerk snaps a rope once.</summary>
    public const float RopeQuietTime = 0.2f;

    /// <summary>The one sound player every segment's break plays on.</summary>
    public static AudioSource? audioSrc;
    /// <summary>Breaks since the process started (or the class-wide state was reset), for the run report.</summary>
    public static int breaksMade;

    public float breakAngle = 30f;
    public float breakDistance = 1.3f;
    public bool newMatPerChunk = true;
    public bool limitBreakCount;
    public int maxBreakCount = 3;
    public AudioClip? chainBreakSound;
    public GameObject? breakFX;

    public HingeJoint2D? joint;
    public HingeJoint2D? connectedJoint;
    public Transform? connectedObject;
    public Transform? tr;
    public bool broken;
    public bool jointGot;
    public float time;
    public int breakCount;
    /// <summary>Game time until which this segment's rope has just snapped and holds.</summary>
    public float quietUntil;

    internal static void ResetStatics()
    {
        audioSrc = null;
        breaksMade = 0;
    }

    protected override void Awake()
    {
        if (audioSrc.Exists()) return;
        var player = new GameObject(SoundPlayerName);
        if (Camera.main is { } cam) player.transform.position = cam.transform.position;
        audioSrc = player.AddComponent<AudioSource>();
        audioSrc.playOnAwake = false;
    }

    protected override void OnEnable()
    {
        breakCount = 0;
        broken = false;
        jointGot = false;
        connectedObject = null;
        connectedJoint = null;
        tr ??= transform;
        // A segment back from the pool may have lost the joint it was built with: look again.
        if (!joint.Exists()) joint = GetComponent<HingeJoint2D>();
        if (!limitBreakCount) maxBreakCount = breakCount + 1;
        time = Time.time;
        quietUntil = 0f;
    }

    protected override void FixedUpdate()
    {
        if (!(Time.time > time + SettleTime)) return;
        if (breakCount >= maxBreakCount || broken) return;
        if (Time.time < quietUntil) return;

        var j = joint.Exists() ? joint : null;
        if (j is not null && j.connectedBody is { } body)
        {
            if (!jointGot)
            {
                connectedObject = body.transform;
                connectedJoint = body.GetComponent<HingeJoint2D>();
                jointGot = true;
            }
            if (connectedJoint.Exists() && connectedObject.Exists()
                && Vector3.Angle(tr!.up, connectedObject!.up) > breakAngle)
                Snap();
            // A link past both limits at once breaks once: the distance is only looked at while it still holds.
            if (!broken && connectedObject.Exists()
                && Vector3.Distance(tr!.position, connectedObject!.position) > breakDistance)
                Snap();
        }

        if (!joint.Exists()) broken = true;
        else if (jointGot && !joint!.enabled) broken = true;
    }

    /// <summary>
    /// The rope gave way here under its own strain: the link breaks, and the rope's other links hold for
    /// <see cref="RopeQuietTime"/> (the same jerk, a run key held into a catch, say, would tear them one after another).
    /// </summary>
    private void Snap()
    {
        // Before the break: the split that follows moves the links under it to a piece of their own.
        var holder = tr!.parent;
        float quiet = Time.time + RopeQuietTime;
        if (holder is not null)
            for (int i = 0; i < holder.childCount; i++)
                if (holder.GetChild(i).gameObject.GetComponent<Breakable>() is { } b) b.quietUntil = quiet;
        quietUntil = 0f;
        Break();
    }

    /// <summary>Lets the link go: hides the segment, shows the effect, plays the sound and splits the drawn rope.</summary>
    public void Break()
    {
        var holder = tr!.parent;
        if (limitBreakCount && holder is not null)
        {
            for (int i = 0; i < holder.childCount; i++)
                if (holder.GetChild(i).gameObject.GetComponent<Breakable>() is { } b) b.breakCount++;
        }
        bool hasJoint = joint.Exists();
        if (hasJoint)
        {
            joint!.enabled = false;
            if (GetComponent<Collider2D>() is { } col) col.isTrigger = true;
            if (GetComponent<Renderer>() is { } r) r.enabled = false;
        }
        if (breakFX is not null)
        {
            var fx = Instantiate(breakFX, tr.position, Quaternion.identity);
            Destroy(fx, 1f);
        }
        if (audioSrc.Exists() && !audioSrc!.isPlaying)
        {
            audioSrc.enabled = true;
            audioSrc.clip = chainBreakSound;
            audioSrc.Play();
        }
        broken = true;
        breaksMade++;
        if (hasJoint && joint!.transform.parent is { } parent && parent.gameObject.GetComponent<UseLineRenderer>() is { } line)
            line.Split(joint.gameObject.name, newMatPerChunk);
    }
}
