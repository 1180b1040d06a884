using System;
using System.IO;
using System.Threading.Tasks;
using Raylib_cs;
using RImage = Raylib_cs.Image;
using RTexture = Raylib_cs.Texture2D;

namespace SkylineSwing.Engine.Desktop;

/// <summary>
/// One size of the window's font, rasterised off the window's thread: the glyphs, their atlas and the atlas's
/// mipmap chain are all plain memory, made on a worker while the game starts. Only the upload needs the window
/// (<see cref="ToFont"/>, on its thread). The atlas is Raylib's own (the glyphs and layout its font loader
/// makes); the smaller levels average each 2x2 block of the one above, as a GPU's mipmap generation does,
/// without a round of draws through a software rasteriser for every size.
/// </summary>
internal sealed unsafe class FontAtlas
{
    private const int GlyphPadding = 4;

    private GlyphInfo* _glyphs;
    private Rectangle* _recs;
    private readonly int _glyphCount;
    private readonly int _width, _height, _levels;
    private readonly PixelFormat _format;
    private byte[]? _chain;

    public int BaseSize { get; }

    private FontAtlas(int baseSize, int glyphCount, GlyphInfo* glyphs, Rectangle* recs, RImage atlas)
    {
        BaseSize = baseSize;
        _glyphCount = glyphCount;
        _glyphs = glyphs;
        _recs = recs;
        _width = atlas.Width;
        _height = atlas.Height;
        _format = (PixelFormat)atlas.Format;
        int bpp = Raylib.GetPixelDataSize(1, 1, atlas.Format);
        _chain = MipChain(new ReadOnlySpan<byte>(atlas.Data, _width * _height * bpp), _width, _height, bpp, out _levels);
    }

    /// <summary>Starts rasterising the font file at one size on a worker; null from the task when it cannot be read.</summary>
    public static Task<FontAtlas?> Prepare(string path, int size, int[] codepoints)
        => Task.Run(() =>
        {
            byte[] file;
            try { file = File.ReadAllBytes(path); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return null; }
            GlyphInfo* glyphs;
            fixed (byte* data = file)
            fixed (int* cps = codepoints)
                glyphs = Raylib.LoadFontData(data, file.Length, size, cps, codepoints.Length, FontType.Default);
            if (glyphs is null) return null;
            Rectangle* recs = null;
            var atlas = Raylib.GenImageFontAtlas(glyphs, &recs, codepoints.Length, size, GlyphPadding, 0);
            try { return new FontAtlas(size, codepoints.Length, glyphs, recs, atlas); }
            finally { Raylib.UnloadImage(atlas); }
        });

    /// <summary>
    /// Level 0 is the atlas; each further level averages 2x2 texels of the one before (rounded), down to 1x1,
    /// laid end to end as Raylib uploads a mipmapped image.
    /// </summary>
    internal static byte[] MipChain(ReadOnlySpan<byte> level0, int width, int height, int bpp, out int levels)
    {
        long total = 0;
        levels = 0;
        for (int w = width, h = height; ; w = Math.Max(1, w / 2), h = Math.Max(1, h / 2))
        {
            total += (long)w * h * bpp;
            levels++;
            if (w == 1 && h == 1) break;
        }
        var chain = new byte[total];
        level0.CopyTo(chain);
        int src = 0, dst = level0.Length;
        for (int w = width, h = height; w > 1 || h > 1;)
        {
            int nw = Math.Max(1, w / 2), nh = Math.Max(1, h / 2);
            for (int y = 0; y < nh; y++)
            {
                int y0 = Math.Min(h - 1, y * 2), y1 = Math.Min(h - 1, y * 2 + 1);
                for (int x = 0; x < nw; x++)
                {
                    int x0 = Math.Min(w - 1, x * 2), x1 = Math.Min(w - 1, x * 2 + 1);
                    for (int c = 0; c < bpp; c++)
                    {
                        int sum = chain[src + (y0 * w + x0) * bpp + c] + chain[src + (y0 * w + x1) * bpp + c]
                                + chain[src + (y1 * w + x0) * bpp + c] + chain[src + (y1 * w + x1) * bpp + c];
                        chain[dst + (y * nw + x) * bpp + c] = (byte)((sum + 2) / 4);
                    }
                }
            }
            src = dst;
            dst += nw * nh * bpp;
            w = nw;
            h = nh;
        }
        return chain;
    }

    /// <summary>Uploads the atlas with its mipmaps and hands the glyphs over to the font (which owns them from then on).</summary>
    public Font ToFont()
    {
        var chain = _chain ?? throw new InvalidOperationException("the font was handed over already");
        RTexture texture;
        fixed (byte* p = chain)
            texture = Raylib.LoadTextureFromImage(new RImage { Data = p, Width = _width, Height = _height, Mipmaps = _levels, Format = _format });
        var font = new Font
        {
            BaseSize = BaseSize,
            GlyphCount = _glyphCount,
            GlyphPadding = GlyphPadding,
            Texture = texture,
            Recs = _recs,
            Glyphs = _glyphs,
        };
        _chain = null;
        _glyphs = null;
        _recs = null;
        return font;
    }

    /// <summary>Frees an atlas that was never used.</summary>
    public void Free()
    {
        if (_glyphs is not null) Raylib.UnloadFontData(_glyphs, _glyphCount);
        if (_recs is not null) Raylib.MemFree(_recs);
        _glyphs = null;
        _recs = null;
        _chain = null;
    }
}
