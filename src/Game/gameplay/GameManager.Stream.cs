using SkylineSwing.Engine;

namespace SkylineSwing.Game;

// The run steps the frame loop calls. The building stream, targets, timer, endless events and tutorial
// steps grow here; until then each step is a safe no-op so the loop and the tap path already run whole.
public partial class GameManager
{
    public void setNextBuilding() { }
    public void setTimer() { }
    public void target_enable() { }
    public void resetTargetValues() { }
    public void target_checking() { }
    public void GetBackgrounds() { }
    public void SetBackground() { }
    public void GenerateEndlessPowerUps() { }
    public void PerformDayNightActivity() { }
    public void PerformEnvironmentChange() { }
    public void hide_tutorial_1_hideHand_showTrigger() { }
    public void hide_tutorial_2_hideHand_showTrigger1() { }
    public void hide_tutorial_3_hideHand_showTrigger1() { }
}
