using SkylineSwing.Engine;

namespace SkylineSwing.Game;

/// <summary>On the endless revive dialog's timer: the 10-second countdown runs only while it shows.</summary>
public class CheckEndless : Behaviour
{
    protected override void OnEnable()
    {
        if (ReviveEndlessScript.ins.Exists()) ReviveEndlessScript.ins!.isTimerRunnig = true;
    }

    protected override void OnDisable()
    {
        if (ReviveEndlessScript.ins.Exists()) ReviveEndlessScript.ins!.isTimerRunnig = false;
    }
}
