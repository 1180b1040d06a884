using SkylineSwing.Engine;

namespace SkylineSwing.Game;

/// <summary>
/// The impact effect templates the road and its items copy, found through the power-ups as the
/// rest of the game reaches them.
/// </summary>
public class PowerEffects : Behaviour
{
    public static PowerEffects? instance;

    internal static void ResetStatics() => instance = null;

    protected override void Awake() => instance = this;

    public GameObject? earth_collide_effect;
    public GameObject? char_person_collide_effect;
    public GameObject? obstracle_collide_effect;
}

/// <summary>
/// The road's view of the power-ups: the impact effects and the switches a run reset turns off. When the
/// power-ups grow members of these names, theirs take precedence and these fall silent.
/// </summary>
public static class PowerRoadExtensions
{
    private static PowerEffects? Templates => PowerEffects.instance.Exists() ? PowerEffects.instance : null;

    extension(Power power)
    {
        public GameObject? earth_collide_effect => Templates?.earth_collide_effect;
        public GameObject? char_person_collide_effect => Templates?.char_person_collide_effect;
        public GameObject? obstracle_collide_effect => Templates?.obstracle_collide_effect;

        public void setForceDeactive() => Power.isForce = false;
        public void seMegnetDeactive() => Power.isMegnet = false;
    }
}
