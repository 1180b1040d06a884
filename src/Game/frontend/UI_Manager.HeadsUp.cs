using System.Globalization;
using SkylineSwing.Engine;

namespace SkylineSwing.Game;

// Heads-up display: the distance, time and coin labels of the gameplay panel.
public partial class UI_Manager
{
    /// <summary>Back to the state of a fresh process (see ProcessStatics).</summary>
    internal static void ResetStatics() { Instance = null; currentplayer = 0; }

    // The label only changes when the whole metre changes, so a run does not build a string every frame.
    private int _shownDistance = int.MinValue;

    /// <summary>Best distance shown in the gameplay panel, in whole metres (the panel's own label says "M").</summary>
    public void setDistanceText(float distance)
    {
        int metres = (int)distance;
        if (metres == _shownDistance) return;
        _shownDistance = metres;
        if (distanceCover.Exists()) distanceCover!.text = metres.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>Whether the timer group is shown: the level clock counts down only then.</summary>
    public bool isTimerEnable() => timerObject.Exists() && timerObject!.activeSelf;

    /// <summary>The level clock on the heads-up display.</summary>
    public void setTimerText(float time)
    {
        int whole = (int)System.MathF.Floor(time);
        if (timer.Exists()) timer!.text = whole.ToString(CultureInfo.InvariantCulture);
    }
}
