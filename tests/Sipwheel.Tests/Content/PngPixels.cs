/*
 * Reads a PNG file into a flat array of RGBA bytes, so that tests can look at single pixels. Load
 * walks the chunks, takes the size from IHDR, joins the IDAT data and decompresses it, and
 * Unfilter then undoes the filter of each row, with Paeth as one of the predictors. The finished
 * object is read through the indexer or, row by row, through All.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace Sipwheel.Tests.Content;

/// <summary>Decodes 8-bit RGBA, non-interlaced PNG files (what the asset renderer writes) into pixels.</summary>
internal sealed class PngPixels
{
    public int Width { get; }
    public int Height { get; }
    private readonly byte[] _rgba;

    private PngPixels(int w, int h, byte[] data) { Width = w; Height = h; _rgba = data; }

    public (byte R, byte G, byte B, byte A) this[int x, int y]
    {
        // Four bytes per pixel, rows from the top: with a width of 10, pixel (3, 2) starts at (2 *
        // 10 + 3) * 4 = 92.
        get { int i = (y * Width + x) * 4; return (_rgba[i], _rgba[i + 1], _rgba[i + 2], _rgba[i + 3]); }
    }

    public IEnumerable<(byte R, byte G, byte B, byte A)> All()
    {
        for (int i = 0; i < _rgba.Length; i += 4) yield return (_rgba[i], _rgba[i + 1], _rgba[i + 2], _rgba[i + 3]);
    }

    public static PngPixels Load(string path)
    {
        var bytes = File.ReadAllBytes(path);
        int pos = 8, w = 0, h = 0;
        // The compressed stream may be cut at any point into several IDAT chunks, so they are
        // joined before decompression.
        using var idat = new MemoryStream();
        while (pos + 8 <= bytes.Length)
        {
            int len = BinaryPrimitives.ReadInt32BigEndian(bytes.AsSpan(pos));
            string type = System.Text.Encoding.ASCII.GetString(bytes, pos + 4, 4);
            var data = bytes.AsSpan(pos + 8, len);
            if (type == "IHDR")
            {
                w = BinaryPrimitives.ReadInt32BigEndian(data);
                h = BinaryPrimitives.ReadInt32BigEndian(data[4..]);
                if (data[8] != 8 || data[9] != 6 || data[12] != 0)
                    throw new InvalidDataException(path + ": only 8-bit RGBA non-interlaced PNG is read here");
            }
            else if (type == "IDAT") idat.Write(data);
            else if (type == "IEND") break;
            // Beside its data a chunk has 12 bytes: length, type and checksum, four each. The
            // checksum is skipped, not verified.
            pos += 12 + len;
        }
        // Writing left the position at the end, and decompression reads from the current position.
        idat.Position = 0;
        using var z = new ZLibStream(idat, CompressionMode.Decompress);
        using var raw = new MemoryStream();
        z.CopyTo(raw);
        return new PngPixels(w, h, Unfilter(raw.ToArray(), w, h));
    }

    private static byte[] Unfilter(byte[] raw, int w, int h)
    {
        int stride = w * 4;
        var outp = new byte[stride * h];
        for (int y = 0; y < h; y++)
        {
            // Each raw row has a filter byte in front, hence stride + 1: at a width of 2, row 1
            // starts at byte 9.
            int filter = raw[y * (stride + 1)];
            int src = y * (stride + 1) + 1, dst = y * stride;
            for (int x = 0; x < stride; x++)
            {
                // The left, upper and upper-left bytes come from the output, already restored, so
                // rows and bytes must be handled in this order. Outside the image they count as 0.
                int a = x >= 4 ? outp[dst + x - 4] : 0;
                int b = y > 0 ? outp[dst - stride + x] : 0;
                int c = x >= 4 && y > 0 ? outp[dst - stride + x - 4] : 0;
                int v = raw[src + x];
                v += filter switch
                {
                    0 => 0,
                    1 => a,
                    2 => b,
                    3 => (a + b) / 2,
                    4 => Paeth(a, b, c),
                    _ => throw new InvalidDataException("bad PNG filter " + filter),
                };
                // The cast keeps the low eight bits, as the format's arithmetic is modulo 256: 200
                // + 100 gives 44.
                outp[dst + x] = (byte)v;
            }
        }
        return outp;
    }

    /// <summary>
    /// Picks the neighbour closest to a + b - c, with ties going to a, then b. For a = 6, b = 12, c
    /// = 10 the estimate is 8; a and c are both 2 away, and a wins.
    /// </summary>
    private static int Paeth(int a, int b, int c)
    {
        int p = a + b - c, pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }
}
