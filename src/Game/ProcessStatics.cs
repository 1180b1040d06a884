namespace SkylineSwing.Game;

/// <summary>
/// The game's class-wide state back to its values at program start, as a new process would have it.
/// Every static field of a behaviour class belongs here (a test checks that none is missed).
/// </summary>
public static class ProcessStatics
{
    public static void ResetAll()
    {
        GameManager.ResetStatics();
        UI_Manager.ResetStatics();
        cameraMove.ResetStatics();
        RunWatch.ResetStatics();
        ProgressWatch.ResetStatics();
        Sound_Manager.ResetStatics();
        Prefrences.ResetStatics();
        Power.ResetStatics();
        RuntimeRope.instance = null;
        AimReticle.instance = null;
        UseLineRenderer.brokenChainsHolderCreated = false;
        UseLineRenderer.isRight = false;
        UseLineRenderer.isUp = false;
        helpingScript.ResetStatics();
        ReviveEndlessScript.ResetStatics();
        resetValues.ResetStatics();
        FrontEndSettings.ResetStatics();
        background_trigger.ResetStatics();
        destroySelf.ResetStatics();
        RoadSoundTimers.ResetStatics();
        LiveObjectCensus.ResetStatics();
        RopeCutter.ResetStatics();
        Breakable.ResetStatics();
        RopeControl.ResetStatics();
        Playground.ResetStatics();
        ServiceStatics.ResetAll();
        PromotionStatics.ResetAll();
        DisplayQuality.ResetStatics();
        PlayerSettings.ResetStatics();
        OptionsEntry.ResetStatics();
        RecordsBook.ResetStatics();
        GhostLibrary.ResetStatics();
        RunLog.ResetStatics();
        GhostRunner.ResetStatics();
        powerUps_trigger.ResetStatics();
        InterfaceScriptStatics.ResetAll();
    }
}
