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

    private readonly List<double> _metres = new();
    private readonly List<int> _runs = new();
    private float _best;

    internal static void ResetStatics() => instance = null;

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
        else if (now < _best) _runs[minute]++;
        _best = now;
    }

    /// <summary>The report's "progressPerMinute": for each minute, [metres gained, runs started].</summary>
    public static void Fill(JsonObject state)
    {
        if (!instance.Exists()) return;
        var rows = new JsonArray();
        for (int i = 0; i < instance!._metres.Count; i++)
            rows.Add(new JsonArray(System.Math.Round(instance._metres[i], 1), instance._runs[i]));
        state["progressPerMinute"] = rows;
    }
}
