using System;
using System.Collections.Generic;
using System.Text;
using System.Threading.Tasks;
using Raylib_cs;
using Stopwatch = System.Diagnostics.Stopwatch;
using EColor = SkylineSwing.Engine.Color;
using ETexture = SkylineSwing.Engine.Texture2D;
using RColor = Raylib_cs.Color;
using RTexture = Raylib_cs.Texture2D;

namespace SkylineSwing.Engine.Desktop;

/// <summary>
/// Draws the engine's screen-space quads and text in a Raylib window. Textures are uploaded the first time
/// they are drawn and again only when their version changes. Our screen origin is the bottom left, Raylib's
/// the top left, so every y is flipped here and nowhere else. Needs the window to be open.
/// </summary>
public sealed unsafe class RaylibGraphics : IGraphics, IDisposable
{
    private struct Uploaded
    {
        public RTexture texture;
        public int version;
        public FilterMode filter;
        public TextureWrapMode wrap;
    }

    // Text is rasterised at these heights and scaled down to the requested size, so it stays sharp.
    private static readonly int[] FontSizes = { 16, 24, 32, 48, 64, 96, 128 };

    private readonly Dictionary<int, Uploaded> _textures = new();
    private readonly Font?[] _fonts = new Font?[FontSizes.Length];
    // The font looked up and every size rasterised on workers while the window opens; the first text of a size
    // uploads it.
    private readonly Task<FontAtlas?>?[] _preparing = new Task<FontAtlas?>?[FontSizes.Length];
    private readonly Task<string?> _locating;
    private readonly int[] _codepoints;
    private readonly Stack<Rect> _clips = new();
    private byte[] _utf8 = new byte[256];
    private int _height;
    private int _width;

    /// <summary>Starts finding and rasterising the font; made before the window opens, so that this goes on beside it.</summary>
    public RaylibGraphics(string? fontPath = null)
    {
        // fontconfig is asked in a process of its own (a few milliseconds): a worker waits for it.
        _locating = fontPath is not null
            ? Task.FromResult<string?>(fontPath)
            : Task.Run(FontLocator.FindAny);
        _codepoints = new int[255 - 32 + 1 + 2];
        int k = 0;
        for (int c = 32; c <= 255; c++) _codepoints[k++] = c;
        _codepoints[k++] = 0x2022; // bullet
        _codepoints[k] = 0x2026;   // ellipsis
        for (int i = 0; i < FontSizes.Length; i++)
        {
            int size = FontSizes[i];
            _preparing[i] = _locating.ContinueWith(
                found => found.Result is { } path ? FontAtlas.Prepare(path, size, _codepoints) : Task.FromResult<FontAtlas?>(null),
                TaskScheduler.Default).Unwrap();
        }
    }

    /// <summary>The TrueType file in use, or null when text falls back to Raylib's built-in font (waits for the lookup).</summary>
    public string? FontPath => _locating.GetAwaiter().GetResult();

    /// <summary>Textures currently on the GPU.</summary>
    public int UploadedTextureCount => _textures.Count;

    public long DriverTicks => _driverTicks;
    public long UploadTicks => _uploadTicks;
    private long _driverTicks, _uploadTicks;

    /// <summary>Adds the time since <paramref name="start"/> to the frame's driver time.</summary>
    private void InDriver(long start) => _driverTicks += Stopwatch.GetTimestamp() - start;

    public void BeginFrame(int width, int height, EColor clear)
    {
        _driverTicks = _uploadTicks = 0;
        _width = width;
        _height = height;
        _clips.Clear();
        Rlgl.DisableBackfaceCulling();
        Raylib.ClearBackground(ToRaylib(clear));
    }

    public void DrawQuad(ETexture? texture, Vector2 p0, Vector2 p1, Vector2 p2, Vector2 p3,
                         Vector2 uv0, Vector2 uv1, Vector2 uv2, Vector2 uv3, EColor tint)
    {
        uint id = texture is null ? Rlgl.GetTextureIdDefault() : Upload(texture);
        RColor c = ToRaylib(tint);
        // A full batch, or the batch's last free draw call taken by a change of texture, is handed to the driver here.
        long t0 = Stopwatch.GetTimestamp();
        Rlgl.CheckRenderBatchLimit(4);
        Rlgl.SetTexture(id);
        InDriver(t0);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(c.R, c.G, c.B, c.A);
        Rlgl.Normal3f(0f, 0f, 1f);
        // Texture rows are uploaded bottom row first, so v maps straight onto the texture's t coordinate.
        Rlgl.TexCoord2f(uv3.x, uv3.y); Rlgl.Vertex2f(p3.x, _height - p3.y);
        Rlgl.TexCoord2f(uv0.x, uv0.y); Rlgl.Vertex2f(p0.x, _height - p0.y);
        Rlgl.TexCoord2f(uv1.x, uv1.y); Rlgl.Vertex2f(p1.x, _height - p1.y);
        Rlgl.TexCoord2f(uv2.x, uv2.y); Rlgl.Vertex2f(p2.x, _height - p2.y);
        Rlgl.End();
        long t1 = Stopwatch.GetTimestamp();
        Rlgl.SetTexture(0);
        InDriver(t1);
    }

    public void DrawText(string text, Vector2 topLeft, float size, EColor color)
    {
        if (string.IsNullOrEmpty(text) || size <= 0f) return;
        var font = FontFor(size, out float spacing);
        // Raylib lays the glyphs out and batches them, each a change of texture that may hand the batch over.
        long t0 = Stopwatch.GetTimestamp();
        fixed (byte* s = Utf8(text))
            Raylib.DrawTextEx(font, (sbyte*)s, new System.Numerics.Vector2(topLeft.x, _height - topLeft.y), size, spacing, ToRaylib(color));
        InDriver(t0);
    }

    public Vector2 MeasureText(string text, float size)
    {
        if (string.IsNullOrEmpty(text) || size <= 0f) return new Vector2(0f, size);
        var font = FontFor(size, out float spacing);
        System.Numerics.Vector2 m;
        fixed (byte* s = Utf8(text)) m = Raylib.MeasureTextEx(font, (sbyte*)s, size, spacing);
        return new Vector2(m.X, m.Y);
    }

    public void PushClip(Rect screenRect)
    {
        Rect r = screenRect;
        if (_clips.Count > 0)
        {
            var top = _clips.Peek();
            float x0 = MathF.Max(r.xMin, top.xMin), y0 = MathF.Max(r.yMin, top.yMin);
            float x1 = MathF.Min(r.xMax, top.xMax), y1 = MathF.Min(r.yMax, top.yMax);
            r = Rect.MinMaxRect(x0, y0, MathF.Max(x0, x1), MathF.Max(y0, y1));
        }
        _clips.Push(r);
        ApplyClip(r);
    }

    public void PopClip()
    {
        if (_clips.Count == 0) return;
        _clips.Pop();
        if (_clips.Count > 0) ApplyClip(_clips.Peek());
        else
        {
            long t0 = Stopwatch.GetTimestamp();
            Raylib.EndScissorMode();
            InDriver(t0);
        }
    }

    private void ApplyClip(Rect r)
    {
        int x = (int)MathF.Floor(r.xMin), w = (int)MathF.Ceiling(r.xMax) - x;
        int top = (int)MathF.Floor(_height - r.yMax), h = (int)MathF.Ceiling(_height - r.yMin) - top;
        // A change of clip hands the batch so far to the driver.
        long t0 = Stopwatch.GetTimestamp();
        Raylib.BeginScissorMode(x, top, Math.Max(0, w), Math.Max(0, h));
        InDriver(t0);
    }

    /// <summary>Sends the batched quads to the GPU; presenting is the window's job.</summary>
    public void EndFrame()
    {
        long t0 = Stopwatch.GetTimestamp();
        if (_clips.Count > 0) { _clips.Clear(); Raylib.EndScissorMode(); }
        Rlgl.DrawRenderBatchActive();
        InDriver(t0);
    }

    // ---- textures ----

    private uint Upload(ETexture t)
    {
        if (_textures.TryGetValue(t.id, out var up) && up.version == t.version)
        {
            if (up.filter != t.filterMode || up.wrap != t.wrapMode) { ApplySampling(ref up, t); _textures[t.id] = up; }
            return up.texture.Id;
        }
        var pixels = t.pixels;
        long t0 = Stopwatch.GetTimestamp();
        fixed (byte* p = pixels)
        {
            if (up.texture.Id != 0 && up.texture.Width == t.width && up.texture.Height == t.height && up.texture.Mipmaps <= 1)
            {
                Raylib.UpdateTexture(up.texture, p);
            }
            else
            {
                if (up.texture.Id != 0) Raylib.UnloadTexture(up.texture);
                var img = new Raylib_cs.Image { Data = p, Width = t.width, Height = t.height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
                up.texture = Raylib.LoadTextureFromImage(img);
                up.filter = (FilterMode)(-1);
            }
        }
        up.version = t.version;
        ApplySampling(ref up, t);
        _textures[t.id] = up;
        long took = Stopwatch.GetTimestamp() - t0;
        _uploadTicks += took;
        _driverTicks += took;
        return up.texture.Id;
    }

    private static void ApplySampling(ref Uploaded up, ETexture t)
    {
        if (t.filterMode == FilterMode.Trilinear && up.texture.Mipmaps <= 1) Raylib.GenTextureMipmaps(ref up.texture);
        Raylib.SetTextureFilter(up.texture, t.filterMode switch
        {
            FilterMode.Point => TextureFilter.Point,
            FilterMode.Trilinear => TextureFilter.Trilinear,
            _ => TextureFilter.Bilinear,
        });
        Raylib.SetTextureWrap(up.texture, t.wrapMode switch
        {
            TextureWrapMode.Repeat => TextureWrap.Repeat,
            TextureWrapMode.Mirror => TextureWrap.MirrorRepeat,
            _ => TextureWrap.Clamp,
        });
        up.filter = t.filterMode;
        up.wrap = t.wrapMode;
    }

    /// <summary>Drops a texture's GPU copy (it is uploaded again if drawn later).</summary>
    public void Release(ETexture t)
    {
        if (_textures.Remove(t.id, out var up)) Raylib.UnloadTexture(up.texture);
    }

    // ---- text ----

    private Font FontFor(float size, out float spacing)
    {
        if (FontPath is null)
        {
            spacing = MathF.Max(1f, size / 10f);
            return Raylib.GetFontDefault();
        }
        spacing = 0f;
        int i = 0;
        while (i < FontSizes.Length - 1 && FontSizes[i] < size) i++;
        if (_fonts[i] is { } cached) return cached;
        var atlas = _preparing[i]?.GetAwaiter().GetResult();
        _preparing[i] = null;
        long t0 = Stopwatch.GetTimestamp();
        Font f = atlas?.ToFont() ?? default;
        if (f.Texture.Id == 0 || f.GlyphCount == 0)
        {
            if (f.GlyphCount > 0) Raylib.UnloadFont(f);
            spacing = MathF.Max(1f, size / 10f);
            f = Raylib.GetFontDefault();
        }
        else Raylib.SetTextureFilter(f.Texture, TextureFilter.Trilinear);
        // The glyphs' texture goes up with the size's first text: an upload like any texture's.
        long took = Stopwatch.GetTimestamp() - t0;
        _uploadTicks += took;
        _driverTicks += took;
        _fonts[i] = f;
        return f;
    }

    private byte[] Utf8(string text)
    {
        int need = Encoding.UTF8.GetMaxByteCount(text.Length) + 1;
        if (_utf8.Length < need) _utf8 = new byte[Math.Max(need, _utf8.Length * 2)];
        int n = Encoding.UTF8.GetBytes(text, 0, text.Length, _utf8, 0);
        _utf8[n] = 0;
        return _utf8;
    }

    private static RColor ToRaylib(EColor c)
    {
        static byte B(float v) => (byte)Math.Clamp((int)(v * 255f + 0.5f), 0, 255);
        return new RColor(B(c.r), B(c.g), B(c.b), B(c.a));
    }

    /// <summary>Unloads every texture and font this backend put on the GPU.</summary>
    public void Dispose()
    {
        foreach (var up in _textures.Values) Raylib.UnloadTexture(up.texture);
        _textures.Clear();
        uint defaultFontTex = Raylib.GetFontDefault().Texture.Id;
        for (int i = 0; i < _fonts.Length; i++)
        {
            // A size never drawn: its rasterised glyphs are freed once the worker is done with them.
            _preparing[i]?.GetAwaiter().GetResult()?.Free();
            _preparing[i] = null;
            if (_fonts[i] is { } f && f.Texture.Id != defaultFontTex) Raylib.UnloadFont(f);
            _fonts[i] = null;
        }
    }
}
