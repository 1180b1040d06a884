using System;
using System.Text.Json.Nodes;

namespace SkylineSwing.Engine;

/// <summary>
/// The report's garbage-collection figures: how many collections ran while frames ran, and the longest time
/// the collector held the game still between the end of one frame and the end of the next (all the pauses
/// in that stretch together: usually one collection, never less than the longest one).
/// </summary>
public sealed partial class GameHost
{
    private TimeSpan _gcPauseAtLastFrame = TimeSpan.MinValue;
    private int _gcCountAtFirstFrame;
    private double _gcMaxPauseMs;

    private void NoteGcPause()
    {
        var total = GC.GetTotalPauseDuration();
        if (_gcPauseAtLastFrame == TimeSpan.MinValue) _gcCountAtFirstFrame = GC.CollectionCount(0);
        else _gcMaxPauseMs = Math.Max(_gcMaxPauseMs, (total - _gcPauseAtLastFrame).TotalMilliseconds);
        _gcPauseAtLastFrame = total;
    }

    private void AddGcFigures(JsonObject report)
    {
        report["gcCollections"] = _gcPauseAtLastFrame == TimeSpan.MinValue ? 0 : GC.CollectionCount(0) - _gcCountAtFirstFrame;
        report["gcMaxPauseMs"] = Round(_gcMaxPauseMs);
    }
}
