using System.Collections.Generic;
using System.Text.Json.Nodes;
using SkylineSwing.Engine;

namespace SkylineSwing.Game;

/// <summary>
/// Whether play goes on, minute by minute of game time: the metres the character gained and the runs started. A
/// game stuck where nothing can end the run shows as minutes of nothing; the long soak fails on them.
/// </summary>
[ExecutionOrder(1000)]
public sealed class ProgressWatch : Behaviour
{
    public static ProgressWatch? instance;

    // Kept for the process, over scene loads (the rope playground and back builds the game scene again).
    private static readonly List<double> _metres = new();
    private static readonly List<int> _runs = new();
    private static float _best;
    private static bool _briefing;

    internal static void ResetStatics()
    {
        instance = null;
        _metres.Clear();
        _runs.Clear();
        _best = 0f;
        _briefing = false;
    }

    protected override void Awake() => instance = this;

    protected override void LateUpdate()
    {
        int minute = (int)(Time.unscaledTime / 60f);
        while (_metres.Count <= minute) { _metres.Add(0); _runs.Add(0); }
        var gm = GameManager.instance;
        if (!gm.Exists()) return;
        float now = gm.lastValue;
        // The distance of a run only grows; it goes back to 0 when the next one starts.
        if (now > _best) _metres[minute] += now - _best;
        _best = now;
        // Every run starts at its briefing (a new one, a retry, a restart, the next level).
        var ui = UI_Manager.instance;
        bool briefing = ui.Exists() && ui.target_Panel.Exists() && ui.target_Panel!.activeInHierarchy;
        if (briefing && !_briefing) _runs[minute]++;
        _briefing = briefing;
    }

    /// <summary>The report's "progressPerMinute": for each minute, [metres gained, runs started].</summary>
    public static void Fill(JsonObject state)
    {
        if (_metres.Count == 0) return;
        var rows = new JsonArray();
        for (int i = 0; i < _metres.Count; i++)
            rows.Add(new JsonArray(System.Math.Round(_metres[i], 1), _runs[i]));
        state["progressPerMinute"] = rows;
    }
}
