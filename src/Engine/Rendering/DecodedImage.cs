using System;

namespace SkylineSwing.Engine;

/// <summary>
/// An image decoded into RGBA pixels, bottom row first (as textures keep them), ready to become a texture.
/// Decoding touches nothing shared, so it can run on any thread; only the texture is made on the main thread.
/// </summary>
public sealed class DecodedImage
{
    public int width { get; }
    public int height { get; }
    internal byte[] pixels { get; }

    private DecodedImage(int width, int height, byte[] pixels)
    {
        this.width = width;
        this.height = height;
        this.pixels = pixels;
    }

    /// <summary>
    /// Decodes PNG or JPEG bytes; null when they are not a decodable image or would be larger than
    /// <paramref name="maxPixels"/>. The size is read from the header first, so a small file that claims a
    /// huge picture (a decompression bomb) is refused before any pixel memory is taken. <paramref name="admit"/>,
    /// when given, is asked with the header's width and height before decoding (a caller's memory budget) and
    /// may refuse.
    /// </summary>
    public static DecodedImage? Decode(byte[]? data, int maxPixels, Func<int, int, bool>? admit = null)
    {
        if (data is null || data.Length < 8) return null;
        try
        {
            var info = StbImageSharp.ImageInfo.FromStream(new System.IO.MemoryStream(data));
            if (info is not { } i || i.Width <= 0 || i.Height <= 0 || (long)i.Width * i.Height > maxPixels) return null;
            if (admit is not null && !admit(i.Width, i.Height)) return null;
            var img = StbImageSharp.ImageResult.FromMemory(data, StbImageSharp.ColorComponents.RedGreenBlueAlpha);
            if (img is null || img.Data is null || img.Width != i.Width || img.Height != i.Height || img.Data.Length != img.Width * img.Height * 4) return null;
            // Images are stored top row first; textures keep the bottom row first. Rows are swapped in place, so
            // the picture costs its pixels once, not twice.
            int stride = img.Width * 4;
            var row = new byte[stride];
            for (int top = 0, bottom = img.Height - 1; top < bottom; top++, bottom--)
            {
                Buffer.BlockCopy(img.Data, top * stride, row, 0, stride);
                Buffer.BlockCopy(img.Data, bottom * stride, img.Data, top * stride, stride);
                Buffer.BlockCopy(row, 0, img.Data, bottom * stride, stride);
            }
            return new DecodedImage(img.Width, img.Height, img.Data);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            return null;
        }
    }

    /// <summary>A texture holding these pixels (main thread).</summary>
    public Texture2D ToTexture(string name = "")
    {
        var t = new Texture2D(1, 1) { name = name };
        t.Adopt(width, height, pixels);
        return t;
    }
}
