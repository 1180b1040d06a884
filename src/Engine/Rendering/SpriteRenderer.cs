/*
 * Turns a sprite into textured quads for the render system, as one stretched rectangle, a
 * nine-slice or a repeated tile. LocalRect places the box around the pivot, and the drawing paths
 * then pair its corners with texture coordinates taken from the sprite's pixel rectangle.
 * CullAndBuild handles the Simple mode itself with corners cached between frames, and leaves the
 * other modes to the base class. Build works everything out afresh on each call and picks the
 * slicing or tiling routine, both of which send their pieces through Emit.
 */
using System;

namespace SkylineSwing.Engine;

/// <summary>
/// Simple ignores the size property and takes its dimensions from the sprite; Sliced and Tiled both
/// fill size.
/// </summary>
public enum SpriteDrawMode { Simple, Sliced, Tiled }

/// <summary>
/// Draws a <see cref="Sprite"/> in the object's plane: its rectangle in world units is the sprite's pixel
/// size over pixelsPerUnit, placed so the pivot sits on the transform's position. Flipping mirrors about the pivot.
/// </summary>
public sealed class SpriteRenderer : Renderer
{
    [SerializeField] private Sprite? _sprite;
    [SerializeField] private Color _color = Color.white;
    [SerializeField] private bool _flipX;
    [SerializeField] private bool _flipY;
    [SerializeField] private SpriteDrawMode _drawMode;
    [SerializeField] private Vector2 _size = Vector2.one;
    /// <summary>
    /// Stays false until size is first assigned, so that an unassigned size follows whichever
    /// sprite is current.
    /// </summary>
    [SerializeField] private bool _sizeSet;

    public Sprite? sprite { get => _sprite; set => _sprite = value; }
    public Color color { get => _color; set => _color = value; }
    public bool flipX { get => _flipX; set => _flipX = value; }
    public bool flipY { get => _flipY; set => _flipY = value; }
    public SpriteDrawMode drawMode { get => _drawMode; set => _drawMode = value; }

    /// <summary>World size of a sliced or tiled sprite (defaults to the sprite's own size).</summary>
    public Vector2 size
    {
        // With no sprite to measure, this falls back to the stored value, which starts at one by
        // one.
        get => _sizeSet || _sprite is null ? _size : _sprite.size;
        set { _size = value; _sizeSet = true; }
    }

    /// <summary>The local rectangle (before the transform), after the pivot and flips.</summary>
    private bool LocalRect(out float x0, out float y0, out float x1, out float y1)
    {
        // Returns false only when there is no sprite, leaving all four edges at zero.
        x0 = y0 = x1 = y1 = 0f;
        var s = _sprite;
        if (s is null) return false;
        float w, h, px, py;
        if (_drawMode == SpriteDrawMode.Simple)
        {
            w = s.rect.width / s.pixelsPerUnit;
            h = s.rect.height / s.pixelsPerUnit;
            px = s.pivot.x / s.pixelsPerUnit;
            py = s.pivot.y / s.pixelsPerUnit;
        }
        else
        {
            var sz = size;
            w = sz.x; h = sz.y;
            // The pivot is rescaled as a fraction of the box: a pivot 25 pixels into a 100 pixel
            // sprite sits 0.5 from the left edge of a box 2 units wide.
            px = s.pivot.x / s.rect.width * w;
            py = s.pivot.y / s.rect.height * h;
        }
        x0 = -px; x1 = w - px;
        y0 = -py; y1 = h - py;
        // Negating and swapping keeps the edges in order: -0.25..0.75 becomes -0.75..0.25. This
        // moves only the box, so the picture itself is mirrored separately, by swapping texture
        // coordinates.
        if (_flipX) (x0, x1) = (-x1, -x0);
        if (_flipY) (y0, y1) = (-y1, -y0);
        return true;
    }

    public override Bounds bounds
    {
        get
        {
            var t = transform;
            if (!LocalRect(out float x0, out float y0, out float x1, out float y1)) return EmptyAt(t.position);
            // All four corners are transformed because under rotation any of them may be the
            // extreme one.
            Vector3 a = t.TransformPoint(new Vector3(x0, y0, 0f));
            var b = new Bounds(a, Vector3.zero);
            b.Encapsulate(t.TransformPoint(new Vector3(x1, y0, 0f)));
            b.Encapsulate(t.TransformPoint(new Vector3(x1, y1, 0f)));
            b.Encapsulate(t.TransformPoint(new Vector3(x0, y1, 0f)));
            return b;
        }
    }

    // A plain sprite's corners, bounds and texture coordinates as last worked out, and what they came from.
    private Vector3 _ca, _cb, _cc, _cd;
    private Bounds _cornerBounds;
    private Vector3 _cornerMin, _cornerMax;
    private float _u0, _v0, _u1, _v1;
    /// <summary>
    /// Sprite has no setters for its rectangle, pivot or scale, so comparing the reference covers
    /// those. Its texture can change size when an image is loaded into it, which would shift the
    /// texture coordinates, hence the stored width and height. Colour and material are not part of
    /// the key because they are read at each draw.
    /// </summary>
    private int _cornersVersion, _cornersTexW, _cornersTexH;
    private Sprite? _cornersSprite;
    private bool _cornersFlipX, _cornersFlipY, _cornersSet;

    internal override bool CullAndBuild(RenderSystem rs, in CameraView view, out Bounds b)
    {
        var s = _sprite;
        if (_drawMode != SpriteDrawMode.Simple || s is null) return base.CullAndBuild(rs, view, out b);
        var t = transform;
        var tex = s.texture;
        // The same four corners serve the bounds and the quad; they are kept while nothing that places them
        // changes (most of the city stands still).
        if (!_cornersSet || t.version != _cornersVersion || !ReferenceEquals(s, _cornersSprite) || _flipX != _cornersFlipX || _flipY != _cornersFlipY
            || tex.width != _cornersTexW || tex.height != _cornersTexH)
        {
            // The result can be ignored here, since the sprite was found non-null above.
            LocalRect(out float x0, out float y0, out float x1, out float y1);
            t.TransformRect(x0, y0, x1, y1, out _ca, out _cb, out _cc, out _cd);
            _cornerBounds = new Bounds(_ca, Vector3.zero);
            _cornerBounds.Encapsulate(_cb);
            _cornerBounds.Encapsulate(_cc);
            _cornerBounds.Encapsulate(_cd);
            _cornerMin = _cornerBounds.min;
            _cornerMax = _cornerBounds.max;
            float tw = tex.width, th = tex.height;
            // Pixel edges become fractions of the texture: a 32 pixel wide sprite starting at x =
            // 64 in a 256 pixel texture spans 0.25 to 0.375.
            _u0 = s.rect.x / tw; _v0 = s.rect.y / th; _u1 = s.rect.xMax / tw; _v1 = s.rect.yMax / th;
            if (_flipX) (_u0, _u1) = (_u1, _u0);
            if (_flipY) (_v0, _v1) = (_v1, _v0);
            _cornersVersion = t.version;
            _cornersSprite = s;
            _cornersFlipX = _flipX;
            _cornersFlipY = _flipY;
            _cornersTexW = tex.width;
            _cornersTexH = tex.height;
            _cornersSet = true;
        }
        // Assigned before the visibility test, so the caller gets the bounds even when the sprite
        // is culled and false is returned.
        b = _cornerBounds;
        // The box is flat unless the sprite is turned out of the screen's plane.
        if (!(b.extents.z <= 0f ? view.CanSeeFlat(_cornerMin, _cornerMax) : view.CanSee(b))) return false;
        if (sharedMaterial is null)
            rs.AddQuad(tex, _ca, _cb, _cc, _cd, new Vector2(_u0, _v0), new Vector2(_u1, _v0), new Vector2(_u1, _v1), new Vector2(_u0, _v1), _color * Color.white);
        else
            rs.AddQuad(tex, _ca, _cb, _cc, _cd, MaterialUV(_u0, _v0), MaterialUV(_u1, _v0), MaterialUV(_u1, _v1), MaterialUV(_u0, _v1), _color * MaterialColor);
        return true;
    }

    internal override void Build(RenderSystem rs, in CameraView view)
    {
        var s = _sprite;
        if (s is null || !LocalRect(out float x0, out float y0, out float x1, out float y1)) return;
        var tex = s.texture;
        float tw = tex.width, th = tex.height;
        float u0 = s.rect.x / tw, v0 = s.rect.y / th, u1 = s.rect.xMax / tw, v1 = s.rect.yMax / th;
        if (_flipX) (u0, u1) = (u1, u0);
        if (_flipY) (v0, v1) = (v1, v0);
        Color tint = _color * MaterialColor;
        var t = transform;

        switch (_drawMode)
        {
            // A Sliced sprite with no border has nothing to keep unstretched, so it falls to the
            // default case and is drawn as one quad filling size.
            case SpriteDrawMode.Sliced when s.border.x + s.border.y + s.border.z + s.border.w > 0f:
                BuildSliced(rs, t, tex, tint, x0, y0, x1, y1, u0, v0, u1, v1);
                break;
            case SpriteDrawMode.Tiled:
                BuildTiled(rs, t, tex, tint, x0, y0, x1, y1, u0, v0, u1, v1);
                break;
            default:
                Emit(rs, t, tex, tint, x0, y0, x1, y1, u0, v0, u1, v1);
                break;
        }
    }

    private void Emit(RenderSystem rs, Transform t, Texture2D tex, Color tint,
                      float x0, float y0, float x1, float y1, float u0, float v0, float u1, float v1)
    {
        // Corners and texture coordinates go round in the same order, starting at (x0, y0);
        // changing one sequence without the other would twist the picture.
        rs.AddQuad(tex,
            t.TransformPoint(new Vector3(x0, y0, 0f)), t.TransformPoint(new Vector3(x1, y0, 0f)),
            t.TransformPoint(new Vector3(x1, y1, 0f)), t.TransformPoint(new Vector3(x0, y1, 0f)),
            MaterialUV(u0, v0), MaterialUV(u1, v0), MaterialUV(u1, v1), MaterialUV(u0, v1), tint);
    }

    private void BuildSliced(RenderSystem rs, Transform t, Texture2D tex, Color tint,
                             float x0, float y0, float x1, float y1, float u0, float v0, float u1, float v1)
    {
        var s = _sprite!;
        float ppu = s.pixelsPerUnit;
        // Borders keep their world size; when the box is smaller than both borders they shrink together.
        float bl = s.border.x / ppu, bb = s.border.y / ppu, br = s.border.z / ppu, bt = s.border.w / ppu;
        float w = MathF.Abs(x1 - x0), h = MathF.Abs(y1 - y0);
        // With borders of 0.3 on both sides of a box 0.3 wide, the factor is 0.3 / 0.6 = 0.5, so
        // each becomes 0.15 and the middle column vanishes. Only world widths shrink; the texture
        // cuts below still use the full border, so corners are squeezed, not cropped.
        float kx = bl + br > w && bl + br > 0f ? w / (bl + br) : 1f;
        float ky = bb + bt > h && bb + bt > 0f ? h / (bb + bt) : 1f;
        bl *= kx; br *= kx; bb *= ky; bt *= ky;
        float du = (u1 - u0) / s.rect.width, dv = (v1 - v0) / s.rect.height;
        // A negative size puts x1 below x0; the sign makes the cuts step inward from both edges in
        // that case too.
        float sx = MathF.Sign(x1 - x0), sy = MathF.Sign(y1 - y0);
        Span<float> xs = stackalloc float[] { x0, x0 + bl * sx, x1 - br * sx, x1 };
        Span<float> ys = stackalloc float[] { y0, y0 + bb * sy, y1 - bt * sy, y1 };
        // For a 30 pixel sprite with 10 pixel borders covering its whole texture, the cuts fall at
        // 0, 1/3, 2/3 and 1.
        Span<float> us = stackalloc float[] { u0, u0 + s.border.x * du, u1 - s.border.z * du, u1 };
        Span<float> vs = stackalloc float[] { v0, v0 + s.border.y * dv, v1 - s.border.w * dv, v1 };
        for (int j = 0; j < 3; j++)
            for (int i = 0; i < 3; i++)
            {
                // Columns or rows of zero extent, such as those of a missing border, emit no quad.
                if (xs[i] == xs[i + 1] || ys[j] == ys[j + 1]) continue;
                Emit(rs, t, tex, tint, xs[i], ys[j], xs[i + 1], ys[j + 1], us[i], vs[j], us[i + 1], vs[j + 1]);
            }
    }

    private void BuildTiled(RenderSystem rs, Transform t, Texture2D tex, Color tint,
                            float x0, float y0, float x1, float y1, float u0, float v0, float u1, float v1)
    {
        var s = _sprite!;
        float tileW = s.rect.width / s.pixelsPerUnit, tileH = s.rect.height / s.pixelsPerUnit;
        float w = x1 - x0, h = y1 - y0;
        // The small subtraction stops rounding error from adding a sliver: 3.00001 tiles still
        // gives 3, while 2.5 gives 3 with the last one partial. The clamp bounds the quads at 256
        // each way, and any box beyond that is left unfilled.
        int nx = Math.Clamp((int)MathF.Ceiling(MathF.Abs(w) / tileW - 1e-4f), 1, 256);
        int ny = Math.Clamp((int)MathF.Ceiling(MathF.Abs(h) / tileH - 1e-4f), 1, 256);
        // Steps take the sign of the box's extent, so tiling runs from the start corner towards
        // the opposite one even for a negative size.
        float stepX = MathF.CopySign(tileW, w), stepY = MathF.CopySign(tileH, h);
        for (int j = 0; j < ny; j++)
        {
            float ya = y0 + j * stepY;
            float fy = Math.Min(1f, (MathF.Abs(h) - j * tileH) / tileH);
            float yb = ya + stepY * fy;
            for (int i = 0; i < nx; i++)
            {
                float xa = x0 + i * stepX;
                // In a box 2.5 wide with tiles 1 wide, the third tile gets (2.5 - 2) / 1 = 0.5.
                // The same fraction cuts both the quad and its texture span, so the picture keeps
                // its scale.
                float fx = Math.Min(1f, (MathF.Abs(w) - i * tileW) / tileW);
                float xb = xa + stepX * fx;
                // A partial tile shows the part of the sprite nearest its start corner.
                Emit(rs, t, tex, tint, xa, ya, xb, yb, u0, v0, u0 + (u1 - u0) * fx, v0 + (v1 - v0) * fy);
            }
        }
    }
}
