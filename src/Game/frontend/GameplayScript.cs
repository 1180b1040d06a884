using SkylineSwing.Engine;

namespace SkylineSwing.Game;

/// <summary>On the heads-up display: showing it opens the run's gate and sweeps up old confetti.</summary>
public class GameplayScript : Behaviour
{
    public bool recheck;

    protected override void OnEnable()
    {
        var ui = UI_Manager.instance;
        if (ui.Exists()) ui.SetGameplayMusicVolume(0.2f);
        recheck = true;
        GameManager.isGameComplete = false;
        GameManager.isGameStarted = true;
    }

    protected override void Update()
    {
        if (!recheck) return;
        recheck = false;
        foreach (var tag in FindObjectsOfType<ConfettiTag>()) Destroy(tag.gameObject);
    }
}
