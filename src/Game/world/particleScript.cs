using SkylineSwing.Engine;

namespace SkylineSwing.Game;

/// <summary>A particle effect in 5-second bursts: off for the first 5 s, then 5 s on and 5 s off, over and over.</summary>
public class particleScript : Behaviour
{
    public int sortingOrder;
    public string sortingLayerName = "Default";
    public const float Interval = 5f;
    private ParticleSystem? _ps;

    protected override void Start()
    {
        _ps = GetComponent<ParticleSystem>();
        if (_ps is not null)
        {
            _ps.sortingLayerName = sortingLayerName;
            _ps.sortingOrder = sortingOrder;
        }
        Invoke(nameof(particleSystemStart), Interval);
    }

    public void particleSystemStart()
    {
        _ps?.Play();
        Invoke(nameof(particleSystemStop), Interval);
    }

    public void particleSystemStop()
    {
        _ps?.Stop();
        Invoke(nameof(particleSystemStart), Interval);
    }
}
