using SkylineSwing.Engine;

namespace SkylineSwing.Game;

// The chosen mode's clock on the heads-up display, set at each (re)start of a run.
public partial class UI_Manager
{
    private void ModeClockOnStart()
    {
        var gm = GameManager.instance;
        if (!gm.Exists()) return;
        gm.ApplyModeClock();
        if (gm.ModeSeconds <= 0f || !GameManager.isTarget_time) return;
        setTimerText(GameManager.remainingTime);
        timerObj_Show();
    }
}

// The pickers' buttons.
public partial class UI_Manager
{
    public void nextModeBtnClicked() => Pick(static gm => gm.getNextModeType());
    public void previousModeBtnClicked() => Pick(static gm => gm.getPreviousModeType());
    public void nextDifficultyBtnClicked() => Pick(static gm => gm.getNextDifficultyType());
    public void previousDifficultyBtnClicked() => Pick(static gm => gm.getPreviousDifficultyType());

    /// <summary>The button sound, for the buttons the scene binds beside the front end's own.</summary>
    public void ButtonClick() => ButtonSound();

    private static void Pick(System.Func<GameManager, string> step)
    {
        var gm = GameManager.instance;
        if (gm.Exists()) step(gm);
        ButtonSound();
    }
}
