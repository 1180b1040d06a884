using SkylineSwing.Engine;

namespace SkylineSwing.Game;

/// <summary>
/// Keeps a pickup lively: a coin turns about its upright axis, a power-up bubble bobs, a rocket's flame
/// flickers. Only the look moves, never the collider.
/// </summary>
public class CoinSpin : Behaviour, IReusedCopy
{
    public float speed = 4f;
    public bool bobOnly;
    public bool flicker;

    private float _phase;
    private Vector3 _scale;
    private Vector3 _home;

    // A reused copy starts over from where it is placed next, as a new one would from its start.
    private bool _startOver;

    public void Reused() => _startOver = true;

    protected override void Start() => Capture();

    private void Capture()
    {
        _scale = transform.localScale;
        _home = transform.localPosition;
        // Neighbouring coins turn a little out of step, like real ones catching the light.
        _phase = transform.position.x * 0.7f;
    }

    protected override void Update()
    {
        if (_startOver)
        {
            _startOver = false;
            Capture();
        }
        _phase += Time.deltaTime * speed;
        if (flicker)
        {
            float f = 0.85f + 0.15f * Mathf.Sin(_phase * 6f);
            transform.localScale = new Vector3(_scale.x * f, _scale.y * (0.9f + 0.1f * Mathf.Sin(_phase * 9f)), _scale.z);
        }
        else if (bobOnly) transform.localPosition = _home + new Vector3(0f, 0.15f * Mathf.Sin(_phase * 0.6f), 0f);
        else transform.localScale = new Vector3(_scale.x * Mathf.Max(0.15f, Mathf.Abs(Mathf.Cos(_phase * 0.5f))), _scale.y, _scale.z);
    }
}
