using SkylineSwing.Engine;

namespace SkylineSwing.Game;

/// <summary>Loads a scene by name after a delay, in the background or at once.</summary>
public class I_LoadScene : Behaviour
{
    public bool isAsync = true;
    public float timeDelay;
    public string sceneToLoad = "SCENE_NAME";

    protected override void Start() => Invoke(nameof(loadScene), timeDelay);

    public void loadScene() => SceneLoads.Load(sceneToLoad, isAsync);
}
