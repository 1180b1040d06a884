using SkylineSwing.Engine;

namespace SkylineSwing.Game;

/// <summary>The power-ups acting on the character. The flags say which one is running.</summary>
public class Power : Behaviour
{
    public static bool isMegnet;
    public static bool isRocket;
    public static bool isForce;
    private static Power? Instance;

    internal static void ResetStatics() { isMegnet = isRocket = isForce = false; Instance = null; }

    public static Power instance
    {
        get
        {
            if (!Instance.Exists()) Instance = FindObjectOfType<Power>();
            return Instance!;
        }
    }

    protected override void Awake() => Instance = this;

    /// <summary>Impact effects: the body on the road, a person hit, metal or a car hit.</summary>
    public GameObject? earth_collide_effect;
    public GameObject? char_person_collide_effect;
    public GameObject? obstracle_collide_effect;

    public void setForceDeactive() => isForce = false;
    public void seMegnetDeactive() => isMegnet = false;
}
