using System;
using System.Threading;

namespace SkylineSwing.Engine;

public enum FilterMode { Point, Bilinear, Trilinear }
public enum TextureWrapMode { Repeat, Clamp, Mirror }

/// <summary>
/// A texture as CPU pixels (RGBA, 8 bits a channel, row 0 at the bottom). The graphics backend uploads
/// it once and again only after <see cref="Apply"/> bumps <see cref="version"/>. Its pixels may still be
/// being painted (see <see cref="PaintLater"/>): every read or write of them waits for that paint first.
/// </summary>
public sealed partial class Texture2D
{
    private static int _nextId;

    private byte[] _pixels;

    /// <summary>Packed 0xRRGGBBAA... stored as bytes R, G, B, A per pixel, bottom row first.</summary>
    internal byte[] pixels
    {
        get
        {
            if (_paint is not null) FinishPaint();
            return _pixels;
        }
    }

    public int width { get; private set; }
    public int height { get; private set; }
    public string name { get; set; } = "";
    public FilterMode filterMode { get; set; } = FilterMode.Bilinear;
    public TextureWrapMode wrapMode { get; set; } = TextureWrapMode.Clamp;

    /// <summary>Unique for the process; backends key their uploads on it.</summary>
    public int id { get; } = Interlocked.Increment(ref _nextId);
    /// <summary>Bumped by Apply: the backend re-uploads when it changes.</summary>
    public int version { get; private set; }

    public Texture2D(int width, int height)
    {
        if (width <= 0 || height <= 0 || (long)width * height > 64L * 1024 * 1024)
            throw new ArgumentOutOfRangeException(nameof(width), $"texture size {width}x{height} is out of range");
        this.width = width;
        this.height = height;
        _pixels = new byte[width * height * 4];
    }

    public ReadOnlySpan<byte> RawPixels => pixels;

    /// <summary>
    /// The pixels to read and write in place: four bytes a pixel (R, G, B, A), the bottom row first. Waits for a
    /// paint still running first; call <see cref="Apply"/> once done so the backend uploads them again.
    /// </summary>
    public Span<byte> GetPixelSpan() => pixels;

    public Color GetPixel(int x, int y)
    {
        x = Math.Clamp(x, 0, width - 1);
        y = Math.Clamp(y, 0, height - 1);
        int i = (y * width + x) * 4;
        return Color.FromBytes(pixels[i], pixels[i + 1], pixels[i + 2], pixels[i + 3]);
    }

    public void SetPixel(int x, int y, Color c)
    {
        if ((uint)x >= (uint)width || (uint)y >= (uint)height) return;
        int i = (y * width + x) * 4;
        pixels[i] = ToByte(c.r);
        pixels[i + 1] = ToByte(c.g);
        pixels[i + 2] = ToByte(c.b);
        pixels[i + 3] = ToByte(c.a);
    }

    /// <summary>Sets a pixel from 0..255 channels, the fast path for generated art.</summary>
    public void SetPixel32(int x, int y, byte r, byte g, byte b, byte a)
    {
        if ((uint)x >= (uint)width || (uint)y >= (uint)height) return;
        int i = (y * width + x) * 4;
        pixels[i] = r; pixels[i + 1] = g; pixels[i + 2] = b; pixels[i + 3] = a;
    }

    public Color[] GetPixels()
    {
        var result = new Color[width * height];
        for (int i = 0; i < result.Length; i++)
            result[i] = Color.FromBytes(pixels[i * 4], pixels[i * 4 + 1], pixels[i * 4 + 2], pixels[i * 4 + 3]);
        return result;
    }

    public void SetPixels(Color[] colors)
    {
        if (colors.Length != width * height) throw new ArgumentException($"expected {width * height} colours, got {colors.Length}");
        for (int i = 0; i < colors.Length; i++)
        {
            pixels[i * 4] = ToByte(colors[i].r);
            pixels[i * 4 + 1] = ToByte(colors[i].g);
            pixels[i * 4 + 2] = ToByte(colors[i].b);
            pixels[i * 4 + 3] = ToByte(colors[i].a);
        }
    }

    public void Fill(Color c)
    {
        byte r = ToByte(c.r), g = ToByte(c.g), b = ToByte(c.b), a = ToByte(c.a);
        for (int i = 0; i < pixels.Length; i += 4) { pixels[i] = r; pixels[i + 1] = g; pixels[i + 2] = b; pixels[i + 3] = a; }
    }

    /// <summary>Marks the pixels changed so the backend uploads them again.</summary>
    public void Apply() => version++;

    /// <summary>
    /// Decodes PNG or JPEG bytes into this texture (resized to the image). Returns false, leaving the texture
    /// as it was, when the bytes are not a decodable image or are larger than the limit.
    /// </summary>
    public bool LoadImage(byte[] data, int maxPixels = 16 * 1024 * 1024)
    {
        var decoded = DecodedImage.Decode(data, maxPixels);
        if (decoded is null) return false;
        Adopt(decoded.width, decoded.height, decoded.pixels);
        return true;
    }

    /// <summary>Takes over a decoded pixel buffer (RGBA, bottom row first) as this texture's pixels.</summary>
    internal void Adopt(int newWidth, int newHeight, byte[] rgba)
    {
        FinishPaint();
        width = newWidth;
        height = newHeight;
        _pixels = rgba;
        Apply();
    }

    private static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);

    private static Texture2D? _white;

    /// <summary>A shared 1x1 white texture, for untextured quads.</summary>
    public static Texture2D whiteTexture
    {
        get
        {
            if (_white is null)
            {
                var t = new Texture2D(1, 1) { name = "white", filterMode = FilterMode.Point };
                t.Fill(Color.white);
                _white = t;
            }
            return _white;
        }
    }
}
