/*
 * Renders one generated track to a map, saves it as a PNG and reads the file back with a small
 * decoder written here, so the writer is checked against the format itself. The decoded size and
 * bytes must equal the map's. The same pixels are then sampled at two world points, one on grass
 * and one on a corner, to show that the right colour lands in the right place.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using Seedway.Game.Track;

namespace Seedway.Game.Tests.Track;

public class TrackMapTests
{
    [Fact]
    public void Writes_a_png_that_decodes_to_the_map()
    {
        TrackModel m = TrackModel.Generate(7, new TrackSettings { GenerationLoops = 300 });
        TrackMap map = TrackMap.Render(m, cellPixels: 20);
        string path = Path.Combine(Path.GetTempPath(), $"seedway-map-{Guid.NewGuid():N}.png");
        try
        {
            map.Save(path);
            (int w, int h, byte[] rgb) = Decode(File.ReadAllBytes(path));
            Assert.Equal(map.Width, w);
            Assert.Equal(map.Height, h);
            Assert.Equal(map.Pixels, rgb);
        }
        finally
        {
            File.Delete(path);
        }

        // Grass is green, the asphalt at a route piece is grey, the start line is chequered.
        (byte r, byte g, byte b) At(float wx, float wz)
        {
            int minX = int.MaxValue, maxY = int.MinValue;
            for (int x = m.Grid.MinX; x <= m.Grid.MaxX; x++)
                for (int y = m.Grid.MinY; y <= m.Grid.MaxY; y++)
                    if (m.Grid[x, y] != TrackParts.Void) { minX = Math.Min(minX, x); maxY = Math.Max(maxY, y); }
            float scale = 20f / 20f;
            // A cell is centred on its grid point, so 1.5 cells is half a cell plus a one-cell
            // margin: the centre of column minX lands at px 30. Pixel rows run down while world Z
            // runs up, hence the subtraction from the top edge.
            int px = (int)((wx - (minX - 1.5f) * 20f) * scale), py = (int)(((maxY + 1.5f) * 20f - wz) * scale);
            int o = (py * map.Width + px) * 3;
            return (map.Pixels[o], map.Pixels[o + 1], map.Pixels[o + 2]);
        }
        // Ten units off the centre on both axes is where four cells meet, so all four must be
        // grass or the sample could touch road.
        GridPosition grassCell = m.GrassCells.First(c => m.Grid[c.X + 1, c.Y] == TrackParts.Grass && m.Grid[c.X, c.Y + 1] == TrackParts.Grass && m.Grid[c.X + 1, c.Y + 1] == TrackParts.Grass);
        var grass = At(grassCell.X * 20f + 10f, grassCell.Y * 20f + 10f);
        Assert.True(grass.g > grass.r + 40 && grass.g > grass.b + 40, $"grass looks {grass}");

        // A turbo pad within 15 units on both axes could cover the sampled centre, so such corners
        // are passed over.
        TrackPart corner = m.Route.First(p => p.type == PieceType.Corner && !m.TurboPads.Any(t => Math.Abs(t.Position.X - p.PartPosition.X * 20f) < 15 && Math.Abs(t.Position.Z - p.PartPosition.Y * 20f) < 15));
        var road = At(corner.PartPosition.X * 20f, corner.PartPosition.Y * 20f);
        Assert.True(Math.Abs(road.r - road.g) < 20 && road.r < 110, $"asphalt looks {road}");
    }

    /// <summary>
    /// Bitwise CRC-32 in the reflected form that PNG uses.
    /// </summary>
    private static uint Crc(ReadOnlySpan<byte> data)
    {
        uint c = 0xFFFFFFFFu;
        foreach (byte b in data)
        {
            c ^= b;
            for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
        }
        return c ^ 0xFFFFFFFFu;
    }

    private static (int w, int h, byte[] rgb) Decode(byte[] png)
    {
        Assert.Equal(new byte[] { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A }, png[..8]);
        int pos = 8, w = 0, h = 0;
        using var idat = new MemoryStream();
        while (pos < png.Length)
        {
            int len = BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(pos));
            string type = System.Text.Encoding.ASCII.GetString(png, pos + 4, 4);
            ReadOnlySpan<byte> data = png.AsSpan(pos + 8, len);
            uint crc = BinaryPrimitives.ReadUInt32BigEndian(png.AsSpan(pos + 8 + len));
            // The checksum covers the type and the data but not the length field.
            Assert.Equal(Crc(png.AsSpan(pos + 4, len + 4)), crc);
            // Colour type 2 is plain RGB; with a depth of 8 it gives the three bytes per pixel
            // assumed below.
            if (type == "IHDR") { w = BinaryPrimitives.ReadInt32BigEndian(data); h = BinaryPrimitives.ReadInt32BigEndian(data[4..]); Assert.Equal(8, data[8]); Assert.Equal(2, data[9]); }
            if (type == "IDAT") idat.Write(data);
            pos += 12 + len;
        }
        idat.Position = 0;
        using var z = new ZLibStream(idat, CompressionMode.Decompress);
        using var raw = new MemoryStream();
        z.CopyTo(raw);
        byte[] bytes = raw.ToArray();
        int stride = w * 3;
        Assert.Equal((stride + 1) * h, bytes.Length);
        var rgb = new byte[stride * h];
        for (int y = 0; y < h; y++)
        {
            int filter = bytes[y * (stride + 1)];
            for (int i = 0; i < stride; i++)
            {
                byte v = bytes[y * (stride + 1) + 1 + i];
                byte left = i >= 3 ? rgb[y * stride + i - 3] : (byte)0;
                // Filter 1 stores the difference from the same channel one pixel back, wrapping at
                // 256: 250 with a left of 10 gives 4.
                rgb[y * stride + i] = filter switch { 0 => v, 1 => (byte)(v + left), _ => throw new InvalidDataException($"filter {filter}") };
            }
        }
        return (w, h, rgb);
    }
}
