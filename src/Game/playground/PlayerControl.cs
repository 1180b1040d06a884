using System.Collections.Generic;
using SkylineSwing.Engine;

namespace SkylineSwing.Game;

/// <summary>
/// A side-view character run with the keyboard: runs left and right up to a top speed, jumps from the ground
/// and faces the way it runs. Needs a 2D rigid body and an animator ("Speed" float, "Jump" trigger) on its
/// object and a child "groundCheck" at its feet; the ground is the layer "Ground".
/// </summary>
public class PlayerControl : Behaviour
{
    public bool facingRight = true;
    public bool jump;
    public bool grounded;
    public float moveForce = 365f;
    public float maxSpeed = 5f;
    public List<AudioClip> jumpClips = new();
    public float jumpForce = 1000f;
    public Transform? groundCheck;
    public Animator? anim;

    private Rigidbody2D? _rb;
    private int _groundMask;
    private AudioSource? _voice;

    protected override void Awake()
    {
        groundCheck = transform.Find("groundCheck");
        anim = GetComponent<Animator>();
        _rb = GetComponent<Rigidbody2D>();
        _groundMask = 1 << LayerMask.NameToLayer("Ground");
    }

    protected override void Update()
    {
        grounded = groundCheck is not null
            && Physics2D.Linecast(transform.position, groundCheck.position, _groundMask).collider is not null;
        if (Input.GetButtonDown("Jump") && grounded) jump = true;
    }

    protected override void FixedUpdate()
    {
        if (_rb is null) return;
        float h = Input.GetAxis("Horizontal");
        anim?.SetFloat("Speed", System.MathF.Abs(h));
        Vector2 v = _rb.velocity;
        if (h * v.x < maxSpeed)
        {
            // The push of one step is trimmed to what reaches the top speed: a whole one from just under it
            // would carry the character well past it until the next step.
            float force = h * moveForce;
            float room = System.MathF.Max(0f, maxSpeed - System.MathF.Sign(h) * v.x) * _rb.mass / Time.fixedDeltaTime;
            if (System.MathF.Abs(force) > room) force = System.MathF.Sign(force) * room;
            _rb.AddForce(new Vector2(force, 0f));
        }
        v = _rb.velocity;
        if (System.MathF.Abs(v.x) > maxSpeed) _rb.velocity = new Vector2(System.MathF.Sign(v.x) * maxSpeed, v.y);
        if ((h > 0f && !facingRight) || (h < 0f && facingRight)) Flip();
        if (jump)
        {
            anim?.SetTrigger("Jump");
            if (jumpClips.Count > 0)
            {
                var clip = jumpClips[Random.Range(0, jumpClips.Count)];
                _voice ??= GetComponent<AudioSource>();
                _voice?.PlayOneShot(clip);
            }
            _rb.AddForce(new Vector2(0f, jumpForce));
            jump = false;
        }
    }

    /// <summary>Turns the character round: the facing flag and the sign of its x scale.</summary>
    public void Flip()
    {
        facingRight = !facingRight;
        var s = transform.localScale;
        s.x = -s.x;
        transform.localScale = s;
    }
}
