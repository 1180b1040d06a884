using System;
using System.Collections.Generic;

namespace SkylineSwing.Engine;

/// <summary>
/// Walking the interface without a pointer: arrows, Tab (Shift+Tab back) and the gamepad's d-pad or stick move
/// a visible focus between the buttons a click could reach right now; Enter, Space or the gamepad's south button
/// press the focused one, as a click would. The focus shows only once a key or the pad has been used and goes
/// away when the mouse moves or clicks, so the pointer and the keys mix freely. The game suspends it while the
/// arrows and the fire keys belong to play.
/// </summary>
public static class MenuFocus
{
    private static FocusState S => EngineRuntime.Current.ui.focus;

    /// <summary>The focused control, or null.</summary>
    public static Selectable? current => S.current;

    /// <summary>True while the focus ring is shown.</summary>
    public static bool visible => S.visible && S.current.Exists();

    /// <summary>While set, the keys and the pad do nothing to the focus and no ring is drawn.</summary>
    public static bool suspended { get => S.suspended; set => S.suspended = value; }

    /// <summary>Focuses <paramref name="target"/> and shows the ring (null clears the focus).</summary>
    public static void Focus(Selectable? target) { S.current = target; S.visible = target is not null; }
}

internal sealed class FocusState
{
    public Selectable? current;
    public bool visible;
    public bool suspended;

    private readonly UISystem _ui;
    private readonly List<Selectable> _candidates = new(32);
    private readonly List<Selectable> _selectableScratch = new(32);
    private readonly List<Canvas> _canvasScratch = new(8);
    private readonly PointerEventData _ped = new();
    private bool _stickOut;
    private static readonly Color Ring = new(1f, 0.85f, 0.2f, 1f);

    public FocusState(UISystem ui) { _ui = ui; }

    private enum Move { None, Up, Down, Left, Right, Next, Previous, Press }

    /// <summary>Runs with the pointer routing, before behaviours update: a press lands in the same phase as a click.</summary>
    public void Update(InputFrame f, Vector2 mouseDelta)
    {
        if (f.mouseDown[0] || mouseDelta.sqrMagnitude > 4f) visible = false;
        if (suspended) return;
        var move = ReadMove(f);
        if (move == Move.None)
        {
            // The panel changed under a shown focus: move it onto what is there now.
            if (visible && !Reachable(current)) current = First();
            return;
        }
        bool wasShown = visible && Reachable(current);
        visible = true;
        if (!wasShown)
        {
            current = First();
            // With one thing to press (a "tap to play"), the first press presses it.
            if (move == Move.Press && _candidates.Count == 1) Press(current!);
            return;
        }
        switch (move)
        {
            case Move.Press: Press(current!); break;
            case Move.Next: current = Step(+1); break;
            case Move.Previous: current = Step(-1); break;
            default: current = Toward(move) ?? current; break;
        }
    }

    private Move ReadMove(InputFrame f)
    {
        var k = f.keyDown;
        var pad = f.gamepad;
        var stick = pad.leftStick;
        bool out_ = stick.magnitude > 0.6f;
        Move flick = Move.None;
        if (out_ && !_stickOut)
            flick = MathF.Abs(stick.x) > MathF.Abs(stick.y) ? (stick.x > 0f ? Move.Right : Move.Left) : (stick.y > 0f ? Move.Up : Move.Down);
        _stickOut = out_;
        if (k[(int)KeyCode.UpArrow] || pad.down[(int)GamepadButton.DpadUp]) return Move.Up;
        if (k[(int)KeyCode.DownArrow] || pad.down[(int)GamepadButton.DpadDown]) return Move.Down;
        if (k[(int)KeyCode.LeftArrow] || pad.down[(int)GamepadButton.DpadLeft]) return Move.Left;
        if (k[(int)KeyCode.RightArrow] || pad.down[(int)GamepadButton.DpadRight]) return Move.Right;
        if (k[(int)KeyCode.Tab])
            return f.keyHeld[(int)KeyCode.LeftShift] || f.keyHeld[(int)KeyCode.RightShift] ? Move.Previous : Move.Next;
        if ((k[(int)KeyCode.Return] && !Input.AltHeld(f)) || k[(int)KeyCode.Space] || pad.down[(int)GamepadButton.South]) return Move.Press;
        return flick;
    }

    private void Press(Selectable s)
    {
        if (s is not IPointerClickHandler click || !s.IsInteractable()) return;
        if (!UIUtility.TryGetScreenCenter(s.gameObject, out var c)) return;
        _ped.position = _ped.pressPosition = c;
        _ped.pointerPress = s.gameObject;
        _ped.eligibleForClick = true;
        try { click.OnPointerClick(_ped); }
        catch (Exception e) { EngineRuntime.Current.ReportException(e, s); }
    }

    /// <summary>A control a click could reach now: active, interactable, and top-most at its own centre.</summary>
    private bool Reachable(Selectable? s)
    {
        if (!s.Exists() || !s!.focusable || !s.isActiveAndEnabled || !s.IsInteractable() || s is not IPointerClickHandler) return false;
        if (!UIUtility.TryGetScreenCenter(s.gameObject, out var c)) return false;
        if (c.x < 0f || c.y < 0f || c.x > EngineRuntime.Current.screen.width || c.y > EngineRuntime.Current.screen.height) return false;
        return UISystem.FindHandler<IPointerClickHandler>(_ui.Raycast(c)?.gameObject) == s.gameObject;
    }

    /// <summary>The reachable controls in reading order: top to bottom, then left to right.</summary>
    private void Collect()
    {
        // Kept lists: with a focus shown over a screen where nothing is reachable, this runs every frame.
        _candidates.Clear();
        _ui.CopyCanvases(_canvasScratch);
        for (int i = 0; i < _canvasScratch.Count; i++)
        {
            var canvas = _canvasScratch[i];
            if (!canvas.isActiveAndEnabled || !canvas.isRootCanvas) continue;
            canvas.Refresh();
            canvas.gameObject.GetComponentsInChildren(false, _selectableScratch);
            for (int j = 0; j < _selectableScratch.Count; j++)
                if (Reachable(_selectableScratch[j])) _candidates.Add(_selectableScratch[j]);
        }
        _canvasScratch.Clear();
        _selectableScratch.Clear();
        _candidates.Sort(static (a, b) =>
        {
            Center(a, out var pa);
            Center(b, out var pb);
            if (MathF.Abs(pa.y - pb.y) > 8f) return pb.y.CompareTo(pa.y);
            return pa.x.CompareTo(pb.x);
        });
    }

    private static void Center(Selectable s, out Vector2 c) => UIUtility.TryGetScreenCenter(s.gameObject, out c);

    /// <summary>
    /// Where the focus lands on a screen: the control marked as its main one (PLAY, tap to play, resume, next),
    /// else its biggest control, which is most often the one the screen is about.
    /// </summary>
    private Selectable? First()
    {
        Collect();
        Selectable? best = null;
        float bestArea = -1f;
        bool bestMain = false;
        foreach (var s in _candidates)
        {
            if (!UIUtility.TryGetScreenRect(s.gameObject, out var r)) continue;
            float area = r.width * r.height;
            if (bestMain && !s.focusFirst) continue;
            if ((s.focusFirst && !bestMain) || area > bestArea + 1f) { bestArea = area; best = s; bestMain = s.focusFirst; }
        }
        return best;
    }

    private Selectable? Step(int by)
    {
        Collect();
        if (_candidates.Count == 0) return null;
        int i = current is null ? -1 : _candidates.IndexOf(current);
        if (i < 0) return _candidates[0];
        return _candidates[(i + by + _candidates.Count) % _candidates.Count];
    }

    /// <summary>The nearest control in a direction, favouring the ones straight ahead over those off to the side.</summary>
    private Selectable? Toward(Move move)
    {
        Collect();
        Center(current!, out var from);
        Vector2 dir = move switch { Move.Up => Vector2.up, Move.Down => Vector2.down, Move.Left => Vector2.left, _ => Vector2.right };
        Selectable? best = null;
        float bestScore = float.PositiveInfinity;
        foreach (var s in _candidates)
        {
            if (s == current) continue;
            Center(s, out var c);
            var d = c - from;
            float along = Vector2.Dot(d, dir);
            if (along <= 1f) continue;
            float side = MathF.Abs(d.x * dir.y - d.y * dir.x);
            float score = along + 2f * side;
            if (score < bestScore) { bestScore = score; best = s; }
        }
        return best;
    }

    /// <summary>A ring around the focused control, over everything else on the canvas.</summary>
    public void Draw(IGraphics g, float time)
    {
        if (suspended || !visible || !UIUtility.TryGetScreenRect(current?.gameObject, out var r)) return;
        // A gentle breathing of the ring's width, and a dark edge around it so it reads over sky, sand and buttons alike.
        float grow = 1.5f + 1.5f * MathF.Sin(time * 5f);
        Frame(g, r, 11f + grow, 3f, new Color(0.08f, 0.1f, 0.2f, 0.55f));
        Frame(g, r, 8f + grow, 5f, Ring);
    }

    private static void Frame(IGraphics g, Rect r, float pad, float w, Color c)
    {
        float x0 = r.xMin - pad, y0 = r.yMin - pad, x1 = r.xMax + pad, y1 = r.yMax + pad;
        Bar(g, x0, y0, x1, y0 + w, c);
        Bar(g, x0, y1 - w, x1, y1, c);
        Bar(g, x0, y0 + w, x0 + w, y1 - w, c);
        Bar(g, x1 - w, y0 + w, x1, y1 - w, c);
    }

    private static void Bar(IGraphics g, float x0, float y0, float x1, float y1, Color c)
        => g.DrawQuad(null, new Vector2(x0, y0), new Vector2(x1, y0), new Vector2(x1, y1), new Vector2(x0, y1),
            Vector2.zero, Vector2.right, Vector2.one, Vector2.up, c);
}
