using SkylineSwing.Engine;

namespace SkylineSwing.Game;

/// <summary>
/// Makes a tutorial hand tap toward its zone and the ring breathe. It runs on real time: the game stands still
/// (time scale 0) while a hand waits.
/// </summary>
public class TutorialPointer : Behaviour
{
    public float period = 0.9f;
    private Transform? _hand, _ring;
    private Vector3 _handRest;

    protected override void Awake()
    {
        _hand = transform.Find("hand");
        _ring = transform.Find("ring");
        if (_hand is not null) _handRest = _hand.localPosition;
    }

    protected override void Update()
    {
        float phase = Time.unscaledTime / period % 1f;
        float tap = Mathf.Sin(phase * Mathf.PI * 2f) * 0.5f + 0.5f;
        if (_hand is not null) _hand.localPosition = _handRest + new Vector3(0.12f * tap, -0.35f * tap, 0f);
        if (_ring is not null)
        {
            float s = 0.92f + 0.12f * tap;
            _ring.localScale = new Vector3(s, s, 1f);
        }
    }
}
