/*
 * Turns a PNG file into a flat array of RGBA bytes that tests can query by pixel or by the centre
 * of matching pixels. Load is the way to get an instance: it walks the chunks, joins the image
 * data, inflates it, undoes each row's filter and widens RGB to RGBA. Paeth supplies the
 * prediction for one of those filters. Chunk checksums are stepped over without being compared.
 */
using System.IO.Compression;

namespace Seedway.App.Tests;

/// <summary>Reads 8-bit RGB/RGBA PNG screenshots so tests can check what a frame shows.</summary>
public sealed class PngImage
{
    private PngImage(int w, int h, byte[] rgba)
    {
        Width = w;
        Height = h;
        Rgba = rgba;
    }

    public int Width { get; }
    public int Height { get; }

    /// <summary>RGBA bytes, top row first (as on screen).</summary>
    public byte[] Rgba { get; }

    /// <summary>
    /// Coordinates count from the top left and must lie inside the image. With a width of 10, pixel
    /// (3, 2) starts at byte (2 * 10 + 3) * 4 = 92.
    /// </summary>
    public (byte r, byte g, byte b) Pixel(int x, int y)
    {
        var i = (y * Width + x) * 4;
        return (Rgba[i], Rgba[i + 1], Rgba[i + 2]);
    }

    /// <summary>Mean position of the pixels that match, or null when none do.</summary>
    public (double x, double y, int count)? Centroid(Func<byte, byte, byte, bool> match)
    {
        double sx = 0, sy = 0;
        var n = 0;
        for (var y = 0; y < Height; y++)
            for (var x = 0; x < Width; x++)
            {
                var (r, g, b) = Pixel(x, y);
                if (!match(r, g, b)) continue;
                sx += x;
                sy += y;
                n++;
            }
        // Matches at (2, 4) and (4, 8) give (3, 6, 2); the zero case is split off because 0 / 0
        // would yield NaN.
        return n == 0 ? null : (sx / n, sy / n, n);
    }

    public static PngImage Load(string path)
    {
        var data = File.ReadAllBytes(path);
        if (data.Length < 8 || data[1] != 'P' || data[2] != 'N' || data[3] != 'G') throw new InvalidDataException("not a PNG file");
        int w = 0, h = 0, colorType = 0;
        using var idat = new MemoryStream();
        var pos = 8;
        while (pos + 8 <= data.Length)
        {
            // PNG stores lengths with the high byte first, so 0, 0, 1, 0 means 256.
            var len = (data[pos] << 24) | (data[pos + 1] << 16) | (data[pos + 2] << 8) | data[pos + 3];
            var type = System.Text.Encoding.ASCII.GetString(data, pos + 4, 4);
            var body = pos + 8;
            if (type == "IHDR")
            {
                w = (data[body] << 24) | (data[body + 1] << 16) | (data[body + 2] << 8) | data[body + 3];
                h = (data[body + 4] << 24) | (data[body + 5] << 16) | (data[body + 6] << 8) | data[body + 7];
                if (data[body + 8] != 8) throw new InvalidDataException("only 8-bit PNGs are read");
                colorType = data[body + 9];
            }
            else if (type == "IDAT") idat.Write(data, body, len);
            else if (type == "IEND") break;
            // The 4 skips the checksum after the body: a 13-byte IHDR at 8 has its body at 16, and
            // the next chunk starts at 33.
            pos = body + len + 4;
        }
        // A file without an IHDR leaves the colour type at 0 and is refused here as well.
        var channels = colorType switch { 2 => 3, 6 => 4, _ => throw new InvalidDataException($"PNG colour type {colorType} is not read") };
        // The IDAT bodies form one zlib stream, and writing them left the position at its end, so
        // it must be rewound before inflating.
        idat.Position = 0;
        using var z = new ZLibStream(idat, CompressionMode.Decompress);
        var stride = w * channels;
        // Each row carries one leading filter byte: an RGB image 2 pixels wide has a stride of 6
        // and takes 7 bytes a row.
        var raw = new byte[(stride + 1) * h];
        var read = 0;
        // A single Read may return fewer bytes than asked for, hence the loop.
        while (read < raw.Length)
        {
            var n = z.Read(raw, read, raw.Length - read);
            if (n == 0) break;
            read += n;
        }
        var rgba = new byte[w * h * 4];
        // The row above the first counts as zeros. After each row the two buffers swap, so the
        // finished row becomes prev and the old one is overwritten.
        var prev = new byte[stride];
        var line = new byte[stride];
        for (var y = 0; y < h; y++)
        {
            var filter = raw[y * (stride + 1)];
            Buffer.BlockCopy(raw, y * (stride + 1) + 1, line, 0, stride);
            for (var i = 0; i < stride; i++)
            {
                // Left, above and upper-left bytes, all already unfiltered; those left of the
                // row's first pixel count as 0.
                int a = i >= channels ? line[i - channels] : 0, b = prev[i], c = i >= channels ? prev[i - channels] : 0;
                // The casts keep the sum modulo 256, as the filters require: 200 + 100 becomes 44.
                line[i] = filter switch
                {
                    0 => line[i],
                    1 => (byte)(line[i] + a),
                    2 => (byte)(line[i] + b),
                    3 => (byte)(line[i] + (a + b) / 2),
                    4 => (byte)(line[i] + Paeth(a, b, c)),
                    _ => throw new InvalidDataException("bad PNG filter"),
                };
            }
            for (var x = 0; x < w; x++)
            {
                rgba[(y * w + x) * 4] = line[x * channels];
                rgba[(y * w + x) * 4 + 1] = line[x * channels + 1];
                rgba[(y * w + x) * 4 + 2] = line[x * channels + 2];
                rgba[(y * w + x) * 4 + 3] = channels == 4 ? line[x * channels + 3] : (byte)255;
            }
            (prev, line) = (line, prev);
        }
        return new PngImage(w, h, rgba);
    }

    private static int Paeth(int a, int b, int c)
    {
        var p = a + b - c;
        int pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        // Picks the neighbour nearest to a + b - c, with ties going to a, then b; another tie
        // order would decode wrongly. For 10, 20, 15 the estimate is 15, so c is returned.
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }
}
