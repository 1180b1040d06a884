using SkylineSwing.Engine;

namespace SkylineSwing.Game;

// Scene loaders and development switches. A scene that the build does not have is refused with a log line,
// never a failure that stops the game.
internal static class SceneLoads
{
    public static bool Has(int index) => index >= 0 && index < SceneManager.sceneCountInBuildSettings;

    public static void Load(int index)
    {
        if (!Has(index)) { Debug.LogWarning($"No scene with build index {index} in this build"); return; }
        SceneManager.LoadScene(index);
    }

    public static void Load(string name, bool async)
    {
        try
        {
            if (async) SceneManager.LoadSceneAsync(name); else SceneManager.LoadScene(name);
        }
        catch (System.Exception e) when (e is System.ArgumentException or System.InvalidOperationException or System.Collections.Generic.KeyNotFoundException)
        {
            Debug.LogWarning($"No scene named '{name}' in this build: {e.Message}");
        }
    }
}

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

/// <summary>Loads the next scene of the build when an animation event calls <see cref="loading_show"/>.</summary>
public class LoadingScript : Behaviour
{
    public int index;

    public void loading_show() => SceneLoads.Load(SceneManager.GetActiveScene().buildIndex + 1);
}

/// <summary>Loads a scene by name after a delay, in the background or at once.</summary>
public class I_LoadScene : Behaviour
{
    public bool isAsync = true;
    public float timeDelay;
    public string sceneToLoad = "SCENE_NAME";

    protected override void Start() => Invoke(nameof(loadScene), timeDelay);

    public void loadScene() => SceneLoads.Load(sceneToLoad, isAsync);
}

/// <summary>A development scene switcher: three buttons at the top right load the scenes 0, 1 and 2.</summary>
public class Menu : Behaviour
{
    protected override void Update()
    {
        for (int i = 0; i < 3; i++)
        {
            var rect = new Rect(Screen.width - 100, 10 + i * 40, 70, 30);
            if (Gui.Button(rect, "Scene " + (i + 1).ToString(System.Globalization.CultureInfo.InvariantCulture))) SceneLoads.Load(i);
        }
    }
}

/// <summary>Development: a click on this object's collider, or more than two fingers on the screen, reloads the scene.</summary>
public class Restart : Behaviour
{
    protected override void Update()
    {
        if (Input.touchCount > 2) { Reload(); return; }
        if (!Input.GetMouseButtonDown(0) || GetComponent<BoxCollider>() is not { enabled: true } box) return;
        var cam = Camera.main;
        if (cam is null) return;
        if (Physics.Raycast(cam.ScreenPointToRay(Input.mousePosition), out var hit, float.PositiveInfinity, Physics.DefaultRaycastLayers) && hit.collider == box) Reload();
    }

    private static void Reload() => SceneLoads.Load(SceneManager.GetActiveScene().name, async: false);
}

/// <summary>Shows one of three objects, drawn with equal chance.</summary>
public class I_ActivateRandomOfThree : Behaviour
{
    public GameObject? obj_1, obj_2, obj_3;
    public float timeDealy;

    public void HideAllCrossPromotions()
    {
        if (obj_1.Exists()) obj_1!.SetActive(false);
        if (obj_2.Exists()) obj_2!.SetActive(false);
        if (obj_3.Exists()) obj_3!.SetActive(false);
    }

    public void ActivateRandom()
    {
        int pick = Random.Range(0, 3);
        HideAllCrossPromotions();
        var o = pick == 0 ? obj_1 : pick == 1 ? obj_2 : obj_3;
        if (o.Exists()) o!.SetActive(true);
    }
}

/// <summary>The screen's size from its pixels and dots per inch, scaled as the game's layout numbers want it.</summary>
public class Device_Size : Behaviour
{
    public static float ScreenHeightInInches, ScreenWidthInInches;

    internal static void ResetStatics() { ScreenHeightInInches = 0f; ScreenWidthInInches = 0f; }

    protected override void Start()
    {
        float dpi = Screen.dpi > 0f ? Screen.dpi : 96f;
        ScreenHeightInInches = Screen.height / dpi * 2.54f * 47.5f;
        ScreenWidthInInches = Screen.width / dpi * 2.54f * 25.2f;
    }
}
