using System;
using SkylineSwing.Engine;
using UiText = SkylineSwing.Engine.Text;

namespace SkylineSwing.Game;

/// <summary>
/// The small vocabulary the interface is built from: anchored rects, labels with outlines, raised and round
/// buttons, bars and dialog cards. Units are canvas units of the 1920 x 1080 reference screen.
/// </summary>
internal static class UiKit
{
    public static readonly Vector2 TopLeft = new(0f, 1f), Top = new(0.5f, 1f), TopRight = new(1f, 1f);
    public static readonly Vector2 Left = new(0f, 0.5f), Center = new(0.5f, 0.5f), Right = new(1f, 0.5f);
    public static readonly Vector2 BottomLeft = new(0f, 0f), Bottom = new(0.5f, 0f), BottomRight = new(1f, 0f);

    /// <summary>
    /// The interface's canvases hold the whole 1920 x 1080 reference screen at every window size: the canvas
    /// grows past it on the longer side (taller for a narrow window, wider for a wide one) and never shrinks
    /// below it, so what is laid out without overlap there stays so from 800 x 600 to 4K, either way round.
    /// </summary>
    public static CanvasScaler ReferenceScaler(GameObject canvas)
    {
        var scaler = canvas.AddComponent<CanvasScaler>();
        scaler.uiScaleMode = CanvasScaler.ScaleMode.ScaleWithScreenSize;
        scaler.referenceResolution = ReferenceScreen;
        scaler.screenMatchMode = CanvasScaler.ScreenMatchMode.Expand;
        return scaler;
    }

    public static readonly Vector2 ReferenceScreen = new(1920f, 1080f);

    /// <summary>A rect pinned to one anchor point of its parent; the pivot sits on the anchor, so the position is an offset from it.</summary>
    public static RectTransform Rect(string name, Transform parent, Vector2 anchor, Vector2 pos, Vector2 size)
        => Rect(name, parent, anchor, anchor, anchor, pos, size);

    public static RectTransform Rect(string name, Transform parent, Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot, Vector2 pos, Vector2 size)
    {
        var go = new GameObject(name, typeof(RectTransform));
        var rt = (RectTransform)go.transform;
        rt.SetParent(parent, false);
        rt.anchorMin = anchorMin;
        rt.anchorMax = anchorMax;
        rt.pivot = pivot;
        rt.sizeDelta = size;
        rt.anchoredPosition = pos;
        return rt;
    }

    /// <summary>A rect covering its parent, less an inset on every side.</summary>
    public static RectTransform Fill(string name, Transform parent, float inset = 0f)
    {
        var rt = Rect(name, parent, Vector2.zero, Vector2.one, Center, Vector2.zero, new Vector2(-2f * inset, -2f * inset));
        return rt;
    }

    public static Image Img(RectTransform rt, Sprite? sprite, Color color, bool raycast = false)
    {
        var img = rt.gameObject.AddComponent<Image>();
        img.sprite = sprite;
        img.color = color;
        img.raycastTarget = raycast;
        if (sprite is not null && (sprite.border.x > 0f || sprite.border.y > 0f || sprite.border.z > 0f || sprite.border.w > 0f)) img.type = Image.Type.Sliced;
        return img;
    }

    public static Image Icon(string name, Transform parent, Sprite sprite, Color color, Vector2 anchor, Vector2 pos, float size)
    {
        var img = Img(Rect(name, parent, anchor, pos, new Vector2(size, size)), sprite, color);
        img.preserveAspect = true;
        return img;
    }

    /// <summary>A label; with an outline it stays readable over the moving city.</summary>
    public static UiText Label(string name, Transform parent, string text, int size, Color color, TextAnchor align,
                               Vector2 anchor, Vector2 pos, Vector2 box, Color? outline = null, float outlineWidth = 3f, bool wrap = false)
    {
        var rt = Rect(name, parent, anchor, pos, box);
        return Label(rt, text, size, color, align, outline, outlineWidth, wrap);
    }

    /// <summary>A single line shrinks to fit its box; a wrapped one breaks into lines first.</summary>
    public static UiText Label(RectTransform rt, string text, int size, Color color, TextAnchor align, Color? outline = null, float outlineWidth = 3f, bool wrap = false)
    {
        var t = rt.gameObject.AddComponent<UiText>();
        t.text = text;
        t.fontSize = size;
        t.color = color;
        t.alignment = align;
        t.raycastTarget = false;
        t.horizontalOverflow = wrap ? HorizontalWrapMode.Wrap : HorizontalWrapMode.Overflow;
        t.verticalOverflow = VerticalWrapMode.Overflow;
        // Best fit only ever shrinks the text, so a long line stays inside its box at every window size.
        t.resizeTextForBestFit = true;
        t.resizeTextMaxSize = size;
        t.resizeTextMinSize = Math.Max(10, size / 2);
        if (outline is { } oc)
        {
            var o = rt.gameObject.AddComponent<Outline>();
            o.effectColor = oc;
            o.effectDistance = new Vector2(outlineWidth, -outlineWidth);
        }
        return t;
    }

    private static void Skin(Button b, Image face)
    {
        b.targetGraphic = face;
        var cb = ColorBlock.defaultColorBlock;
        cb.highlightedColor = new Color(1.06f, 1.06f, 1.06f);
        cb.pressedColor = new Color(0.86f, 0.86f, 0.86f);
        cb.disabledColor = new Color(0.62f, 0.62f, 0.66f, 0.85f);
        b.colors = cb;
        b.scaleOnPress = true;
        b.pressedScale = 0.96f;
    }

    /// <summary>A raised, nine-sliced button with a caption (and an icon left of it).</summary>
    public static Button Raised(string name, Transform parent, string caption, Sprite? icon, Color face, Color lip,
                                Vector2 anchor, Vector2 pos, Vector2 size, int fontSize = 52)
    {
        var rt = Rect(name, parent, anchor, pos, size);
        var img = Img(rt, UiArt.Button(face, lip), Color.white, raycast: true);
        var b = rt.gameObject.AddComponent<Button>();
        Skin(b, img);
        var look = rt.gameObject.AddComponent<PressLook>();
        look.face = img;
        look.normal = img.sprite;
        look.pressed = UiArt.Button(face, lip, pressed: true);
        look.sink = 8f;

        // The face sits above a 10-unit lip: captions centre on the face, not on the whole sprite.
        float iconSize = Math.Min(size.y * 0.5f, 80f);
        float textLeft = icon is null ? 24f : 24f + iconSize + 12f;
        if (caption.Length == 0) return b;
        if (icon is not null)
        {
            float total = iconSize + 12f + EstimateWidth(caption, fontSize);
            float startX = Math.Max(24f, (size.x - total) * 0.5f);
            Icon("icon", rt, icon, Color.white, Left, new Vector2(startX, 5f), iconSize).rectTransform.pivot = new Vector2(0f, 0.5f);
            textLeft = startX + iconSize + 12f;
            var cap = Rect("caption", rt, Vector2.zero, Vector2.one, Center, Vector2.zero, Vector2.zero);
            cap.offsetMin = new Vector2(textLeft, 14f);
            cap.offsetMax = new Vector2(-16f, -4f);
            Label(cap, caption, fontSize, Color.white, TextAnchor.MiddleLeft, lip, 3f);
        }
        else
        {
            var cap = Rect("caption", rt, Vector2.zero, Vector2.one, Center, Vector2.zero, Vector2.zero);
            cap.offsetMin = new Vector2(textLeft, 14f);
            cap.offsetMax = new Vector2(-24f, -4f);
            Label(cap, caption, fontSize, Color.white, TextAnchor.MiddleCenter, lip, 3f);
        }
        return b;
    }

    // Close enough for centring an icon and caption pair; the caption box still clips nothing (best fit).
    private static float EstimateWidth(string s, int fontSize) => s.Length * fontSize * 0.56f;

    /// <summary>A round raised button holding one white glyph (its first child, which the sound toggle repaints).</summary>
    public static Button Round(string name, Transform parent, Sprite icon, Color face, Color lip, Vector2 anchor, Vector2 pos, float size)
    {
        var rt = Rect(name, parent, anchor, pos, new Vector2(size, size));
        var img = Img(rt, UiArt.RoundButton(face, lip), Color.white, raycast: true);
        var b = rt.gameObject.AddComponent<Button>();
        Skin(b, img);
        Icon("icon", rt, icon, Color.white, Center, new Vector2(0f, size * 0.05f), size * 0.5f);
        var look = rt.gameObject.AddComponent<PressLook>();
        look.sink = size * 0.04f;
        return b;
    }

    /// <summary>A display bar (not draggable): track, fill, and the slider that stretches the fill.</summary>
    public static Slider Bar(string name, Transform parent, Color track, Color fill, Vector2 anchor, Vector2 pos, Vector2 size, float value = 0f)
    {
        var rt = Rect(name, parent, anchor, pos, size);
        var bg = Fill("Background", rt);
        Img(bg, UiArt.Bar, track);
        var area = Fill("Fill Area", rt, Math.Min(6f, size.y * 0.15f));
        var f = Fill("Fill", area);
        Img(f, UiArt.Bar, fill);
        var s = rt.gameObject.AddComponent<Slider>();
        s.transition = Selectable.Transition.None;
        s.interactable = false;
        s.fillRect = f;
        s.minValue = 0f;
        s.maxValue = 1f;
        s.value = value;
        return s;
    }

    /// <summary>A full-screen panel that dims what lies behind it (and takes the taps meant for it).</summary>
    public static RectTransform FullScreen(string name, Transform canvas, float dim)
    {
        var rt = Fill(name, canvas);
        if (dim > 0f) Img(rt, UiArt.White, new Color(0.03f, 0.05f, 0.12f, dim), raycast: true);
        return rt;
    }

    /// <summary>A dialog card with a coloured header band and its title in the band.</summary>
    public static RectTransform Card(string name, Transform parent, string title, Color band, bool dark, Vector2 pos, Vector2 size, int titleSize = 64)
    {
        var card = Rect(name, parent, Center, pos, size);
        Img(card, UiArt.HeaderCard(band, dark), Color.white, raycast: true);
        var head = Rect("title", card, new Vector2(0f, 1f), new Vector2(1f, 1f), new Vector2(0.5f, 1f), new Vector2(0f, -22f), new Vector2(-80f, 84f));
        Label(head, title, titleSize, Color.white, TextAnchor.MiddleCenter, new Color(0f, 0f, 0f, 0.35f), 3f);
        return card;
    }

    /// <summary>A ribbon banner with a title, for the full-screen menus.</summary>
    public static RectTransform Ribbon(string name, Transform parent, string title, Color face, Color dark, Vector2 anchor, Vector2 pos, Vector2 size, int fontSize = 60)
    {
        var rt = Rect(name, parent, anchor, pos, size);
        Img(rt, UiArt.Ribbon(face, dark), Color.white);
        var cap = Rect("caption", rt, Vector2.zero, Vector2.one, Center, Vector2.zero, Vector2.zero);
        cap.offsetMin = new Vector2(90f, 18f);
        cap.offsetMax = new Vector2(-90f, -10f);
        Label(cap, title, fontSize, Color.white, TextAnchor.MiddleCenter, dark, 3f);
        return rt;
    }

    /// <summary>A dark rounded band with a coin and an amount, for balances.</summary>
    public static UiText CoinBar(string barName, string textName, Transform parent, Vector2 anchor, Vector2 pos)
    {
        var bar = Rect(barName, parent, anchor, pos, new Vector2(300f, 96f));
        Img(bar, UiArt.Pill, Color.white);
        Icon("coin", bar, UiArt.Coin, Color.white, Left, new Vector2(18f, 0f), 76f).rectTransform.pivot = new Vector2(0f, 0.5f);
        var t = Rect(textName, bar, Vector2.zero, Vector2.one, Center, Vector2.zero, Vector2.zero);
        t.offsetMin = new Vector2(108f, 6f);
        t.offsetMax = new Vector2(-24f, -6f);
        return Label(t, "0", 52, Color.white, TextAnchor.MiddleLeft, UiArt.Navy, 3f);
    }

    /// <summary>A pointing hand for a tutorial hint, hidden until a hint shows it.</summary>
    public static GameObject Hand(Transform parent, Vector2 pos, float size, bool active = false)
    {
        var img = Icon("handTutorial", parent, UiArt.Hand, Color.white, Center, pos, size);
        img.gameObject.SetActive(active);
        return img.gameObject;
    }
}

/// <summary>
/// The raised look of a pressed button: the face drops onto its lip (the pressed sprite) and the caption and
/// icon drop with it, then both come back on release.
/// </summary>
public sealed class PressLook : Behaviour, IPointerDownHandler, IPointerUpHandler
{
    public Image? face;
    public Sprite? normal;
    public Sprite? pressed;
    public float sink = 8f;

    private bool _down;
    private Selectable? _selectable;

    public void OnPointerDown(PointerEventData eventData)
    {
        _selectable ??= GetComponent<Selectable>();
        if (_down || (_selectable is not null && !_selectable.IsInteractable())) return;
        _down = true;
        if (face is not null && pressed is not null) face.sprite = pressed;
        Shift(-sink);
    }

    public void OnPointerUp(PointerEventData eventData) => Release();

    protected override void OnDisable() => Release();

    private void Release()
    {
        if (!_down) return;
        _down = false;
        if (face is not null && normal is not null) face.sprite = normal;
        Shift(sink);
    }

    private void Shift(float dy)
    {
        var t = transform;
        for (int i = 0; i < t.childCount; i++)
            if (t.GetChild(i) is RectTransform c)
            {
                var p = c.anchoredPosition;
                c.anchoredPosition = new Vector2(p.x, p.y + dy);
            }
    }
}

/// <summary>
/// Draws a root-level overlay canvas only while a panel of the main canvas is shown, so an object that must
/// stay findable at the root (the character stats) is seen only with its panel.
/// </summary>
public sealed class ShowWithPanel : Behaviour
{
    public GameObject? panel;
    public Canvas? overlay;

    protected override void LateUpdate()
    {
        if (overlay is null) return;
        bool show = panel.Exists() && panel!.activeInHierarchy;
        if (overlay.enabled != show) overlay.enabled = show;
    }
}
