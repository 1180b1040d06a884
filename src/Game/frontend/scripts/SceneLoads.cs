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
