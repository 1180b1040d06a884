using System;
using System.Collections.Generic;
using System.Runtime.CompilerServices;
using SkylineSwing.Engine;

namespace SkylineSwing.Game;

/// <summary>
/// Paints anti-aliased shapes into a texture, for the art the game generates at start-up.
/// Shapes are signed distance functions (negative inside, in pixels); coverage is the distance
/// mapped over one pixel, and colours are blended over what is already there. Coordinates are
/// pixels with the origin at the bottom-left, like the texture rows.
/// <para>
/// Drawing only records the shapes; the pixels are painted on a worker thread once the picture is finished
/// (<see cref="ToSprite"/>, <see cref="Finish"/>), so the scene goes on being built while its art is painted.
/// Whoever touches the texture's pixels before that waits for them (or paints them on the spot), so a picture
/// is never seen half-painted, and each one is painted in the order it was drawn, giving the same pixels as
/// painting at once.
/// </para>
/// </summary>
public sealed class Painter
{
    public delegate float Sdf(float x, float y);
    public delegate Color Fill(float x, float y);

    private readonly record struct Step(Sdf? Sdf, Fill? Fill, float MinX, float MinY, float MaxX, float MaxY, float Softness, Action<Texture2D>? Custom);

    /// <summary>The steps recorded since the texture last had a paint handed to it.</summary>
    private sealed class Batch
    {
        private readonly Painter _owner;
        private readonly List<Step> _steps = new();
        private bool _closed;

        public Batch(Painter owner) { _owner = owner; }

        public bool TryAdd(in Step step)
        {
            lock (_steps)
            {
                if (_closed) return false;
                _steps.Add(step);
                return true;
            }
        }

        public void Run()
        {
            lock (_steps) _closed = true;
            var texture = _owner.Texture;
            var px = texture.GetPixelSpan();
            foreach (var s in _steps)
            {
                if (s.Custom is { } custom) custom(texture);
                else _owner.DrawNow(px, s.Sdf!, s.Fill!, s.MinX, s.MinY, s.MaxX, s.MaxY, s.Softness);
            }
        }
    }

    private Batch? _batch;
    /// <summary>The picture's key in the art pack, when it is made inside one (<see cref="ArtPack.Picture"/>).</summary>
    private readonly string? _packKey;
    /// <summary>The pixels come from the art pack: the steps drawn are not painted.</summary>
    private readonly bool _fromPack;

    public Texture2D Texture { get; }
    public int W => Texture.width;
    public int H => Texture.height;

    public Painter(int width, int height, string name)
    {
        Texture = new Texture2D(width, height) { name = name };
        _packKey = ArtPack.NextKey();
        if (_packKey is not null) _fromPack = ArtPack.TryFill(_packKey, Texture);
    }

    public Painter(Texture2D texture) { Texture = texture; }

    public static Fill Solid(Color c) => [MethodImpl(MethodImplOptions.AggressiveOptimization)] (_, _) => c;

    /// <summary>A vertical gradient from <paramref name="bottom"/> at y0 to <paramref name="top"/> at y1.</summary>
    public static Fill Vertical(Color bottom, Color top, float y0, float y1)
        => [MethodImpl(MethodImplOptions.AggressiveOptimization)] (_, y) => Color.Lerp(bottom, top, (y - y0) / Math.Max(1f, y1 - y0));

    public static Fill Horizontal(Color left, Color right, float x0, float x1)
        => [MethodImpl(MethodImplOptions.AggressiveOptimization)] (x, _) => Color.Lerp(left, right, (x - x0) / Math.Max(1f, x1 - x0));

    /// <summary>Paints the shape over the bounding box given (clipped to the texture).</summary>
    public void Draw(Sdf sdf, Fill fill, float minX, float minY, float maxX, float maxY, float softness = 1f)
        => Record(new Step(sdf, fill, minX, minY, maxX, maxY, softness, null));

    /// <summary>
    /// A step of its own in the picture, run in order with the shapes: <paramref name="step"/> gets the texture
    /// and may read and write its pixels (for effects that are not shapes: gradients, stamped glyphs).
    /// </summary>
    public void Paint(Action<Texture2D> step) => Record(new Step(null, null, 0, 0, 0, 0, 0, step));

    /// <summary>The picture is drawn: its pixels are painted on a worker thread from here on (or read from the art pack).</summary>
    public Texture2D Finish()
    {
        if (_packKey is { } key && !_fromPack)
        {
            // The painting's last step keeps or checks the picture, before anything else can change its pixels.
            var texture = Texture;
            if (ArtPack.Baking) texture.PaintLater(() => ArtPack.Keep(key, texture));
            else if (ArtPack.Compares(key)) texture.PaintLater(() => ArtPack.Compare(key, texture));
        }
        Texture.Apply();
        // A picture from the pack is read where it is first needed (a copy, quicker than handing it to a worker);
        // the rest are read on workers once the first frame is out (ArtPack.ReadTheRest).
        if (_fromPack) ArtPack.Defer(Texture);
        else Texture.StartPainting();
        _batch = null;
        return Texture;
    }

    private void Record(in Step step)
    {
        if (_fromPack) return;
        if (_batch is { } open && open.TryAdd(step)) return;
        // The first step, or the steps so far were painted already (something read the pixels): a new batch,
        // which the texture paints after the one before.
        var batch = new Batch(this);
        batch.TryAdd(step);
        _batch = batch;
        Texture.PaintLater(batch.Run);
    }

    // Every pixel of the game's art goes through here and the shapes below, all while the game starts, before
    // tiered compilation would get round to optimising them: they are compiled optimised from the first call.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void DrawNow(Span<byte> px, Sdf sdf, Fill fill, float minX, float minY, float maxX, float maxY, float softness)
    {
        int x0 = Math.Max(0, (int)MathF.Floor(minX - 2)), y0 = Math.Max(0, (int)MathF.Floor(minY - 2));
        int x1 = Math.Min(W - 1, (int)MathF.Ceiling(maxX + 2)), y1 = Math.Min(H - 1, (int)MathF.Ceiling(maxY + 2));
        float soft = Math.Max(0.5f, softness);
        for (int y = y0; y <= y1; y++)
        {
            for (int x = x0; x <= x1; x++)
            {
                float cx = x + 0.5f, cy = y + 0.5f;
                float d = sdf(cx, cy);
                float cov = Math.Clamp(0.5f - d / soft, 0f, 1f);
                if (cov <= 0f) continue;
                var c = fill(cx, cy);
                Blend(px, (y * W + x) * 4, c, c.a * cov);
            }
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void Blend(Span<byte> px, int i, Color c, float a)
    {
        if (a <= 0f) return;
        if (a == 1f)
        {
            // Fully covered by an opaque colour (most of any shape's inside): what the blend below comes to.
            px[i] = ToByte(c.r);
            px[i + 1] = ToByte(c.g);
            px[i + 2] = ToByte(c.b);
            px[i + 3] = 255;
            return;
        }
        float da = px[i + 3] / 255f;
        float oa = a + da * (1f - a);
        if (oa <= 0f) return;
        float r = (c.r * a + px[i] / 255f * da * (1f - a)) / oa;
        float g = (c.g * a + px[i + 1] / 255f * da * (1f - a)) / oa;
        float b = (c.b * a + px[i + 2] / 255f * da * (1f - a)) / oa;
        px[i] = ToByte(r);
        px[i + 1] = ToByte(g);
        px[i + 2] = ToByte(b);
        px[i + 3] = ToByte(oa);
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);

    // ---- shapes ----

    public static Sdf RoundedRect(float x, float y, float w, float h, float r)
    {
        float cx = x + w / 2, cy = y + h / 2, hx = w / 2, hy = h / 2;
        r = Math.Min(r, Math.Min(hx, hy));
        return [MethodImpl(MethodImplOptions.AggressiveOptimization)] (px, py) =>
        {
            float qx = MathF.Abs(px - cx) - hx + r, qy = MathF.Abs(py - cy) - hy + r;
            float ox = MathF.Max(qx, 0), oy = MathF.Max(qy, 0);
            return MathF.Sqrt(ox * ox + oy * oy) + MathF.Min(MathF.Max(qx, qy), 0) - r;
        };
    }

    public static Sdf Circle(float cx, float cy, float r) => [MethodImpl(MethodImplOptions.AggressiveOptimization)] (px, py) => MathF.Sqrt((px - cx) * (px - cx) + (py - cy) * (py - cy)) - r;

    public static Sdf Ring(float cx, float cy, float r, float thickness)
        => [MethodImpl(MethodImplOptions.AggressiveOptimization)] (px, py) => MathF.Abs(MathF.Sqrt((px - cx) * (px - cx) + (py - cy) * (py - cy)) - r) - thickness / 2;

    /// <summary>A line segment with round caps, <paramref name="thickness"/> wide.</summary>
    public static Sdf Segment(float ax, float ay, float bx, float by, float thickness)
        => [MethodImpl(MethodImplOptions.AggressiveOptimization)] (px, py) =>
        {
            float pax = px - ax, pay = py - ay, bax = bx - ax, bay = by - ay;
            float h = Math.Clamp((pax * bax + pay * bay) / Math.Max(1e-6f, bax * bax + bay * bay), 0f, 1f);
            float dx = pax - bax * h, dy = pay - bay * h;
            return MathF.Sqrt(dx * dx + dy * dy) - thickness / 2;
        };

    /// <summary>A convex polygon, points counter-clockwise.</summary>
    public static Sdf Convex(params Vector2[] pts)
        => [MethodImpl(MethodImplOptions.AggressiveOptimization)] (px, py) =>
        {
            float inside = float.NegativeInfinity;
            for (int i = 0; i < pts.Length; i++)
            {
                var a = pts[i];
                var b = pts[(i + 1) % pts.Length];
                float ex = b.x - a.x, ey = b.y - a.y;
                float len = MathF.Sqrt(ex * ex + ey * ey);
                // Outward normal of a counter-clockwise edge is (ey, -ex).
                float d = ((px - a.x) * ey - (py - a.y) * ex) / len;
                inside = MathF.Max(inside, d);
            }
            return inside;
        };

    /// <summary>A five-pointed star as the union of its five outer triangles and the inner pentagon.</summary>
    public static Sdf Star(float cx, float cy, float outer, float inner)
    {
        var tris = new Sdf[5];
        var pent = new Vector2[5];
        for (int i = 0; i < 5; i++)
        {
            float a = MathF.PI / 2 + i * 2 * MathF.PI / 5;
            float al = a - MathF.PI / 5, ar = a + MathF.PI / 5;
            var tip = new Vector2(cx + outer * MathF.Cos(a), cy + outer * MathF.Sin(a));
            var l = new Vector2(cx + inner * MathF.Cos(al), cy + inner * MathF.Sin(al));
            var r = new Vector2(cx + inner * MathF.Cos(ar), cy + inner * MathF.Sin(ar));
            tris[i] = Convex(l, tip, r);
            pent[i] = r;
        }
        var pentagon = Convex(pent);
        // The pentagon shares its edges with the triangles; growing it a little hides the seams there.
        Sdf core = [MethodImpl(MethodImplOptions.AggressiveOptimization)] (px, py) => pentagon(px, py) - 1.5f;
        return [MethodImpl(MethodImplOptions.AggressiveOptimization)] (px, py) =>
        {
            float d = core(px, py);
            foreach (var t in tris) d = MathF.Min(d, t(px, py));
            return d;
        };
    }

    public static Sdf Union(Sdf a, Sdf b) => [MethodImpl(MethodImplOptions.AggressiveOptimization)] (x, y) => MathF.Min(a(x, y), b(x, y));
    public static Sdf Subtract(Sdf a, Sdf b) => [MethodImpl(MethodImplOptions.AggressiveOptimization)] (x, y) => MathF.Max(a(x, y), -b(x, y));
    public static Sdf Offset(Sdf a, float dx, float dy) => [MethodImpl(MethodImplOptions.AggressiveOptimization)] (x, y) => a(x - dx, y - dy);

    // ---- conveniences ----

    public void RoundedRect(float x, float y, float w, float h, float r, Color c) => Draw(RoundedRect(x, y, w, h, r), Solid(c), x, y, x + w, y + h);
    public void RoundedRect(float x, float y, float w, float h, float r, Fill f) => Draw(RoundedRect(x, y, w, h, r), f, x, y, x + w, y + h);
    public void Rect(float x, float y, float w, float h, Color c) => Draw(RoundedRect(x, y, w, h, 0), Solid(c), x, y, x + w, y + h);
    public void Circle(float cx, float cy, float r, Color c) => Draw(Circle(cx, cy, r), Solid(c), cx - r, cy - r, cx + r, cy + r);
    public void Circle(float cx, float cy, float r, Fill f) => Draw(Circle(cx, cy, r), f, cx - r, cy - r, cx + r, cy + r);
    public void Ring(float cx, float cy, float r, float t, Color c) => Draw(Ring(cx, cy, r, t), Solid(c), cx - r - t, cy - r - t, cx + r + t, cy + r + t);
    public void Line(float ax, float ay, float bx, float by, float t, Color c)
        => Draw(Segment(ax, ay, bx, by, t), Solid(c), MathF.Min(ax, bx) - t, MathF.Min(ay, by) - t, MathF.Max(ax, bx) + t, MathF.Max(ay, by) + t);
    public void Polygon(Color c, params Vector2[] ccw)
    {
        float minX = float.MaxValue, minY = float.MaxValue, maxX = float.MinValue, maxY = float.MinValue;
        foreach (var p in ccw) { minX = MathF.Min(minX, p.x); minY = MathF.Min(minY, p.y); maxX = MathF.Max(maxX, p.x); maxY = MathF.Max(maxY, p.y); }
        Draw(Convex(ccw), Solid(c), minX, minY, maxX, maxY);
    }

    /// <summary>A soft drop shadow of a rounded rectangle: the blur spreads over <paramref name="blur"/> pixels.</summary>
    public void Shadow(float x, float y, float w, float h, float r, float blur, Color c)
        => Draw(RoundedRect(x, y, w, h, r), Solid(c), x - blur, y - blur, x + w + blur, y + h + blur, softness: blur);

    /// <summary>The finished texture as a sprite; with borders (left, bottom, right, top) for nine-slicing.</summary>
    public Sprite ToSprite(float pixelsPerUnit = 100f, Vector2? pivot = null, Vector4 border = default)
    {
        Finish();
        return Sprite.Create(Texture, new Engine.Rect(0, 0, W, H), pivot ?? new Vector2(0.5f, 0.5f), pixelsPerUnit, border);
    }
}
