using System.Collections.Generic;
using SkylineSwing.Engine;

namespace SkylineSwing.Game;

/// <summary>
/// The burst of sparks where a rope bites. Once its sparks have died it is switched off and kept by the effect it
/// was copied from, and the next rope's bite shows it again instead of copying the template anew: every rope
/// makes one, and a long run would otherwise leave a copy behind for the collector each time.
/// </summary>
public class RopeHitEffect : Behaviour
{
    public float lifetime = 0.6f;

    // On a template: its copies whose sparks have died. On a copy: the template's effect it goes back to.
    // (Private, so copying a template never copies them.)
    private Stack<RopeHitEffect>? _idle;
    private RopeHitEffect? _source;
    private ParticleSystem? _sparks;
    private float _until;

    /// <summary>Shows the template's burst at <paramref name="at"/>: a rested copy when there is one, else a new copy.</summary>
    public static void Show(GameObject template, Vector3 at)
    {
        var source = template.GetComponent<RopeHitEffect>();
        if (source is not null && source._idle is { } idle)
        {
            while (idle.Count > 0)
            {
                var effect = idle.Pop();
                if (!effect.Exists() || effect.gameObject.destroyQueued) continue;
                effect.Reshow(at);
                return;
            }
        }
        var copy = Instantiate(template, at, Quaternion.identity);
        if (source is not null && copy.GetComponent<RopeHitEffect>() is { } made) made._source = source;
    }

    private void Reshow(Vector3 at)
    {
        transform.SetPositionAndRotation(at, Quaternion.identity);
        gameObject.SetActive(true);
        // Its sparks start afresh and take their own numbers from the game's random sequence, as a new copy's do.
        _sparks?.Replay();
        _until = Time.time + lifetime;
    }

    protected override void Awake() => _sparks = GetComponent<ParticleSystem>();

    protected override void Start()
    {
        // A copy nobody keeps goes as it always went.
        if (_source is null) { Destroy(gameObject, lifetime); return; }
        _until = Time.time + lifetime;
    }

    protected override void Update()
    {
        if (_source is null || Time.time < _until) return;
        gameObject.SetActive(false);
        (_source._idle ??= new Stack<RopeHitEffect>(2)).Push(this);
    }
}
