/*
 * Builds the records screen, the objects that follow runs, and the ghost's marker. BuildRunLog
 * creates the RunLog and the GhostRunner and keeps the ghost in the Context, where interface code
 * can reach it. BuildRecords lays out a table of levels and an endless chart with placeholder
 * values, and stores each changing part in a RecordsPanel. BuildGhostMarker makes the marker
 * hidden and returns it to its caller.
 */
using System.Globalization;
using SkylineSwing.Engine;
using static SkylineSwing.Game.UiKit;

namespace SkylineSwing.Game;

/// <summary>The records screen (from the main menu) and the ghost's marker on the heads-up display.</summary>
public static partial class GameScene
{
    public const string RecordsPanelName = "records_panel";

    public sealed partial class Context
    {
        /// <summary>The ghost of the best run, made with the world; the interface gives it its marker.</summary>
        public GhostRunner? ghost;
        /// <summary>
        /// Null until the interface has been built, so readers must allow for a missing marker.
        /// </summary>
        public GameObject? ghostMarker;
    }

    /// <summary>The world's half: the follower of tries and the ghost.</summary>
    private static void BuildRunLog(Context ctx)
    {
        // No reference to the log is kept here, unlike the ghost, which goes into the context.
        new GameObject("RunLog").AddComponent<RunLog>();
        ctx.ghost = new GameObject("Ghost").AddComponent<GhostRunner>();
    }

    private static void BuildRecords(Transform root, UI_Manager ui)
    {
        var panel = FullScreen(RecordsPanelName, root, 0.8f);
        ui.records_panel = panel.gameObject;
        var view = panel.gameObject.AddComponent<RecordsPanel>();
        // Beside the back button, clear of the corner where a banner may show.
        Ribbon("header", panel, "RECORDS", UiArt.Gold, UiArt.OrangeDark, TopLeft, new Vector2(170f, -40f), new Vector2(620f, 120f), 64)
            .pivot = new Vector2(0f, 1f);
        // Both header pieces are placed by their top-left corners: the button ends at 146 and the
        // ribbon begins at 170, a gap of 24.
        Round("recordsBackBtnClicked", panel, UiArt.Back, UiArt.Red, UiArt.RedDark, TopLeft, new Vector2(36f, -36f), 110f)
            .GetComponent<RectTransform>()!.pivot = new Vector2(0f, 1f);

        // Levels: two columns of ten rows.
        var levels = Card("levels", panel, "LEVELS", UiArt.Blue, false, new Vector2(-305f, -70f), new Vector2(1000f, 780f), 52);
        // Numbers in names and captions are written the same way whatever the player's system
        // language.
        var c = CultureInfo.InvariantCulture;
        for (int i = 0; i < LevelCount; i++)
        {
            // Levels fill the left column first. Index 13 gives column 1 and row 3, so "level14"
            // sits at x 245, y 70. An index of 20 or more would give a third column at x 735,
            // outside a card that reaches only 500 from its centre.
            int col = i / 10, rowIndex = i % 10;
            var row = Rect("level" + (i + 1).ToString(c), levels, Center, new Vector2(-245f + col * 490f, 250f - rowIndex * 60f), new Vector2(470f, 54f));
            Img(row, UiArt.Bar, rowIndex % 2 == 0 ? Color.FromHex(0xDCE8FA) : Color.FromHex(0xEEF3FC));
            Label("number", row, (i + 1).ToString(c), 32, UiArt.Navy, TextAnchor.MiddleCenter, Left, new Vector2(12f, 0f), new Vector2(50f, 50f));
            // The view's arrays are filled by level index, counted from zero, so they must hold at
            // least LevelCount entries.
            view.times[i] = Label("time", row, RecordsPanel.NoTime, 28, UiArt.Ink, TextAnchor.MiddleRight, Left, new Vector2(66f, 0f), new Vector2(120f, 50f));
            view.distances[i] = Label("distance", row, RecordsPanel.NoTime, 28, UiArt.Ink, TextAnchor.MiddleRight, Left, new Vector2(192f, 0f), new Vector2(105f, 50f));
            for (int k = 0; k < 3; k++)
            {
                // The outline stays visible; the gold star made next covers it at the same spot
                // and is the only one of the pair stored, so switching it off shows an empty slot.
                Icon("starSlot" + k, row, UiArt.StarOutline, new Color(0.55f, 0.6f, 0.72f), Left, new Vector2(306f + k * 32f, 0f), 30f);
                var star = Icon("star" + k, row, UiArt.Star, UiArt.Gold, Left, new Vector2(306f + k * 32f, 0f), 30f);
                star.gameObject.SetActive(false);
                view.stars[i, k] = star.gameObject;
            }
            // Anchored to the row's right edge, while the other columns are measured from the
            // left.
            view.tries[i] = Label("tries", row, "x0", 26, UiArt.Ink, TextAnchor.MiddleRight, Right, new Vector2(-8f, 0f), new Vector2(56f, 50f));
        }
        Label("columns", levels, "LEVEL · BEST TIME · BEST DISTANCE · STARS · TRIES", 26, new Color(0.3f, 0.34f, 0.45f), TextAnchor.MiddleCenter, Bottom, new Vector2(0f, 22f), new Vector2(920f, 40f));

        // Endless: the best distance and the last runs as bars.
        var endless = Card("endless", panel, "ENDLESS", UiArt.Orange, false, new Vector2(515f, -70f), new Vector2(580f, 780f), 52);
        view.endlessBest = Label("best", endless, "BEST 0 M", 52, UiArt.Navy, TextAnchor.MiddleCenter, Center, new Vector2(0f, 240f), new Vector2(520f, 80f));
        Label("caption", endless, "LAST " + RecordsBook.ChartRuns.ToString(c) + " RUNS", 30, new Color(0.3f, 0.34f, 0.45f), TextAnchor.MiddleLeft, Center, new Vector2(-50f, 165f), new Vector2(400f, 44f));
        const float chartW = 500f, chartH = 400f;
        var chart = Rect("chart", endless, Center, new Vector2(0f, -60f), new Vector2(chartW, chartH));
        Img(chart, UiArt.White, new Color(0.86f, 0.9f, 0.97f));
        // The tallest bar is given 40 units less than the chart's background, which leaves 360 of
        // its 400.
        view.chartHeight = chartH - 40f;
        view.chartWidth = chartW;
        for (int i = 0; i < RecordsBook.ChartRuns; i++)
        {
            // Bars start with no size or place, because both depend on the recorded runs. The view
            // has the chart's width and height to work them out.
            var bar = Rect("bar" + i.ToString(c), chart, BottomLeft, Vector2.zero, Vector2.zero);
            // The bottom-left pivot makes a bar grow upwards and to the right from its position,
            // so its foot stays on the base line.
            bar.pivot = new Vector2(0f, 0f);
            Img(bar, UiArt.White, UiArt.Orange);
            bar.gameObject.SetActive(false);
            view.bars[i] = bar;
        }
        // The tallest bar's distance, above the chart's right corner.
        view.chartTop = Label("top", chart, "", 26, UiArt.Ink, TextAnchor.LowerRight, TopRight, new Vector2(0f, 4f), new Vector2(260f, 36f));
        // The bottom-right pivot puts the label's lower edge 4 units above the chart's top,
        // outside the plotted area.
        view.chartTop.rectTransform.pivot = new Vector2(1f, 0f);
        // Left visible, unlike the bars, so the chart shows this message until the view changes
        // it.
        view.chartEmpty = Label("empty", chart, "NO ENDLESS RUNS YET", 32, new Color(0.3f, 0.34f, 0.45f), TextAnchor.MiddleCenter, Center, Vector2.zero, new Vector2(460f, 60f));
    }

    /// <summary>The marker at the screen's right edge while the ghost is ahead.</summary>
    private static GameObject BuildGhostMarker(Transform hud)
    {
        var m = Rect("ghostMarker", hud, Right, new Vector2(-24f, 60f), new Vector2(300f, 80f));
        // The right-hand pivot keeps the marker's edge 24 units inside the screen, whatever its
        // width.
        m.pivot = new Vector2(1f, 0.5f);
        Img(m, UiArt.Pill, new Color(0.72f, 0.86f, 1f, 0.9f));
        // The text is only a starting value; the label sits inside the pill with a margin of 8.
        Label(Fill("label", m, 8f), "GHOST +0 M", 40, Color.white, TextAnchor.MiddleCenter, UiArt.Navy, 3f);
        m.gameObject.SetActive(false);
        return m.gameObject;
    }
}
