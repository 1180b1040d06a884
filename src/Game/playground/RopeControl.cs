using System.Collections;
using System.Collections.Generic;
using SkylineSwing.Engine;

namespace SkylineSwing.Game;

/// <summary>
/// Lets the <see cref="PlayerControl"/> character catch a rope segment (tag "rope2D") in the air, hang on it,
/// climb up and down the rope, swing it and jump off. While it hangs its own controller and colliders are
/// off; after a jump-off the colliders wait <see cref="delayBeforeSecondHang"/> before they catch again.
/// </summary>
public class RopeControl : Behaviour
{
    public float climbUpInterval = 0.05f;
    public float climbDownInterval = 0.04f;
    public float swingForce = 10f;
    public float delayBeforeSecondHang = 0.4f;

    /// <summary>The segment held.</summary>
    public static Transform? collidedChain;
    /// <summary>The segments of the held rope, in the holder's child order.</summary>
    public static List<Transform>? chains;

    public Transform? playerTransform;
    public int chainIndex;
    public List<Collider2D> colliders = new();
    public PlayerControl? pControl;
    public Animator? anim;
    public bool onRope;
    public float timer;
    public float direction;

    /// <summary>Jump-offs since the scene started (a test can see one happen).</summary>
    public int jumpOffs;

    private Rigidbody2D? _rb;

    internal static void ResetStatics()
    {
        collidedChain = null;
        chains = null;
    }

    protected override void Start()
    {
        playerTransform = transform;
        colliders.Clear();
        gameObject.GetComponentsInChildren(true, colliders);
        pControl = GetComponent<PlayerControl>();
        anim = GetComponent<Animator>();
        _rb = GetComponent<Rigidbody2D>();
    }

    protected override void OnCollisionEnter2D(Collision2D collision) => TryCatch(collision.otherCollider.gameObject == gameObject ? collision.collider : collision.otherCollider);

    /// <summary>Catches the segment behind <paramref name="other"/> when the rules allow it.</summary>
    public bool TryCatch(Collider2D other)
    {
        if (onRope) return false;
        if (pControl is not null && pControl.grounded) return false;
        var go = other.gameObject;
        if (go.tag != RopeCutter.RopeTag) return false;
        var hinge = go.GetComponent<HingeJoint2D>();
        if (hinge is null || !hinge.enabled) return false;
        var holder = go.transform.parent;
        if (holder is null) return false;

        if (pControl is not null) pControl.enabled = false;
        anim?.SetFloat("Speed", 0f);
        foreach (var c in colliders) if (c.Exists()) c.enabled = false;
        var list = new List<Transform>(holder.childCount);
        for (int i = 0; i < holder.childCount; i++) list.Add(holder.GetChild(i));
        chains = list;
        collidedChain = go.transform;
        chainIndex = list.IndexOf(collidedChain);
        playerTransform!.SetParent(collidedChain);
        onRope = true;
        float dot = Vector3.Dot(-collidedChain.right, Vector3.up);
        direction = dot >= 0f ? 1f : -1f;
        return true;
    }

    protected override void Update()
    {
        if (!onRope) return;
        if (!collidedChain.Exists() || chains is null)
        {
            // The held segment went away under the character (its rope was taken down): let go.
            StartJumpOff();
            return;
        }
        if (!HangsFromTheTop())
        {
            // A link above the held segment broke or was cut: the piece falls, and the character lets go of it.
            StartJumpOff();
            return;
        }
        playerTransform!.position = collidedChain!.position;
        playerTransform.localRotation = Quaternion.Euler(0f, 0f, direction * 90f);
        // Hanging is held by the rope, not by the character's own body: it gathers no fall speed meanwhile.
        if (_rb is not null) _rb.velocity = Vector2.zero;

        float v = Input.GetAxisRaw("Vertical");
        if (v > 0f && chainIndex >= 2)
        {
            timer += Time.deltaTime;
            if (timer > climbUpInterval) { ClimbUp(); timer = 0f; }
        }
        if (!onRope) return;
        if (v < 0f)
        {
            if (chainIndex < chains.Count - 1)
            {
                timer += Time.deltaTime;
                if (timer > climbDownInterval) { ClimbDown(); timer = 0f; }
            }
            else StartJumpOff();
        }
        if (!onRope) return;
        if (Input.GetButtonDown("Jump"))
        {
            StartJumpOff();
            if (pControl is not null) pControl.jump = true;
        }
        if (!onRope) return;

        float h = Input.GetAxis("Horizontal");
        if (pControl is not null && ((h > 0f && !pControl.facingRight) || (h < 0f && pControl.facingRight))) pControl.Flip();
        if (collidedChain!.gameObject.GetComponent<Rigidbody2D>() is { } segRb) segRb.AddForce(new Vector2(h * swingForce, 0f));
    }

    /// <summary>Every link from the held segment up to the rope's top still holds.</summary>
    public bool HangsFromTheTop()
    {
        if (chains is null) return false;
        for (int i = System.Math.Min(chainIndex, chains.Count - 1); i >= 1; i--)
            if (chains[i].Exists() && chains[i].gameObject.GetComponent<HingeJoint2D>() is { enabled: false }) return false;
        return true;
    }

    public void ClimbUp()
    {
        var up = chains![chainIndex - 1];
        if (up.gameObject.GetComponent<HingeJoint2D>() is { enabled: false }) return;
        collidedChain = up;
        playerTransform!.SetParent(up);
        chainIndex--;
    }

    public void ClimbDown()
    {
        var down = chains![chainIndex + 1];
        if (down.gameObject.GetComponent<HingeJoint2D>() is { enabled: false })
        {
            StartJumpOff();
            return;
        }
        collidedChain = down;
        playerTransform!.SetParent(down);
        chainIndex++;
    }

    private void StartJumpOff() => StartCoroutine(JumpOff());

    /// <summary>Lets go at once, colliders and all (the rope it hangs on is being taken down).</summary>
    public void LetGo()
    {
        if (!onRope) return;
        StopAllCoroutines();
        if (_rb is not null) _rb.velocity = Vector2.zero;
        playerTransform!.SetParent(null);
        playerTransform.rotation = Quaternion.identity;
        onRope = false;
        if (pControl is not null) pControl.enabled = true;
        foreach (var c in colliders) if (c.Exists()) c.enabled = true;
    }

    /// <summary>Lets go of the rope; the colliders come back after <see cref="delayBeforeSecondHang"/>.</summary>
    public IEnumerator JumpOff()
    {
        if (_rb is not null) _rb.velocity = Vector2.zero;
        playerTransform!.SetParent(null);
        playerTransform.rotation = Quaternion.identity;
        onRope = false;
        jumpOffs++;
        if (pControl is not null) pControl.enabled = true;
        yield return new WaitForSeconds(delayBeforeSecondHang);
        foreach (var c in colliders) if (c.Exists()) c.enabled = true;
    }
}
