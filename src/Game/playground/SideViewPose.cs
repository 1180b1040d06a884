using SkylineSwing.Engine;

namespace SkylineSwing.Game;

/// <summary>
/// Poses the side-view character from its animator and rope state: legs and arms swing with the running
/// speed, both arms reach up while it hangs, and it tucks in the air.
/// </summary>
public class SideViewPose : Behaviour
{
    private Animator? _anim;
    private RopeControl? _rope;
    private PlayerControl? _run;
    private Transform? _legs, _front, _back;
    private float _phase;

    protected override void Start()
    {
        _anim = GetComponent<Animator>();
        _rope = GetComponent<RopeControl>();
        _run = GetComponent<PlayerControl>();
        _legs = transform.Find("look/legs");
        _front = transform.Find("look/front arm");
        _back = transform.Find("look/back arm");
    }

    protected override void LateUpdate()
    {
        float speed = _anim?.GetFloat("Speed") ?? 0f;
        float legs, front, back;
        if (_rope is { onRope: true })
        {
            legs = 8f * Mathf.Sin(Time.time * 3f);
            front = 170f;
            back = 160f;
        }
        else if (_run is { grounded: false })
        {
            legs = 18f;
            front = 120f;
            back = 100f;
        }
        else
        {
            _phase += Time.deltaTime * (4f + 8f * speed);
            float s = Mathf.Sin(_phase) * speed;
            legs = 22f * s;
            front = 35f * s;
            back = -35f * s;
        }
        if (_legs is not null) _legs.localRotation = Quaternion.Euler(0f, 0f, legs);
        if (_front is not null) _front.localRotation = Quaternion.Euler(0f, 0f, front);
        if (_back is not null) _back.localRotation = Quaternion.Euler(0f, 0f, back);
    }
}
