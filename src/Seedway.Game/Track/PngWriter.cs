/*
 * Encodes a raw RGB buffer as a PNG: signature, header chunk, one compressed data chunk and an
 * empty end chunk, in that order. Write does the encoding on any stream, and WriteFile wraps it
 * with a temporary file and a move. WriteChunk frames each chunk and takes its checksum from Crc,
 * which reads a table built once when the type is initialised.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace Seedway.Game.Track;

/// <summary>Writes 8-bit RGB pictures as PNG files; enough for maps, no window needed.</summary>
public static class PngWriter
{
    private static readonly uint[] CrcTable = MakeCrcTable();

    /// <summary>Writes <paramref name="rgb"/> (3 bytes a pixel, rows top to bottom) as a PNG.</summary>
    public static void Write(Stream output, int width, int height, ReadOnlySpan<byte> rgb)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "picture must not be empty");
        // Rows are packed without padding: a 4 by 2 picture needs exactly 24 bytes.
        if (rgb.Length != width * height * 3) throw new ArgumentException("pixel buffer does not match the size", nameof(rgb));

        output.Write(stackalloc byte[] { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A });

        Span<byte> header = stackalloc byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, width);
        BinaryPrimitives.WriteInt32BigEndian(header[4..], height);
        header[8] = 8;  // bits per sample
        header[9] = 2;  // RGB
        header[10] = 0; // deflate
        header[11] = 0; // adaptive filtering
        header[12] = 0; // no interlace
        WriteChunk(output, "IHDR"u8, header);

        using var compressed = new MemoryStream();
        // The compressor must be disposed before the buffer is read, since closing it writes the
        // last of the data; leaveOpen keeps the memory stream usable afterwards.
        using (var z = new ZLibStream(compressed, CompressionLevel.Optimal, leaveOpen: true))
        {
            int stride = width * 3;
            var row = new byte[stride + 1];
            for (int y = 0; y < height; y++)
            {
                // Filter "sub": neighbouring pixels of a map repeat, so differences compress well.
                row[0] = 1;
                ReadOnlySpan<byte> src = rgb.Slice(y * stride, stride);
                // Each byte is stored minus the same channel of the pixel to its left, wrapping
                // modulo 256: red 10 then 9 gives 10, 255. The first pixel has no left neighbour
                // and is stored as is.
                for (int i = 0; i < stride; i++) row[i + 1] = (byte)(src[i] - (i >= 3 ? src[i - 3] : 0));
                z.Write(row);
            }
        }
        // GetBuffer may return an array longer than what was written, so it is cut to Length.
        WriteChunk(output, "IDAT"u8, compressed.GetBuffer().AsSpan(0, (int)compressed.Length));
        WriteChunk(output, "IEND"u8, ReadOnlySpan<byte>.Empty);
    }

    public static void WriteFile(string path, int width, int height, ReadOnlySpan<byte> rgb)
    {
        string full = Path.GetFullPath(path);
        // Written beside the target and then moved, so a failed write never leaves half a picture.
        string temp = full + ".tmp";
        using (var file = new FileStream(temp, FileMode.Create, FileAccess.Write))
        {
            Write(file, width, height, rgb);
        }
        // The using block above has closed the file by now, so the move takes a complete file.
        File.Move(temp, full, overwrite: true);
    }

    private static void WriteChunk(Stream output, ReadOnlySpan<byte> type, ReadOnlySpan<byte> data)
    {
        // The length counts the data alone, while the checksum covers type and data but not the
        // length.
        Span<byte> four = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(four, data.Length);
        output.Write(four);
        output.Write(type);
        output.Write(data);
        // The first result feeds the second call, as if type and data were one run of bytes; the
        // inversion comes only at the end.
        uint crc = Crc(Crc(0xFFFFFFFFu, type), data) ^ 0xFFFFFFFFu;
        BinaryPrimitives.WriteUInt32BigEndian(four, crc);
        output.Write(four);
    }

    private static uint Crc(uint crc, ReadOnlySpan<byte> data)
    {
        foreach (byte b in data) crc = CrcTable[(crc ^ b) & 0xFF] ^ (crc >> 8);
        return crc;
    }

    private static uint[] MakeCrcTable()
    {
        var table = new uint[256];
        for (uint n = 0; n < 256; n++)
        {
            uint c = n;
            for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            table[n] = c;
        }
        return table;
    }
}
