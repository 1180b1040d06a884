/*
 * Adds two display-quality toggles to a settings card. BuildQualityRow creates the buttons and a
 * note and passes them to QualityEntry, while AddQualityOperations registers the DisplayQuality
 * toggles under the same names the buttons carry. Each name must stay identical in both methods.
 */
using System;
using System.Collections.Generic;
using SkylineSwing.Engine;
using static SkylineSwing.Game.UiKit;

namespace SkylineSwing.Game;

/// <summary>The settings panel's quality row: smooth edges and vsync.</summary>
public static partial class GameScene
{
    private static void BuildQualityRow(RectTransform card, Vector2 pos)
    {
        var row = Rect("quality", card, Center, pos, new Vector2(780f, 200f));
        var entry = row.gameObject.AddComponent<QualityEntry>();
        var aa = Raised("smoothEdgesBtnClicked_setting", row, QualityEntry.SmoothEdgesOff, null, UiArt.Blue, UiArt.BlueDark, Center, new Vector2(-195f, 20f), new Vector2(380f, 120f), 40);
        var vs = Raised("vsyncBtnClicked_setting", row, QualityEntry.VSyncOn, null, UiArt.Blue, UiArt.BlueDark, Center, new Vector2(195f, 20f), new Vector2(380f, 120f), 40);
        // Takes the first text found under the button, so another text placed ahead of the caption
        // would be picked instead.
        entry.smoothEdgesText = aa.GetComponentInChildren<Engine.Text>();
        entry.vsyncText = vs.GetComponentInChildren<Engine.Text>();
        var note = Label("nextStartNote", row, QualityEntry.NextStartNote, 30, UiArt.Ink, TextAnchor.MiddleCenter, Center, new Vector2(0f, -70f), new Vector2(760f, 44f));
        // Starts hidden; QualityEntry holds the object so that it can be shown.
        note.gameObject.SetActive(false);
        entry.nextStartNote = note.gameObject;
    }

    private static void AddQualityOperations(Dictionary<string, Action> ops)
    {
        // Assigning through the indexer replaces an existing entry with this key, where Add would
        // throw.
        ops["smoothEdgesBtnClicked_setting"] = DisplayQuality.ToggleSmoothEdges;
        ops["vsyncBtnClicked_setting"] = DisplayQuality.ToggleVSync;
    }
}
