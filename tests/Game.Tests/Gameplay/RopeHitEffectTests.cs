using System.Linq;
using SkylineSwing.Engine;
using Xunit;

namespace SkylineSwing.Game.Tests.Gameplay;

// Every rope's bite shows the sparks' effect; a copy whose sparks have died waits switched off and is shown again.
public class RopeHitEffectTests
{
    private static RopeHitEffect[] Copies() =>
        EngineObject.FindObjectsOfType<RopeHitEffect>(includeInactive: true).Where(e => e.gameObject.name.EndsWith("(Clone)")).ToArray();

    [Fact]
    public void A_bite_after_the_sparks_have_died_shows_the_rested_copy_where_the_rope_bites()
    {
        using var w = new GameWorld();
        var template = w.Rope.ropeHitEffectTemplate!;

        RopeHitEffect.Show(template, new Vector3(3f, 4f, 0f));
        w.Step(3);
        var first = Assert.Single(Copies());
        Assert.True(first.GetComponent<ParticleSystem>()!.particleCount > 0);

        w.StepSeconds(1f);
        Assert.False(first.gameObject.activeSelf);

        RopeHitEffect.Show(template, new Vector3(-2f, 7f, 0f));
        w.Step(3);
        var again = Assert.Single(Copies());
        Assert.Same(first, again);
        Assert.True(again.gameObject.activeSelf);
        Assert.Equal(new Vector3(-2f, 7f, 0f), again.transform.position);
        Assert.True(again.GetComponent<ParticleSystem>()!.particleCount > 0);

        // A bite while the last sparks still fly gets a copy of its own.
        RopeHitEffect.Show(template, new Vector3(0f, 5f, 0f));
        w.Step();
        Assert.Equal(2, Copies().Count(c => c.gameObject.activeSelf));
    }

    // The sparks take their numbers from the game's random sequence: a shown-again copy must take exactly what a
    // new copy takes, or every building after the first reuse would be placed differently for the same seed.
    [Fact]
    public void Showing_a_rested_copy_takes_from_the_random_sequence_what_a_new_copy_takes()
    {
        using var w = new GameWorld();
        var template = w.Rope.ropeHitEffectTemplate!;

        Random.InitState(11);
        RopeHitEffect.Show(template, Vector3.zero);
        int afterNew = Random.Range(0, 1_000_000);

        w.StepSeconds(1f);
        Assert.False(Assert.Single(Copies()).gameObject.activeSelf);

        Random.InitState(11);
        RopeHitEffect.Show(template, Vector3.zero);
        int afterReuse = Random.Range(0, 1_000_000);

        Assert.Single(Copies());
        Assert.Equal(afterNew, afterReuse);
    }
}
