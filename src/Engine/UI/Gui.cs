using System;

namespace SkylineSwing.Engine;

internal enum GuiKind : byte { Box, Button, Label }

internal struct GuiCommand
{
    public GuiKind kind;
    /// <summary>Screen pixels, bottom-left origin (converted from the caller's top-left rect).</summary>
    public Rect rect;
    public string? text;
    public bool hot;
    public Color color;
}

/// <summary>
/// Immediate-mode controls for development tools (a level switcher and the like), drawn over every canvas.
///
/// Rects are in screen pixels measured from the window's <b>top-left</b> corner with y growing downward,
/// the usual convention for a debug overlay; calls made during a frame (Update or LateUpdate) are drawn at
/// the end of that frame. <see cref="Button"/> returns true in the frame the primary button is released
/// inside the rect after having been pressed inside it. Clicks on these controls are not kept from the
/// canvases or the game.
/// </summary>
public static class Gui
{
    /// <summary>Text size in pixels; 0 sizes text from the control's height.</summary>
    public static float fontSize = 0f;
    public static Color textColor = Color.white;
    public static Color backgroundColor = new(0.1f, 0.1f, 0.12f, 0.8f);
    public static Color hoverColor = new(0.25f, 0.25f, 0.3f, 0.9f);
    public static Color pressedColor = new(0.4f, 0.4f, 0.5f, 0.95f);

    private static UISystem UI => EngineRuntime.Current.ui;

    private static Rect ToScreen(Rect topLeftRect)
        => new(topLeftRect.x, Screen.height - topLeftRect.y - topLeftRect.height, topLeftRect.width, topLeftRect.height);

    public static bool Button(Rect rect, string label)
    {
        var ui = UI;
        var r = ToScreen(rect);
        Vector2 mouse = Input.mousePosition;
        bool inside = r.Contains(mouse);
        bool pressedInside = ui.lastPressValid && r.Contains(ui.lastPressPosition);
        bool clicked = inside && pressedInside && Input.GetMouseButtonUp(0);
        bool held = Input.GetMouseButton(0) && pressedInside;
        ui.guiCommands.Add(new GuiCommand
        {
            kind = GuiKind.Button, rect = r, text = label, hot = inside,
            color = held && inside ? pressedColor : inside ? hoverColor : backgroundColor,
        });
        return clicked;
    }

    public static void Label(Rect rect, string text)
        => UI.guiCommands.Add(new GuiCommand { kind = GuiKind.Label, rect = ToScreen(rect), text = text, color = textColor });

    public static void Box(Rect rect, string? text = null)
        => UI.guiCommands.Add(new GuiCommand { kind = GuiKind.Box, rect = ToScreen(rect), text = text, color = backgroundColor });

    internal static void DrawCommands(UISystem ui, IGraphics g)
    {
        var list = ui.guiCommands;
        for (int i = 0; i < list.Count; i++)
        {
            var c = list[i];
            var r = c.rect;
            if (c.kind != GuiKind.Label)
                g.DrawQuad(null, new Vector2(r.xMin, r.yMin), new Vector2(r.xMax, r.yMin), new Vector2(r.xMax, r.yMax), new Vector2(r.xMin, r.yMax),
                           new Vector2(0f, 0f), new Vector2(1f, 0f), new Vector2(1f, 1f), new Vector2(0f, 1f), c.color);
            if (string.IsNullOrEmpty(c.text)) continue;
            float size = fontSize > 0f ? fontSize : MathF.Max(8f, MathF.Min(r.height * (c.kind == GuiKind.Label ? 0.7f : 0.5f), 28f));
            Vector2 m = g.MeasureText(c.text, size);
            float x = c.kind == GuiKind.Button ? r.center.x - m.x * 0.5f : r.xMin + 2f;
            float top = r.center.y + m.y * 0.5f;
            g.DrawText(c.text, new Vector2(x, top), size, c.kind == GuiKind.Label ? c.color : textColor);
        }
        list.Clear();
    }
}

/// <summary>Screen-space questions about UI objects, for game code, tests and the command-script runner.</summary>
public static class UIUtility
{
    /// <summary>The screen-aligned rect (pixels, bottom-left origin) of an active UI object.</summary>
    public static bool TryGetScreenRect(GameObject? go, out Rect screenRect)
    {
        screenRect = default;
        if (!go.Exists() || !go!.activeInHierarchy || go.transform is not RectTransform rt) return false;
        screenRect = rt.GetScreenRect();
        return true;
    }

    /// <summary>The screen point at the centre of an active UI object's rect (where a click on it lands).</summary>
    public static bool TryGetScreenCenter(GameObject? go, out Vector2 center)
    {
        center = default;
        if (!go.Exists() || !go!.activeInHierarchy || go.transform is not RectTransform rt) return false;
        var r = rt.rect;
        center = rt.TransformPoint(new Vector3(r.center.x, r.center.y, 0f));
        return true;
    }

    /// <summary>The object whose graphic is top-most under a screen point, or null.</summary>
    public static GameObject? RaycastTopmost(Vector2 screenPoint) => EngineRuntime.Current.ui.Raycast(screenPoint)?.gameObject;

    /// <summary>The object that would get a click at this point: the nearest clickable object at or above the top-most hit.</summary>
    public static GameObject? ClickTargetAt(Vector2 screenPoint)
        => UISystem.FindHandler<IPointerClickHandler>(RaycastTopmost(screenPoint));

    public static bool IsPointOverUI(Vector2 screenPoint) => EngineRuntime.Current.ui.Raycast(screenPoint) is not null;
}

/// <summary>Conversions between screen points and rect-local points (screen-space canvases: the camera is ignored).</summary>
public static class RectTransformUtility
{
    public static bool ScreenPointToLocalPointInRectangle(RectTransform rect, Vector2 screenPoint, object? cam, out Vector2 localPoint)
    {
        localPoint = default;
        if (rect is null) return false;
        _ = rect.rect;
        var s = rect.lossyScale;
        if (s.x == 0f || s.y == 0f) return false;
        localPoint = rect.InverseTransformPoint(new Vector3(screenPoint.x, screenPoint.y, 0f));
        return true;
    }

    public static bool RectangleContainsScreenPoint(RectTransform rect, Vector2 screenPoint) => rect is not null && rect.ContainsScreenPoint(screenPoint);

    public static bool RectangleContainsScreenPoint(RectTransform rect, Vector2 screenPoint, object? cam) => RectangleContainsScreenPoint(rect, screenPoint);
}
