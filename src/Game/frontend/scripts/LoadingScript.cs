using SkylineSwing.Engine;

namespace SkylineSwing.Game;

/// <summary>Loads the next scene of the build when an animation event calls <see cref="loading_show"/>.</summary>
public class LoadingScript : Behaviour
{
    public int index;

    public void loading_show() => SceneLoads.Load(SceneManager.GetActiveScene().buildIndex + 1);
}
