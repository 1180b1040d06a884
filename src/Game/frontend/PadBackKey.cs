using SkylineSwing.Engine;

namespace SkylineSwing.Game;

/// <summary>The gamepad's start and east buttons are the back key: they pause a run and walk back through the menus.</summary>
public sealed class PadBackKey : Behaviour
{
    protected override void Update()
    {
        if (!Input.GetGamepadButtonUp(GamepadButton.Start) && !Input.GetGamepadButtonUp(GamepadButton.East)) return;
        // Escape released in the same frame has already done it.
        if (Input.GetKeyUp(KeyCode.Escape)) return;
        var ui = UI_Manager.instance;
        if (ui.Exists()) ui!.BackKey();
    }
}
