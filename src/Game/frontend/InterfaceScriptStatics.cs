namespace SkylineSwing.Game;

/// <summary>The class-wide state of the small interface scripts and the overlay, back to its start values.</summary>
internal static class InterfaceScriptStatics
{
    public static void ResetAll()
    {
        Developer.ResetStatics();
        CanvasManager.ResetStatics();
        Device_Size.ResetStatics();
    }
}
