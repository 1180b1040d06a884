/*
 * Gives rendering tests a graphics target that records quads, plus builders for cameras, sprites
 * and PNG bytes. The scene builders create a GameObject, place it, attach the component and hand
 * that component back for further set-up. EncodePng turns a pixel callback into rows, compresses
 * them, and passes each part to Chunk, which adds the length and the checksum a decoder verifies.
 */
using System;
using System.Collections.Generic;
using System.IO;
using System.IO.Compression;
using SkylineSwing.Engine;

namespace SkylineSwing.Engine.Tests.Rendering;

/// <summary>Remembers every quad in the order it was drawn.</summary>
internal sealed class RecordingGraphics : IGraphics
{
    /// <summary>
    /// Holds only two opposite corners of a quad; p1, p3 and the texture coordinates are dropped.
    /// </summary>
    public readonly List<(Vector2 p0, Vector2 p2, Color tint, Texture2D? tex)> Quads = new();
    public readonly List<string> Texts = new();

    /// <summary>
    /// Clearing here leaves the lists with the latest frame only, so a test reads them after the
    /// frame ends.
    /// </summary>
    public void BeginFrame(int width, int height, Color clear) { Quads.Clear(); Texts.Clear(); }
    public void DrawQuad(Texture2D? texture, Vector2 p0, Vector2 p1, Vector2 p2, Vector2 p3, Vector2 uv0, Vector2 uv1, Vector2 uv2, Vector2 uv3, Color tint)
        => Quads.Add((p0, p2, tint, texture));
    public void DrawText(string text, Vector2 topLeft, float size, Color color) => Texts.Add(text);
    /// <summary>
    /// A fixed metric independent of any font: four characters at size 10 measure 20 by 10.
    /// </summary>
    public Vector2 MeasureText(string text, float size) => new(text.Length * size * 0.5f, size);
    public void PushClip(Rect screenRect) { }
    public void PopClip() { }
    public void EndFrame() { }
}

internal static class RenderTestKit
{
    public static Camera AddCamera(Vector3 position, bool orthographic = false, string tag = "MainCamera")
    {
        var go = new GameObject("Camera") { tag = tag };
        go.transform.position = position;
        var cam = go.AddComponent<Camera>();
        cam.orthographic = orthographic;
        return cam;
    }

    /// <summary>
    /// With the defaults, 100 pixels at 100 per unit make a sprite one unit wide and high.
    /// </summary>
    public static Sprite Square(int pixels = 100, float ppu = 100f)
    {
        var t = new Texture2D(pixels, pixels);
        t.Fill(Color.white);
        return Sprite.FromTexture(t, ppu);
    }

    public static SpriteRenderer AddSprite(string name, Vector3 position, Sprite sprite, Color? color = null)
    {
        var go = new GameObject(name);
        go.transform.position = position;
        var r = go.AddComponent<SpriteRenderer>();
        r.sprite = sprite;
        // A null colour leaves the renderer's own default in place.
        if (color is { } c) r.color = c;
        return r;
    }

    /// <summary>A minimal RGBA PNG (no filtering, one IDAT), rows given top first as PNG stores them.</summary>
    public static byte[] EncodePng(int width, int height, Func<int, int, (int r, int g, int b, int a)> pixelTopFirst)
    {
        var raw = new MemoryStream();
        for (int y = 0; y < height; y++)
        {
            // Each PNG row starts with its filter type, 0 for none; without it a decoder would
            // take the first red value for the filter.
            raw.WriteByte(0);
            for (int x = 0; x < width; x++)
            {
                var (r, g, b, a) = pixelTopFirst(x, y);
                raw.WriteByte((byte)r); raw.WriteByte((byte)g); raw.WriteByte((byte)b); raw.WriteByte((byte)a);
            }
        }
        var z = new MemoryStream();
        // Disposing the compressor writes its last block and checksum, so this must finish before
        // z.ToArray() is read.
        using (var zs = new ZLibStream(z, CompressionLevel.Optimal, leaveOpen: true)) raw.WriteTo(zs);

        var png = new MemoryStream();
        png.Write(new byte[] { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A });
        var ihdr = new byte[13];
        WriteBE(ihdr, 0, (uint)width);
        WriteBE(ihdr, 4, (uint)height);
        // Bit depth 8 and colour type 6 (RGBA); the three bytes left at zero select the standard
        // compression and filter methods and no interlacing.
        ihdr[8] = 8; ihdr[9] = 6;
        Chunk(png, "IHDR", ihdr);
        Chunk(png, "IDAT", z.ToArray());
        Chunk(png, "IEND", Array.Empty<byte>());
        return png.ToArray();
    }

    /// <summary>
    /// The length counts the data alone while the CRC covers type and data, so IEND has length 0
    /// but still a CRC over its four letters.
    /// </summary>
    private static void Chunk(Stream s, string type, byte[] data)
    {
        var len = new byte[4];
        WriteBE(len, 0, (uint)data.Length);
        s.Write(len);
        var body = new byte[4 + data.Length];
        for (int i = 0; i < 4; i++) body[i] = (byte)type[i];
        data.CopyTo(body, 4);
        s.Write(body);
        var crc = new byte[4];
        WriteBE(crc, 0, Crc32(body));
        s.Write(crc);
    }

    /// <summary>
    /// PNG integers are big-endian: 100 is written as 00 00 00 64.
    /// </summary>
    private static void WriteBE(byte[] b, int o, uint v)
    {
        b[o] = (byte)(v >> 24); b[o + 1] = (byte)(v >> 16); b[o + 2] = (byte)(v >> 8); b[o + 3] = (byte)v;
    }

    private static uint Crc32(byte[] data)
    {
        uint c = 0xFFFFFFFFu;
        foreach (byte d in data)
        {
            c ^= d;
            for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
        }
        return ~c;
    }
}
