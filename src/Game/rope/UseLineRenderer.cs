using System.Collections.Generic;
using SkylineSwing.Engine;

namespace SkylineSwing.Game;

/// <summary>
/// Draws a rope as one line through its segments, gives the swing a push on each half swing below the
/// anchor, and splits the rope in two where a segment is cut. chains[0] is the anchor end, the last the hand.
/// </summary>
public class UseLineRenderer : Behaviour
{
    public const float PushRight = 1200f, PushLeft = -1000f, HandTorque = -500f;

    public static bool brokenChainsHolderCreated;
    public static bool isRight;
    public static bool isUp;

    public LineRenderer? lineRend;
    public Material? ropeMaterial;
    public float width;
    public List<Transform>? chains;
    public GameObject? brokenChainsHolder;
    public Transform? tr;
    public bool started;
    /// <summary>
    /// Segment count that the current texture scale belongs to. As a float it keeps the ratios in
    /// Split fractional.
    /// </summary>
    public float startChainCount;
    public GameObject? playerHand;
    public GameObject? playerHandfree;
    public bool isStartedAddForce;
    public bool isForced;

    protected override void Start()
    {
        // Split may already have run the setup, and a second pass is skipped.
        if (!started) StartSteps();
    }

    private void StartSteps()
    {
        tr = transform;
        if (!brokenChainsHolderCreated)
        {
            brokenChainsHolder = GameObject.Find("Broken Chains Holder");
            if (brokenChainsHolder is null)
            {
                brokenChainsHolder = new GameObject("Broken Chains Holder");
                brokenChainsHolderCreated = true;
            }
        }
        // A list filled by AddChain is kept; otherwise the children are taken in sibling order,
        // which must run from anchor to hand.
        if (chains is null)
        {
            chains = new List<Transform>();
            for (int i = 0; i < tr.childCount; i++) chains.Add(tr.GetChild(i));
        }
        var existing = GetComponent<LineRenderer>();
        if (chains.Count == 0 || existing is not null)
        {
            lineRend = existing;
            if (lineRend is not null) lineRend.sortingOrder = 10;
        }
        else
        {
            lineRend = gameObject.AddComponent<LineRenderer>();
            lineRend.positionCount = chains.Count;
            lineRend.sharedMaterial = ropeMaterial;
        }
        if (lineRend is not null)
        {
            // Without a positive width, the first segment's rendered width is used.
            if (width <= 0f && chains.Count > 0 && chains[0].GetComponent<Renderer>() is { } r) width = r.bounds.size.x;
            lineRend.startWidth = width;
            lineRend.endWidth = width;
        }
        started = true;
        startChainCount = chains.Count;
        playerHand = GameObject.FindWithTag("PlayerHand");
        playerHandfree = GameObject.FindWithTag("PlayerHandfree");
    }

    /// <summary>Room for a rope of this many segments, in one go rather than a doubling at a time.</summary>
    public void ExpectChains(int count)
    {
        chains ??= new List<Transform>(count);
        chains.EnsureCapacity(count);
    }

    public void AddChain(Transform chain)
    {
        if (chains is null) ExpectChains(4);
        if (lineRend is null)
        {
            lineRend = GetComponent<LineRenderer>();
            if (lineRend is null)
            {
                lineRend = gameObject.AddComponent<LineRenderer>();
                lineRend.sharedMaterial = ropeMaterial;
            }
        }
        chains!.Add(chain);
        lineRend.positionCount = chains.Count;
        lineRend.SetPosition(chains.Count - 1, chain.position);
        startChainCount = chains.Count;
    }

    protected override void Update()
    {
        if (tr is null) return;
        // A holder whose segments have all been moved elsewhere has nothing left to draw and
        // removes itself.
        if (tr.childCount == 0)
        {
            Destroy(gameObject);
        }
        else if (chains is not null && lineRend is not null)
        {
            // Bounded by both counts, since list and line can differ in length; a segment that is
            // gone leaves its point where it was.
            for (int i = 0; i < chains.Count && i < lineRend.positionCount; i++)
                if (chains[i].Exists()) lineRend.SetPosition(i, chains[i].position);
        }
        if (chains is null || chains.Count == 0) return;
        var last = chains[chains.Count - 1];
        var first = chains[0];
        if (!last.Exists() || !first.Exists()) return;
        SwingAssist(last.position, first.position);
    }

    /// <summary>
    /// One push along the swing per half swing below the anchor: rightward when the hand first drops into
    /// the lower right (once it has been right of the anchor at all), leftward in the lower left, alternately.
    /// </summary>
    internal void SwingAssist(Vector3 h, Vector3 f)
    {
        if (h.x > f.x) isStartedAddForce = true;
        float dy = h.y - f.y, dx = h.x - f.x;
        // Exactly level with the anchor, or straight below it, the flags keep their last value.
        if (dy > 0f) isUp = true; else if (dy < 0f) isUp = false;
        if (dx > 0f) isRight = true; else if (dx < 0f) isRight = false;
        // False lets the next push go right, true lets it go left. Passing above the anchor
        // presets this so a descending hand is not pushed against its motion: from the upper
        // right, at (1, 2) relative to the anchor, it turns true, so (1, -2) gives no right push
        // and (-1, -2) gives a left one. The upper left mirrors this.
        if (isForced) { if (isUp && !isRight) isForced = false; }
        else if (isUp && isRight) isForced = true;

        if (h.x > f.x && isStartedAddForce && h.y < f.y && !isForced)
        {
            forceRight();
            if (playerHand.Exists() && playerHand!.GetComponent<Rigidbody2D>() is { } rb) rb.AddTorque(HandTorque);
            isForced = true;
            return;
        }
        if (h.x < f.x && h.y < f.y && isStartedAddForce && isForced)
        {
            forceLeft();
            if (playerHandfree.Exists() && playerHandfree!.GetComponent<Rigidbody2D>() is { } rb) rb.AddTorque(HandTorque);
            isForced = false;
        }
    }

    // The swing assist runs its pushes as chains of delayed calls rather than timed sequences: the same waits
    // (0.1 s, then five pushes 0.1 s apart), but nothing to allocate on every half swing. Right and left pushes
    // run independently, as two sequences would.
    private const float PushInterval = 0.1f;
    private const int PushCount = 5;
    private int _rightPushesLeft, _leftPushesLeft;

    /// <summary>Five pushes to the right on the rope hand, the first 0.1 s from now.</summary>
    public void forceRight()
    {
        _rightPushesLeft = PushCount;
        // Drops the pending call so a restart does not leave two chains of calls draining one
        // counter at double rate. Cancelling by name leaves the left pushes running.
        CancelInvoke(nameof(PushRightStep));
        Invoke(nameof(PushRightStep), PushInterval);
    }

    /// <summary>Five pushes to the left on the rope hand, the first 0.1 s from now.</summary>
    public void forceLeft()
    {
        _leftPushesLeft = PushCount;
        CancelInvoke(nameof(PushLeftStep));
        Invoke(nameof(PushLeftStep), PushInterval);
    }

    private void PushRightStep()
    {
        if (_rightPushesLeft <= 0) return;
        _rightPushesLeft--;
        PushHand(PushRight);
        if (_rightPushesLeft > 0) Invoke(nameof(PushRightStep), PushInterval);
    }

    private void PushLeftStep()
    {
        if (_leftPushesLeft <= 0) return;
        _leftPushesLeft--;
        PushHand(PushLeft);
        if (_leftPushesLeft > 0) Invoke(nameof(PushLeftStep), PushInterval);
    }

    /// <summary>
    /// Both directions act on the rope hand; with no hand or body the push is lost but still
    /// counted.
    /// </summary>
    private void PushHand(float x)
    {
        if (playerHand.Exists() && playerHand!.GetComponent<Rigidbody2D>() is { } rb) rb.AddForce(new Vector2(x, 0f));
    }

    public Transform? getFirstChainPosition()
        => chains is { Count: > 0 } && chains[0].Exists() ? chains[0] : brokenChainsHolder.Exists() ? brokenChainsHolder!.transform : null;

    /// <summary>
    /// Expects the cut segment's hinge to be disabled already, as RopeCutter.TryCut does, because
    /// that is how the loop tells it from the intact ones. With ten segments cut at index 4, 0 to 3
    /// stay, 4 goes to the broken pieces, and 5 to 9, still hinged, move to the new part.
    /// </summary>
    public void Split(string name, bool newMatPerChunk)
    {
        if (!started) StartSteps();
        if (chains is null || chains.Count == 0) return;
        var newPart = new GameObject("new part");
        bool found = false;
        for (int i = 0; i < chains.Count; i++)
        {
            var s = chains[i];
            if (!s.Exists()) continue;
            // Once the name has matched, every later segment is handled too, whatever its name.
            if (!found && s.name != name) continue;
            found = true;
            var hinge = s.GetComponent<HingeJoint2D>();
            if (hinge is not null && hinge.enabled && hinge.connectedBody is not null)
                s.SetParent(newPart.transform);
            else if (hinge is null && (i == 0 || i == chains.Count - 1))
                s.SetParent(newPart.transform);
            else
            {
                s.SetParent(brokenChainsHolder.Exists() ? brokenChainsHolder!.transform : null);
                if (s.GetComponent<Collider2D>() is { } col) col.isTrigger = true;
            }
        }
        if (lineRend is not null) lineRend.positionCount = 0;
        chains.Clear();
        // The segments that left are no longer children, so what remains is the anchor side.
        for (int i = 0; i < tr!.childCount; i++) chains.Add(tr.GetChild(i));
        if (lineRend is not null) lineRend.positionCount = chains.Count;

        var part = newPart.AddComponent<UseLineRenderer>();
        if (!newMatPerChunk)
        {
            part.ropeMaterial = ropeMaterial;
            return;
        }
        float t = startChainCount;
        int r = chains.Count;
        Vector2 scale = ropeMaterial?.mainTextureScale ?? Vector2.one;
        var forPart = ropeMaterial is null ? new Material() : new Material(ropeMaterial);
        // Each piece gets the share of the texture repeat that matches its length, so the pattern
        // keeps its size. With t = 10 and r = 4, the new part has 10 - 4 - 1 = 5 segments and half
        // the scale, the one subtracted being the cut segment; this side gets 0.4.
        forPart.mainTextureScale = new Vector2(scale.x / (t / (t - r - 1)), scale.y);
        part.ropeMaterial = forPart;
        part.width = width;
        // With nothing left on this side there is no line to texture, and Update removes the
        // holder.
        if (r >= 1)
        {
            var mine = ropeMaterial is null ? new Material() : new Material(ropeMaterial);
            mine.mainTextureScale = new Vector2(scale.x / (t / r), scale.y);
            if (lineRend is not null) lineRend.sharedMaterial = mine;
            ropeMaterial = mine;
        }
        // Kept in step with the rescaled material, so a further cut works out its shares from this
        // shorter rope.
        startChainCount = r;
    }
}
