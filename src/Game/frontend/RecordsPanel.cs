using System;
using System.Globalization;
using SkylineSwing.Engine;
using UiText = SkylineSwing.Engine.Text;

namespace SkylineSwing.Game;

/// <summary>
/// The records screen: for each level its best time and distance, its stars and the number of tries; for endless
/// the best distance and a bar chart of the last runs' distances, oldest on the left. Redrawn when it opens and
/// whenever a try joins the records.
/// </summary>
public sealed class RecordsPanel : Behaviour
{
    public const string NoTime = "--";

    public UiText?[] times = new UiText?[GameScene.LevelCount];
    public UiText?[] distances = new UiText?[GameScene.LevelCount];
    public UiText?[] tries = new UiText?[GameScene.LevelCount];
    public GameObject?[,] stars = new GameObject?[GameScene.LevelCount, 3];
    public RectTransform?[] bars = new RectTransform?[RecordsBook.ChartRuns];
    public float chartHeight = 400f, chartWidth = 500f;
    /// <summary>The chart keeps room for at least this many bars, so a few runs do not make a wall.</summary>
    public const int FewestSlots = 10;
    public UiText? endlessBest, chartTop, chartEmpty;

    private int _shown = -1;

    /// <summary>The heights of the chart's bars as drawn (canvas units), oldest first; 0 for a bar not shown.</summary>
    public float[] barHeights { get; } = new float[RecordsBook.ChartRuns];

    protected override void OnEnable() => Refresh();

    protected override void LateUpdate()
    {
        if (_shown != RecordsBook.version) Refresh();
    }

    private void Refresh()
    {
        _shown = RecordsBook.version;
        var c = CultureInfo.InvariantCulture;
        float bestEndless = 0f;
        for (int level = 1; level <= GameScene.LevelCount; level++)
        {
            var s = RecordsBook.Summary(level);
            int i = level - 1;
            if (times[i] is { } t) t.text = s.bestSeconds is { } b ? b.ToString("0.0", c) + " S" : NoTime;
            if (distances[i] is { } d) d.text = s.tries > 0 ? ((int)s.bestDistance).ToString(c) + " M" : NoTime;
            if (tries[i] is { } n) n.text = "x" + s.tries.ToString(c);
            for (int k = 0; k < 3; k++)
                if (stars[i, k].Exists() && stars[i, k]!.activeSelf != k < s.stars) stars[i, k]!.SetActive(k < s.stars);
        }
        var runs = RecordsBook.LastEndless();
        float top = 0f;
        foreach (var r in runs) top = Math.Max(top, r);
        bestEndless = Math.Max(top, RecordsBook.Summary(0).bestDistance);
        if (endlessBest is not null) endlessBest.text = "BEST " + ((int)bestEndless).ToString("N0", c) + " M";
        if (chartTop is not null) chartTop.text = runs.Count > 0 ? ((int)top).ToString("N0", c) + " M" : "";
        if (chartEmpty.Exists() && chartEmpty!.gameObject.activeSelf != (runs.Count == 0)) chartEmpty.gameObject.SetActive(runs.Count == 0);
        float slot = chartWidth / Math.Max(FewestSlots, runs.Count);
        for (int i = 0; i < bars.Length; i++)
        {
            var bar = bars[i];
            if (!bar.Exists()) continue;
            bool on = i < runs.Count;
            float h = on && top > 0f ? Math.Max(4f, runs[i] / top * chartHeight) : on ? 4f : 0f;
            barHeights[i] = h;
            if (bar!.gameObject.activeSelf != on) bar.gameObject.SetActive(on);
            if (!on) continue;
            bar.anchoredPosition = new Vector2(i * slot + slot * 0.15f, 0f);
            bar.sizeDelta = new Vector2(slot * 0.7f, h);
        }
    }
}
