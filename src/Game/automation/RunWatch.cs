using SkylineSwing.Engine;

namespace SkylineSwing.Game;

/// <summary>
/// Watches a run the way a tester would, after the camera has moved each frame: is the character on screen, how
/// low has it been, how far apart have two linked rope segments ever been; and how the run felt (see
/// <see cref="Feel"/>). The run report shows the figures.
/// </summary>
[ExecutionOrder(1000)]
public sealed class RunWatch : Behaviour
{
    public static RunWatch? instance;

    public int framesInPlay;
    public int framesInView;
    public float lowestCharacterY = float.PositiveInfinity;
    public float longestRopeLink;

    /// <summary>The figures of feel of the run in progress, from its first rope; they start over at each run's reset.</summary>
    public RunFeel Feel { get; } = new();

    private Transform? _holder;
    private int _segments;

    internal static void ResetStatics() => instance = null;

    protected override void Awake() => instance = this;

    public float characterInViewFraction => framesInPlay == 0 ? 1f : (float)framesInView / framesInPlay;

    /// <summary>A run starts over (its reset): the figures of feel begin again at its first rope.</summary>
    public static void RunReset()
    {
        if (instance.Exists()) instance!.Feel.Clear();
    }

    protected override void LateUpdate()
    {
        if (!GameManager.isGameStarted) return;
        var gm = GameManager.instance;
        if (!gm.Exists() || !gm.player.Exists() || !gm.lastcamera.Exists()) return;
        var body = gm.player!.transform.position;
        framesInPlay++;
        var vp = gm.lastcamera!.WorldToViewportPoint(body);
        if (vp.z > 0f && vp.x >= 0f && vp.x <= 1f && vp.y >= 0f && vp.y <= 1f) framesInView++;
        if (body.y < lowestCharacterY) lowestCharacterY = body.y;
        var rope = RuntimeRope.instance;
        bool onRope = rope.Exists() && rope!.isChainObjectActive();
        WatchFeel(gm, onRope, body);
        if (onRope)
        {
            var holder = rope!.chainsHolder!.transform;
            // A rope is built whole within one frame; once it is taken apart its remaining children are no longer
            // neighbours, so only a rope with all its segments is measured.
            if (holder != _holder) { _holder = holder; _segments = holder.childCount; }
            if (holder.childCount != _segments) return;
            for (int i = 1; i < holder.childCount; i++)
            {
                float d = Vector2.Distance(holder.GetChild(i - 1).position, holder.GetChild(i).position);
                if (d > longestRopeLink) longestRopeLink = d;
            }
        }
    }

    private int _ropesSeen = -1;

    private void WatchFeel(GameManager gm, bool onRope, Vector3 body)
    {
        int made = GameManager.ropesCreated;
        bool newRope = _ropesSeen >= 0 && made != _ropesSeen;
        _ropesSeen = made;
        bool underUmbrella = false;
        float fall = 0f;
        if (gm.isUmbrela_active() && gm.player!.GetComponent<Rigidbody2D>() is { bodyType: RigidbodyType2D.Dynamic } rb)
        {
            underUmbrella = true;
            fall = -rb.velocity.y;
        }
        Feel.Frame(Time.time, Time.deltaTime, newRope, onRope, body.y, underUmbrella, fall, gm.Outcome);
    }
}

/// <summary>
/// How a run felt, in a handful of figures a designer can watch from build to build: how long it took from the
/// first rope to its end, how often a new rope came, how much of it was flown free, how high it went and how
/// fast the umbrella let the character down. Fixed-size: an hour's run costs what a minute's does.
/// </summary>
public sealed class RunFeel
{
    /// <summary>Width of one bin of the rope intervals (a frame at 60 fps) and how many there are (20 s).</summary>
    private const float BinSeconds = 1f / 60f;
    private const int Bins = 1200;

    private readonly int[] _intervals = new int[Bins + 1];
    private int _intervalCount;
    private float _firstRope = -1f, _lastRope = -1f;
    private double _runningTime, _freeTime;
    private RunOutcome _last = RunOutcome.running;

    /// <summary>Seconds from the first rope to the win or the fail; null while the run goes on.</summary>
    public float? outcomeSeconds { get; private set; }
    /// <summary>The highest the character has been since the first rope; null before it.</summary>
    public float? highestCharacterY { get; private set; }
    /// <summary>The fastest the character has fallen under the open umbrella (m/s, downward positive); null when it never opened.</summary>
    public float? umbrellaFastestFall { get; private set; }

    public void Clear()
    {
        System.Array.Clear(_intervals);
        _intervalCount = 0;
        _firstRope = _lastRope = -1f;
        _runningTime = _freeTime = 0;
        _last = RunOutcome.running;
        outcomeSeconds = null;
        highestCharacterY = null;
        umbrellaFastestFall = null;
    }

    /// <summary>One frame of play, after it has moved.</summary>
    public void Frame(float now, float dt, bool newRope, bool onRope, float bodyY, bool underUmbrella, float fallSpeed, RunOutcome outcome)
    {
        if (newRope)
        {
            if (_firstRope < 0f) _firstRope = now;
            else AddInterval(now - _lastRope);
            _lastRope = now;
        }
        if (outcome != _last)
        {
            // A continue after a failure takes the run on: its end is the next one.
            outcomeSeconds = outcome == RunOutcome.running || _firstRope < 0f ? null : now - _firstRope;
            _last = outcome;
        }
        if (_firstRope < 0f || outcome != RunOutcome.running) return;
        _runningTime += dt;
        if (!onRope) _freeTime += dt;
        if (highestCharacterY is not { } high || bodyY > high) highestCharacterY = bodyY;
        if (underUmbrella) umbrellaFastestFall = System.MathF.Max(umbrellaFastestFall ?? 0f, fallSpeed);
    }

    private void AddInterval(float seconds)
    {
        int bin = (int)System.MathF.Round(seconds / BinSeconds);
        _intervals[System.Math.Clamp(bin, 0, Bins)]++;
        _intervalCount++;
    }

    /// <summary>The median of the seconds between two ropes (to a frame; 20 s or more counts as 20 s); null below two ropes.</summary>
    public float? medianRopeInterval
    {
        get
        {
            if (_intervalCount == 0) return null;
            int lo = Nth((_intervalCount - 1) / 2), hi = Nth(_intervalCount / 2);
            return (lo + hi) * 0.5f * BinSeconds;
        }
    }

    private int Nth(int n)
    {
        for (int bin = 0, seen = 0; bin <= Bins; bin++)
        {
            seen += _intervals[bin];
            if (seen > n) return bin;
        }
        return Bins;
    }

    /// <summary>The share of the running time (first rope to the end) spent with no rope; null before the first rope.</summary>
    public float? freeFlightShare => _runningTime > 0 ? (float)(_freeTime / _runningTime) : null;
}
