using SkylineSwing.Engine;
using UiText = SkylineSwing.Engine.Text;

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

// The briefing's line for the chosen mode's clock.
public partial class UI_Manager
{
    /// <summary>The briefing's clock line, shown in the timed modes.</summary>
    public UiText? modeClockTxt;

    internal static string ModeClockLine(float seconds, bool endless) => endless
        ? "A SPRINT: THE RUN ENDS IN <color=yellow>" + Whole((int)seconds) + "</color> SECONDS"
        : "BEAT THE CLOCK: WIN WITHIN <color=yellow>" + Whole((int)seconds) + "</color> SECONDS";

    /// <summary>A timed mode tells its clock on the briefing (a survival level's own clock is its target already).</summary>
    private void setModeClockLine()
    {
        if (!modeClockTxt.Exists()) return;
        var gm = GameManager.instance;
        bool timed = gm.Exists() && gm.ModeClock > 0f && gm.RunClockSeconds > 0f && Target is { target: not Target_Type.Time };
        modeClockTxt!.gameObject.SetActive(timed);
        if (timed) modeClockTxt.text = ModeClockLine(gm.RunClockSeconds, IsEndless);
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
