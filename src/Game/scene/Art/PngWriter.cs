/*
 * Builds the PNG in memory: the signature, a header chunk, one chunk of zlib-compressed rows and
 * an empty end chunk. Encode assembles each payload, and Chunk frames it with a length and a
 * checksum from Crc32, whose table is built on first use and then kept.
 */
using System;
using System.IO;
using System.IO.Compression;
using SkylineSwing.Engine;

namespace SkylineSwing.Game;

/// <summary>Writes a texture as an RGBA PNG (for looking at generated art and for tests).</summary>
public static class PngWriter
{
    public static byte[] Encode(Texture2D t)
    {
        using var ms = new MemoryStream();
        ms.Write(new byte[] { 137, 80, 78, 71, 13, 10, 26, 10 });
        var ihdr = new byte[13];
        WriteBE(ihdr, 0, (uint)t.width);
        WriteBE(ihdr, 4, (uint)t.height);
        // Eight bits per channel and colour type 6 (RGBA) match the four bytes per pixel used for
        // the stride below.
        ihdr[8] = 8; ihdr[9] = 6;
        Chunk(ms, "IHDR", ihdr);
        using (var raw = new MemoryStream())
        {
            // The compressor must be disposed before raw is read, since closing it writes the last
            // compressed data and the zlib checksum; leaveOpen keeps raw usable afterwards.
            using (var z = new ZLibStream(raw, CompressionLevel.Fastest, leaveOpen: true))
            {
                var px = t.RawPixels;
                int stride = t.width * 4;
                for (int y = t.height - 1; y >= 0; y--) // PNG rows go top first
                {
                    // Each row starts with its filter type; 0 means the bytes follow unfiltered.
                    z.WriteByte(0);
                    z.Write(px.Slice(y * stride, stride));
                }
            }
            Chunk(ms, "IDAT", raw.ToArray());
        }
        Chunk(ms, "IEND", Array.Empty<byte>());
        return ms.ToArray();
    }

    /// <summary>
    /// The checksum covers type and data but not the length, hence the joined buffer.
    /// </summary>
    private static void Chunk(Stream s, string type, byte[] data)
    {
        var len = new byte[4];
        WriteBE(len, 0, (uint)data.Length);
        s.Write(len);
        var td = new byte[4 + data.Length];
        for (int i = 0; i < 4; i++) td[i] = (byte)type[i];
        Buffer.BlockCopy(data, 0, td, 4, data.Length);
        s.Write(td);
        var crc = new byte[4];
        WriteBE(crc, 0, Crc32(td));
        s.Write(crc);
    }

    private static void WriteBE(byte[] b, int o, uint v) { b[o] = (byte)(v >> 24); b[o + 1] = (byte)(v >> 16); b[o + 2] = (byte)(v >> 8); b[o + 3] = (byte)v; }

    private static uint[]? _table;

    private static uint Crc32(byte[] data)
    {
        _table ??= MakeTable();
        uint c = 0xFFFFFFFF;
        foreach (var b in data) c = _table[(c ^ b) & 0xFF] ^ (c >> 8);
        return c ^ 0xFFFFFFFF;
    }

    private static uint[] MakeTable()
    {
        var t = new uint[256];
        for (uint n = 0; n < 256; n++)
        {
            uint c = n;
            for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320 ^ (c >> 1) : c >> 1;
            t[n] = c;
        }
        return t;
    }
}
