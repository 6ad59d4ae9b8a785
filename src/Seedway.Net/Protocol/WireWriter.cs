/*
 * Builds an outgoing packet in a growable byte array, with numbers in the little-endian form that
 * WireReader expects. Callers start with Reset, append fields through the typed methods, which
 * reserve their bytes through Take, and then send Span. The array stays for the next packet, so a
 * Span is good until the next Reset or growth.
 */
using System.Buffers.Binary;
using System.Numerics;
using System.Text;

namespace Seedway.Net.Protocol;

/// <summary>Grows a little-endian byte buffer; reused per connection to avoid garbage.</summary>
public sealed class WireWriter
{
    private byte[] buffer;

    public WireWriter(int capacity = 256) => buffer = new byte[capacity];

    public int Length { get; private set; }
    /// <summary>
    /// The whole backing array, bytes past Length included; growth replaces it, so an earlier
    /// reference may be out of date.
    /// </summary>
    public byte[] Buffer => buffer;
    public ReadOnlySpan<byte> Span => buffer.AsSpan(0, Length);

    public WireWriter Reset()
    {
        Length = 0;
        return this;
    }

    private Span<byte> Take(int count)
    {
        // Doubles, or goes straight to the needed size when that is larger: 256 bytes with 250
        // used and 300 asked become 550.
        if (Length + count > buffer.Length)
            Array.Resize(ref buffer, Math.Max(buffer.Length * 2, Length + count));
        var span = buffer.AsSpan(Length, count);
        Length += count;
        return span;
    }

    public void Kind(MessageKind kind) => Byte((byte)kind);
    public void Byte(byte value) => Take(1)[0] = value;
    public void Bool(bool value) => Take(1)[0] = value ? (byte)1 : (byte)0;
    public void UShort(ushort value) => BinaryPrimitives.WriteUInt16LittleEndian(Take(2), value);
    public void Int(int value) => BinaryPrimitives.WriteInt32LittleEndian(Take(4), value);
    public void UInt(uint value) => BinaryPrimitives.WriteUInt32LittleEndian(Take(4), value);
    public void Long(long value) => BinaryPrimitives.WriteInt64LittleEndian(Take(8), value);
    public void Float(float value) => BinaryPrimitives.WriteSingleLittleEndian(Take(4), value);

    public void Vector3(Vector3 v)
    {
        Float(v.X);
        Float(v.Y);
        Float(v.Z);
    }

    public void Quaternion(Quaternion q)
    {
        Float(q.X);
        Float(q.Y);
        Float(q.Z);
        Float(q.W);
    }

    /// <summary>UTF-8 with a 16-bit byte count. Callers clip or refuse long texts before writing.</summary>
    public void String(string value)
    {
        var count = Encoding.UTF8.GetByteCount(value);
        // Checked before the count is written, since the cast to 16 bits would cut it and misplace
        // the fields after it.
        if (count > ushort.MaxValue) throw new ArgumentException("text too long for the wire", nameof(value));
        UShort((ushort)count);
        Encoding.UTF8.GetBytes(value, Take(count));
    }

    public void Bytes(ReadOnlySpan<byte> data) => data.CopyTo(Take(data.Length));
}
