/*
 * Decodes a PNG screenshot into a flat RGBA byte array and measures how varied its colours are.
 * Read walks the file's chunks, joins and inflates the compressed data, then undoes the per-row
 * filters from top to bottom, since each row is rebuilt from the finished one above it. RGB images
 * are widened to four bytes a pixel, so ShareOffDominant can step through either kind the same
 * way.
 */
using System.IO.Compression;

namespace Skyline.Game.Tests.Render;

/// <summary>Just enough of a PNG reader to check a screenshot: 8-bit RGB or RGBA, not interlaced.</summary>
internal static class Png
{
    public static (int width, int height, byte[] rgba) Read(string path)
    {
        byte[] f = File.ReadAllBytes(path);
        if (f.Length < 8 || f[1] != 'P' || f[2] != 'N' || f[3] != 'G') throw new InvalidDataException("not a PNG");
        int pos = 8, w = 0, h = 0, colorType = 0;
        using var idat = new MemoryStream();
        // A chunk is a big-endian length, a four-letter type, the data and a 4-byte checksum,
        // which is stepped over without being checked.
        while (pos + 8 <= f.Length)
        {
            int len = (f[pos] << 24) | (f[pos + 1] << 16) | (f[pos + 2] << 8) | f[pos + 3];
            string type = System.Text.Encoding.ASCII.GetString(f, pos + 4, 4);
            int data = pos + 8;
            if (type == "IHDR")
            {
                w = (f[data] << 24) | (f[data + 1] << 16) | (f[data + 2] << 8) | f[data + 3];
                h = (f[data + 4] << 24) | (f[data + 5] << 16) | (f[data + 6] << 8) | f[data + 7];
                if (f[data + 8] != 8 || f[data + 12] != 0) throw new InvalidDataException("only 8-bit, non-interlaced");
                colorType = f[data + 9];
            }
            else if (type == "IDAT") idat.Write(f, data, len);
            else if (type == "IEND") break;
            pos = data + len + 4;
        }
        int bpp = colorType == 6 ? 4 : colorType == 2 ? 3 : throw new InvalidDataException("only RGB or RGBA");
        idat.Position = 0;
        using var z = new ZLibStream(idat, CompressionMode.Decompress);
        var raw = new MemoryStream();
        z.CopyTo(raw);
        byte[] r = raw.ToArray();
        int stride = w * bpp;
        var img = new byte[w * h * bpp];
        for (int y = 0; y < h; y++)
        {
            // Each inflated row is one filter byte followed by stride bytes, hence the stride + 1
            // here and the extra 1 in i.
            int filter = r[y * (stride + 1)];
            for (int x = 0; x < stride; x++)
            {
                int i = y * (stride + 1) + 1 + x;
                // Left, above and above-left are taken from the rebuilt image, not the filtered
                // bytes, and count as 0 beyond the edges.
                int a = x >= bpp ? img[y * stride + x - bpp] : 0;
                int b = y > 0 ? img[(y - 1) * stride + x] : 0;
                int c = x >= bpp && y > 0 ? img[(y - 1) * stride + x - bpp] : 0;
                int v = r[i];
                v += filter switch
                {
                    1 => a, 2 => b, 3 => (a + b) / 2,
                    4 => Paeth(a, b, c),
                    _ => 0,
                };
                // The cast keeps the sum modulo 256, as the filters require: 200 + 100 becomes 44.
                img[y * stride + x] = (byte)v;
            }
        }
        if (bpp == 4) return (w, h, img);
        var rgba = new byte[w * h * 4];
        for (int p = 0; p < w * h; p++) { rgba[p * 4] = img[p * 3]; rgba[p * 4 + 1] = img[p * 3 + 1]; rgba[p * 4 + 2] = img[p * 3 + 2]; rgba[p * 4 + 3] = 255; }
        return (w, h, rgba);
    }

    private static int Paeth(int a, int b, int c)
    {
        // Picks the neighbour closest to a + b - c, with ties going to a, then b. For a 10, b 20,
        // c 10 the estimate is 20, so b wins.
        int p = a + b - c, pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }

    /// <summary>Share of pixels that differ from the most common colour (0 for a picture of one colour).</summary>
    public static double ShareOffDominant(byte[] rgba)
    {
        var counts = new Dictionary<int, int>();
        int n = rgba.Length / 4;
        for (int i = 0; i < rgba.Length; i += 4)
        {
            // Alpha is left out of the key, so pixels differing only in transparency count as one
            // colour.
            int c = rgba[i] << 16 | rgba[i + 1] << 8 | rgba[i + 2];
            counts[c] = counts.GetValueOrDefault(c) + 1;
        }
        return 1.0 - (double)counts.Values.Max() / n;
    }
}
