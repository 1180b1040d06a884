using System.Collections;
using System.Collections.Generic;
using SkylineSwing.Engine;

namespace SkylineSwing.Game;

/// <summary>
/// Turns rope requests into ropes from the far anchor to the character's hand, and gives the body the kicks
/// that make a release lively: a random spin and a flick of the arms, a forward push with the force power-up,
/// an upward push after a rocket ride.
/// </summary>
[ExecutionOrder(-40)]
public class RuntimeRope : Behaviour
{
    public const float ReleaseSpin = 300f, LeftHandFlick = -1500f, RightHandFlick = -1000f, ForcePush = 800f, RocketEndPush = 500f;

    public static RuntimeRope? instance;

    /// <summary>
    /// Segments made at start. A rope runs from a point on screen to the hand, so even the longest spans no more
    /// than the view (the longest seen in play are about 84 segments); with every segment coming back to the
    /// pool, a run makes no more after the start.
    /// </summary>
    public const int SegmentPoolSize = 100;

    public Rope2D rope = new();
    public GameObject? chainObject;
    public Transform? pointA;
    public Transform? pointB;
    public Transform? track1;
    public Transform? airPlane;
    public bool lockLastChain;
    public bool connectToA = true;
    public bool connectToB = true;
    public bool hideEndChains = true;
    public bool useLineRenderer;
    public Material? ropeMat;
    public float ropeWidth;
    public GameObject? chainsHolder;
    public List<GameObject?> newplayerHand = new();
    public List<GameObject?> newplayerHand_lefthand = new();
    public GameObject? playerHand;
    public GameObject? playerHandfree;
    public GameObject? playerBody;
    public GameObject? playerLeftShoulder;
    public GameObject? playerRightShoulder;
    public GameObject? playerLeftHand;
    public GameObject? playerRightHand;
    public GameObject? ropeHitEffectTemplate;

    private static readonly WaitForSeconds Step = new(0.1f);
    private bool _poolReady;

    protected override void Awake()
    {
        instance = this;
        rope_references();
    }

    protected override void OnEnable()
    {
        if (_poolReady) return;
        _poolReady = true;
        if (!chainObject.Exists()) { Debug.LogError("RuntimeRope: no chain object set"); return; }
        var hinge = chainObject!.GetComponent<HingeJoint2D>();
        if (hinge is not null) hinge.enabled = false;
        else Debug.LogError("Chain object has no HingeJoint2D attached");
        rope.Initialize(chainObject, SegmentPoolSize);
    }

    public void rope_references()
    {
        int c = UI_Manager.currentplayer;
        playerHand = c >= 0 && c < newplayerHand.Count ? newplayerHand[c] : null;
        pointB = playerHand.Exists() ? playerHand!.transform : null;
        playerHandfree = GameObject.FindWithTag("PlayerHandfree");
        playerBody = GameObject.Find("body");
        playerLeftShoulder = GameObject.Find("left_shoulder");
        playerRightShoulder = GameObject.Find("right_shoulder");
        playerLeftHand = c >= 0 && c < newplayerHand_lefthand.Count ? newplayerHand_lefthand[c] : null;
        playerRightHand = GameObject.Find("right_hand");
    }

    /// <summary>The name of the object each rope's segments are laid under.</summary>
    public const string HolderName = "Chains Holder";

    public bool isChainObjectActive() => chainsHolder.Exists();

    public void setPointA() => pointA = track1;
    public void setPlane() => pointA = airPlane;

    public void Create_Chain()
    {
        if (isChainObjectActive()) TakeRopeApart();
        var gm = GameManager.instance;
        var body = gm.Exists() ? gm.getPlayerBody() : playerBody;
        var rb = body.Exists() ? body!.GetComponent<Rigidbody2D>() : null;
        if (rb is not null && rb.bodyType == RigidbodyType2D.Static) GameManager.SetCharacterBodyType(body, RigidbodyType2D.Dynamic);
        if (gm.Exists() && gm.isUmbrela_active()) gm.umbrella_disable();
        Create();
        SetShoulderLimits(true);
    }

    private void Create()
    {
        var gm = GameManager.instance;
        if (!pointA.Exists() || !pointB.Exists() || !chainObject.Exists()) return;
        if (playerLeftHand.Exists())
        {
            var hand = playerLeftHand!.transform.position;
            var a = pointA!.position;
            if (Mathf.Abs(a.x - hand.x) <= 2f && Mathf.Abs(a.y - hand.y) <= 2f) return;
        }
        if (ropeWidth <= 0f && chainObject!.GetComponent<Renderer>() is { } r) ropeWidth = r.bounds.size.x;
        if (connectToA && NeedsFreeJoint(pointA!))
        {
            pointA!.gameObject.AddComponent<DistanceJoint2D>();
            if (pointA.GetComponent<Rigidbody2D>() is { } arb) arb.isKinematic = true;
        }
        if (connectToB && NeedsFreeJoint(pointB!)) pointB!.gameObject.AddComponent<DistanceJoint2D>();

        chainsHolder = new GameObject(HolderName);
        rope.CreateRopeWithDelay(chainsHolder, chainObject!, pointA!, pointB!, false, lockLastChain, connectToA, connectToB,
            hideEndChains, useLineRenderer, ropeMat, ropeWidth, 0f, null);
        GameManager.ropesCreated++;
        if (gm.Exists() && gm.BodyTouchesStreet()) GameManager.ropesLaidOnStreet++;
        HoldRopeLength();
        if (playerHand.Exists() && playerHand!.GetComponent<HingeJoint2D>() is { } hh) hh.useLimits = true;
        Time.timeScale = 1f;
        if (ropeHitEffectTemplate.Exists()) RopeHitEffect.Show(ropeHitEffectTemplate!, pointA!.position);
    }

    // The chain of links is what the player sees and what swings; what holds the character is one more joint,
    // from the anchor to the hand, that lets the rope go slack but never longer than it was laid. A solver cannot
    // keep forty 0.1 kg links taut under a 35 kg character (the error piles up along the chain, and a push on
    // the hand tears it); one joint between the two ends it holds exactly, and the links carry only themselves.
    private DistanceJoint2D? _ropeLength;

    private void HoldRopeLength()
    {
        var hand = pointB!.gameObject;
        if (!_ropeLength.Exists() || _ropeLength!.gameObject != hand)
        {
            if (_ropeLength.Exists()) Destroy(_ropeLength!);
            _ropeLength = hand.AddComponent<DistanceJoint2D>();
            _ropeLength.maxDistanceOnly = true;
            _ropeLength.autoConfigureDistance = false;
            _ropeLength.enabled = false;
        }
        _ropeLength.connectedBody = pointA!.GetComponent<Rigidbody2D>();
        _ropeLength.distance = Vector2.Distance(pointA.position, pointB.position);
        _ropeLength.enabled = true;
    }

    /// <summary>The chain back to the pool, and the joint that held its length let go.</summary>
    private void TakeRopeApart()
    {
        rope.Remove();
        if (_ropeLength.Exists()) _ropeLength!.enabled = false;
    }

    private static bool NeedsFreeJoint(Transform end)
    {
        var dj = end.GetComponent<DistanceJoint2D>();
        return dj is null || dj.connectedBody is not null;
    }

    public void Destroy_Chain()
    {
        TakeRopeApart();
        GameManager.ropesReleased++;
        StartCoroutine(addForceToBody());
        if (Power.isForce && UseLineRenderer.isRight) StartCoroutine(addForceWhenPowerUPs());
    }

    /// <summary>The release's kick: a random spin of the body three times 0.1 s apart, then a flick of the arms.</summary>
    public IEnumerator addForceToBody()
    {
        SetShoulderLimits(false);
        int r = Random.Range(0, 100);
        float torque = r % 2 == 1 ? -ReleaseSpin : ReleaseSpin;
        for (int i = 0; i < 3; i++)
        {
            Body(playerBody)?.AddTorque(torque);
            yield return Step;
        }
        Body(playerLeftHand)?.AddTorque(LeftHandFlick);
        Body(playerRightHand)?.AddTorque(RightHandFlick);
    }

    /// <summary>The force power-up's push: after 0.1 s, five forward pushes on the body 0.1 s apart.</summary>
    public IEnumerator addForceWhenPowerUPs()
    {
        yield return Step;
        for (int i = 0; i < 5; i++)
        {
            Body(playerBody)?.AddForce(new Vector2(ForcePush, 0f));
            yield return Step;
        }
    }

    public IEnumerator addForceWhenRockedEnd()
    {
        for (int i = 0; i < 5; i++)
        {
            var gm = GameManager.instance;
            Body(gm.Exists() ? gm.getPlayerBody() : playerBody)?.AddForce(new Vector2(0f, RocketEndPush));
            yield return Step;
        }
    }

    private static Rigidbody2D? Body(GameObject? go) => go.Exists() ? go!.GetComponent<Rigidbody2D>() : null;

    private void SetShoulderLimits(bool on)
    {
        if (playerRightShoulder.Exists() && playerRightShoulder!.GetComponent<HingeJoint2D>() is { } h) h.useLimits = on;
    }

    public void setRightShoulderLimits() => SetShoulderLimits(true);

    public void AddForce_when_Rocket_end()
    {
        SetShoulderLimits(false);
        StartCoroutine(addForceWhenRockedEnd());
    }

    public void RemoveDistantJointFromHand()
    {
        if (pointB.Exists() && pointB!.GetComponent<DistanceJoint2D>() is { } dj) Destroy(dj);
    }
}
