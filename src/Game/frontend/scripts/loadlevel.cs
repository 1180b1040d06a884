using SkylineSwing.Engine;

namespace SkylineSwing.Game;

#pragma warning disable CS8981 // the game's own name for it
/// <summary>On a splash scene: after 4 s, on to the next scene of the build.</summary>
public class loadlevel : Behaviour
{
    protected override void Start() => Invoke(nameof(next), 4f);

    public void next()
    {
        var active = SceneManager.GetActiveScene();
        Debug.Log("Active scene " + active.buildIndex.ToString(System.Globalization.CultureInfo.InvariantCulture)
                  + " of " + SceneManager.sceneCountInBuildSettings.ToString(System.Globalization.CultureInfo.InvariantCulture));
        SceneLoads.Load(active.buildIndex + 1);
    }
}
#pragma warning restore CS8981
