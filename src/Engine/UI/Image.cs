/*
 * Turns a component's sprite or texture settings into textured quads and hands them to EmitQuads
 * when Emit is called. In Image the setters rebuild nothing: they raise a dirty flag, and GetQuads
 * later refills one shared list through BuildGeometry if the flag, the rect or the pivot calls for
 * it. BuildGeometry then picks a nine-slice, a partial fill or a single quad, taking texture
 * coordinates from UvRect. RawImage keeps no such cache and remakes its single quad on each Emit.
 */
using System;
using System.Collections.Generic;

namespace SkylineSwing.Engine;

/// <summary>
/// Draws a sprite (or solid colour when there is none) in the rect: stretched, nine-sliced by the sprite's
/// border, or partly filled. Geometry is built in local units and cached until the rect or a setting changes.
/// </summary>
public class Image : Graphic
{
    public enum Type { Simple, Sliced, Tiled, Filled }
    public enum FillMethod { Horizontal, Vertical, Radial90, Radial180, Radial360 }
    /// <summary>
    /// fillOrigin is a plain int whose meaning depends on fillMethod: the horizontal and vertical
    /// fills test it only against 1 (Right or Top), so any other number starts from the left or
    /// bottom.
    /// </summary>
    public enum OriginHorizontal { Left, Right }
    public enum OriginVertical { Bottom, Top }
    /// <summary>
    /// The order matters: BuildRadial360 turns the low two bits of fillOrigin into a start angle, 0
    /// to 270 degrees, 1 to 0, 2 to 90 and 3 to 180.
    /// </summary>
    public enum Origin360 { Bottom, Right, Top, Left }

    [SerializeField] private Sprite? _sprite;
    [SerializeField] private Type _type;
    [SerializeField] private bool _preserveAspect;
    [SerializeField] private bool _fillCenter = true;
    [SerializeField] private FillMethod _fillMethod = FillMethod.Radial360;
    [SerializeField] private float _fillAmount = 1f;
    [SerializeField] private bool _fillClockwise = true;
    [SerializeField] private int _fillOrigin;
    [SerializeField] private float _pixelsPerUnitMultiplier = 1f;

    /// <summary>
    /// GetQuads returns this very list, so a caller must not change it or hold on to it past the
    /// next rebuild.
    /// </summary>
    private readonly List<UIQuad> _quads = new(1);
    /// <summary>
    /// Starts true so the first GetQuads builds even when the rect equals the default value of
    /// _builtRect.
    /// </summary>
    private bool _dirty = true;
    private Rect _builtRect;
    private Vector2 _builtPivot;

    /// <summary>
    /// Compared by reference, so changing the same sprite object in place goes unnoticed here;
    /// SetAllDirty forces the rebuild.
    /// </summary>
    public Sprite? sprite { get => _sprite; set { if (!ReferenceEquals(_sprite, value)) { _sprite = value; _dirty = true; } } }
    public Sprite? overrideSprite { get => sprite; set => sprite = value; }
    public Type type { get => _type; set { if (_type != value) { _type = value; _dirty = true; } } }
    public bool preserveAspect { get => _preserveAspect; set { if (_preserveAspect != value) { _preserveAspect = value; _dirty = true; } } }
    public bool fillCenter { get => _fillCenter; set { if (_fillCenter != value) { _fillCenter = value; _dirty = true; } } }
    public FillMethod fillMethod { get => _fillMethod; set { if (_fillMethod != value) { _fillMethod = value; _dirty = true; } } }
    /// <summary>
    /// Clamped before the comparison, so setting 1.2 when the amount is already 1 causes no
    /// rebuild.
    /// </summary>
    public float fillAmount { get => _fillAmount; set { float v = Mathf.Clamp01(value); if (_fillAmount != v) { _fillAmount = v; _dirty = true; } } }
    public bool fillClockwise { get => _fillClockwise; set { if (_fillClockwise != value) { _fillClockwise = value; _dirty = true; } } }
    public int fillOrigin { get => _fillOrigin; set { if (_fillOrigin != value) { _fillOrigin = value; _dirty = true; } } }
    /// <summary>Scales the nine-slice borders: above 1 makes them thinner.</summary>
    public float pixelsPerUnitMultiplier { get => _pixelsPerUnitMultiplier; set { _pixelsPerUnitMultiplier = Math.Max(0.01f, value); _dirty = true; } }

    public Texture2D? mainTexture => _sprite?.texture;

    /// <summary>Sizes the rect to the sprite's pixel size (100 pixels a canvas unit at 100 pixels per unit).</summary>
    public void SetNativeSize()
    {
        if (_sprite is null || transform is not RectTransform rt) return;
        // At 200 pixels per unit k is 0.5, so a sprite 64 pixels wide becomes 32 units wide.
        float k = 100f / _sprite.pixelsPerUnit;
        // sizeDelta is added to the span between the anchors, so they must meet in a point for it
        // to be the actual size.
        rt.anchorMax = rt.anchorMin;
        rt.sizeDelta = new Vector2(_sprite.rect.width * k, _sprite.rect.height * k);
    }

    public override void SetAllDirty() => _dirty = true;

    /// <summary>The cached quads for the current rect, in local units.</summary>
    internal List<UIQuad> GetQuads(RectTransform rt)
    {
        var r = rt.rect;
        var pv = rt.pivot;
        if (_dirty || r != _builtRect || pv != _builtPivot)
        {
            _quads.Clear();
            BuildGeometry(r, pv, _quads);
            _builtRect = r;
            _builtPivot = pv;
            _dirty = false;
        }
        return _quads;
    }

    internal override void Emit(IGraphics g, RectTransform rt, Vector2 offset, Color baseColor, Color multiplier, bool effectPass)
        => EmitQuads(g, rt, GetQuads(rt), _sprite?.texture, offset, baseColor);

    /// <summary>
    /// Divides the sprite's pixel rect by the texture size: pixels 64 to 128 of a texture 256 wide
    /// give u from 0.25 to 0.5.
    /// </summary>
    private Rect UvRect()
    {
        if (_sprite is null) return new Rect(0f, 0f, 1f, 1f);
        var t = _sprite.texture;
        var sr = _sprite.rect;
        return Rect.MinMaxRect(sr.xMin / t.width, sr.yMin / t.height, sr.xMax / t.width, sr.yMax / t.height);
    }

    /// <summary>The largest rect of the sprite's aspect inside <paramref name="r"/>, placed by the pivot.</summary>
    private Rect FitAspect(Rect r, Vector2 pivot)
    {
        if (_sprite is null || r.width <= 0f || r.height <= 0f) return r;
        float aspect = _sprite.rect.width / _sprite.rect.height;
        // A 200 by 100 rect has ratio 2; for a square sprite (aspect 1) the width drops to 100,
        // and a pivot x of 0.5 moves the result right by half the spare 100.
        if (r.width / r.height > aspect)
        {
            float w = r.height * aspect;
            return new Rect(r.x + (r.width - w) * pivot.x, r.y, w, r.height);
        }
        float h = r.width / aspect;
        return new Rect(r.x, r.y + (r.height - h) * pivot.y, r.width, h);
    }

    /// <summary>Builds the geometry for a rect (local units) into <paramref name="into"/>.</summary>
    internal void BuildGeometry(Rect r, Vector2 pivot, List<UIQuad> into)
    {
        // An empty rect yields no quads, which also keeps Uv from dividing by a zero width or
        // height.
        if (r.width <= 0f || r.height <= 0f) return;
        var uv = UvRect();
        switch (_type)
        {
            // Without a sprite or a border there is nothing to slice, and the image falls through
            // to the single quad below. preserveAspect has no effect on a sliced image.
            case Type.Sliced when _sprite is not null && HasBorder(_sprite.border):
                BuildSliced(r, uv, into);
                break;
            case Type.Filled:
                BuildFilled(_preserveAspect ? FitAspect(r, pivot) : r, uv, into);
                break;
            default:
                into.Add(UIQuad.FromRects(_preserveAspect ? FitAspect(r, pivot) : r, uv));
                break;
        }
    }

    private static bool HasBorder(Vector4 b) => b.x > 0f || b.y > 0f || b.z > 0f || b.w > 0f;

    private void BuildSliced(Rect r, Rect uv, List<UIQuad> into)
    {
        var s = _sprite!;
        var b = s.border;
        // Border pixels become local units here: 20 pixels at 100 pixels per unit with a
        // multiplier of 2 give 10 units.
        float k = 100f / s.pixelsPerUnit / _pixelsPerUnitMultiplier;
        float l = b.x * k, bo = b.y * k, ri = b.z * k, t = b.w * k;
        // A rect thinner than its borders squeezes them in proportion rather than overlapping them.
        if (l + ri > r.width && l + ri > 0f) { float f = r.width / (l + ri); l *= f; ri *= f; }
        // The axes are squeezed separately. With height 30 and borders of 20 and 40, f is 0.5,
        // leaving 10 and 20 and a middle row of no height.
        if (bo + t > r.height && bo + t > 0f) { float f = r.height / (bo + t); bo *= f; t *= f; }

        float tw = s.texture.width, th = s.texture.height;
        Span<float> xs = stackalloc float[] { r.xMin, r.xMin + l, r.xMax - ri, r.xMax };
        Span<float> ys = stackalloc float[] { r.yMin, r.yMin + bo, r.yMax - t, r.yMax };
        // Texture cuts use the unscaled border, so a squeezed or thinned border still shows all of
        // its pixels.
        Span<float> us = stackalloc float[] { uv.xMin, uv.xMin + b.x / tw, uv.xMax - b.z / tw, uv.xMax };
        Span<float> vs = stackalloc float[] { uv.yMin, uv.yMin + b.y / th, uv.yMax - b.w / th, uv.yMax };
        for (int y = 0; y < 3; y++)
            for (int x = 0; x < 3; x++)
            {
                if (x == 1 && y == 1 && !_fillCenter) continue;
                // Drops cells left empty by a zero border or a squeezed middle.
                if (xs[x + 1] - xs[x] <= 0f || ys[y + 1] - ys[y] <= 0f) continue;
                into.Add(UIQuad.FromRects(Rect.MinMaxRect(xs[x], ys[y], xs[x + 1], ys[y + 1]),
                                          Rect.MinMaxRect(us[x], vs[y], us[x + 1], vs[y + 1])));
            }
    }

    private void BuildFilled(Rect r, Rect uv, List<UIQuad> into)
    {
        float amount = _fillAmount;
        if (amount <= 0f) return;
        if (amount >= 1f) { into.Add(UIQuad.FromRects(r, uv)); return; }
        switch (_fillMethod)
        {
            case FillMethod.Horizontal:
            {
                // Position and texture are cut by the same fraction, so the picture is cropped,
                // not squashed: 0.25 of a 200 wide rect shows 50 units and a quarter of the uv
                // width.
                float w = r.width * amount, uw = uv.width * amount;
                bool fromRight = _fillOrigin == (int)OriginHorizontal.Right;
                var pr = fromRight ? new Rect(r.xMax - w, r.y, w, r.height) : new Rect(r.x, r.y, w, r.height);
                var ur = fromRight ? new Rect(uv.xMax - uw, uv.y, uw, uv.height) : new Rect(uv.x, uv.y, uw, uv.height);
                into.Add(UIQuad.FromRects(pr, ur));
                break;
            }
            case FillMethod.Vertical:
            {
                float h = r.height * amount, uh = uv.height * amount;
                bool fromTop = _fillOrigin == (int)OriginVertical.Top;
                var pr = fromTop ? new Rect(r.x, r.yMax - h, r.width, h) : new Rect(r.x, r.y, r.width, h);
                var ur = fromTop ? new Rect(uv.x, uv.yMax - uh, uv.width, uh) : new Rect(uv.x, uv.y, uv.width, uh);
                into.Add(UIQuad.FromRects(pr, ur));
                break;
            }
            default:
                // Radial fills sweep around the centre; the narrower radial kinds are drawn as the full circle sweep.
                BuildRadial360(r, uv, amount, into);
                break;
        }
    }

    private void BuildRadial360(Rect r, Rect uv, float amount, List<UIQuad> into)
    {
        // The sweep starts at an edge midpoint, so each quarter of the rect is covered by one contiguous
        // sector: a triangle, or a quad once the sector passes the quarter's corner.
        float start = (_fillOrigin & 3) switch { 0 => 270f, 1 => 0f, 2 => 90f, _ => 180f };
        float dir = _fillClockwise ? -1f : 1f;
        Vector2 c = r.center;
        for (int k = 0; k < 4; k++)
        {
            // The share of quarter k that is covered: an amount of 0.6 gives 1, 1 and 0.4, then 0
            // ends the loop.
            float f = Mathf.Clamp01(amount * 4f - k);
            if (f <= 0f) break;
            float a0 = start + dir * 90f * k;
            float a1 = a0 + dir * 90f * f;
            Vector2 p0 = EdgePoint(r, a0), p1 = EdgePoint(r, a1);
            // The rect's corner lies 45 degrees into each quarter, at f = 0.5. Up to there the
            // corner repeats p1 and the quad collapses to a triangle.
            Vector2 corner = f > 0.5f ? EdgePoint(r, a0 + dir * 45f) : p1;
            // Keep the quad counter-clockwise whichever way the sweep turns.
            if (dir > 0f) AddPoly(r, uv, c, p0, corner, p1, into);
            else AddPoly(r, uv, c, p1, corner, p0, into);
        }
    }

    /// <summary>Where a ray from the centre at this angle (in the rect's normalised square) meets the rect's edge.</summary>
    private static Vector2 EdgePoint(Rect r, float degrees)
    {
        float rad = degrees * Mathf.Deg2Rad;
        float dx = MathF.Cos(rad), dy = MathF.Sin(rad);
        // Dividing by the larger component pushes the direction out to the unit square, so 45
        // degrees lands on the corner whatever the rect's proportions. One component is at least
        // about 0.7, so m is never zero.
        float m = MathF.Max(MathF.Abs(dx), MathF.Abs(dy));
        dx /= m; dy /= m;
        return new Vector2(r.center.x + dx * r.width * 0.5f, r.center.y + dy * r.height * 0.5f);
    }

    private static void AddPoly(Rect r, Rect uv, Vector2 a, Vector2 b, Vector2 c, Vector2 d, List<UIQuad> into)
        => into.Add(new UIQuad(a, b, c, d, Uv(r, uv, a), Uv(r, uv, b), Uv(r, uv, c), Uv(r, uv, d)));

    /// <summary>
    /// Maps a point by its relative place in the rect, so the texture stays still while the sweep
    /// uncovers it.
    /// </summary>
    private static Vector2 Uv(Rect r, Rect uv, Vector2 p)
        => new(uv.x + (p.x - r.x) / r.width * uv.width, uv.y + (p.y - r.y) / r.height * uv.height);
}

/// <summary>Draws a texture (or a region of it, <see cref="uvRect"/>) stretched over the rect.</summary>
public sealed class RawImage : Graphic
{
    [SerializeField] private Texture2D? _texture;
    [SerializeField] private Rect _uvRect = new(0f, 0f, 1f, 1f);
    private readonly List<UIQuad> _quads = new(1);

    public Texture2D? texture { get => _texture; set => _texture = value; }
    /// <summary>
    /// Needs no dirty flag, since Emit reads the current value each time.
    /// </summary>
    public Rect uvRect { get => _uvRect; set => _uvRect = value; }

    internal override void Emit(IGraphics g, RectTransform rt, Vector2 offset, Color baseColor, Color multiplier, bool effectPass)
    {
        _quads.Clear();
        var r = rt.rect;
        if (r.width <= 0f || r.height <= 0f) return;
        _quads.Add(UIQuad.FromRects(r, _uvRect));
        EmitQuads(g, rt, _quads, _texture, offset, baseColor);
    }
}
