using System.Buffers.Binary;
using System.Numerics;
using System.Text;

namespace Seedway.Net.Protocol;

/// <summary>A packet that does not follow the protocol. Readers throw it; the receiver drops the packet.</summary>
public sealed class ProtocolException(string message) : Exception(message);

/// <summary>Reads a packet with bounds checks on every field, so no content can read past its end.</summary>
public ref struct WireReader(ReadOnlySpan<byte> data)
{
    private static readonly UTF8Encoding StrictUtf8 = new(false, true);

    private readonly ReadOnlySpan<byte> data = data;
    private int position = 0;

    public readonly int Remaining => data.Length - position;
    public readonly int Position => position;
    public readonly ReadOnlySpan<byte> Rest => data[position..];

    private ReadOnlySpan<byte> Take(int count)
    {
        if (count < 0 || count > data.Length - position) throw new ProtocolException("packet ends early");
        var span = data.Slice(position, count);
        position += count;
        return span;
    }

    public MessageKind Kind() => (MessageKind)Byte();
    public byte Byte() => Take(1)[0];

    public bool Bool() => Byte() switch
    {
        0 => false,
        1 => true,
        _ => throw new ProtocolException("bad boolean"),
    };

    public ushort UShort() => BinaryPrimitives.ReadUInt16LittleEndian(Take(2));
    public int Int() => BinaryPrimitives.ReadInt32LittleEndian(Take(4));
    public uint UInt() => BinaryPrimitives.ReadUInt32LittleEndian(Take(4));
    public long Long() => BinaryPrimitives.ReadInt64LittleEndian(Take(8));

    public float Float()
    {
        var value = BinaryPrimitives.ReadSingleLittleEndian(Take(4));
        if (!float.IsFinite(value)) throw new ProtocolException("number is not finite");
        return value;
    }

    public Vector3 Vector3() => new(Float(), Float(), Float());
    public Quaternion Quaternion() => new(Float(), Float(), Float(), Float());

    /// <summary>Reads a text of at most <paramref name="maxChars"/> UTF-16 characters; longer ones are refused.</summary>
    public string String(int maxChars)
    {
        var count = UShort();
        if (count > maxChars * 3) throw new ProtocolException("text too long");
        string text;
        try
        {
            text = StrictUtf8.GetString(Take(count));
        }
        catch (DecoderFallbackException)
        {
            throw new ProtocolException("text is not UTF-8");
        }
        if (text.Length > maxChars) throw new ProtocolException("text too long");
        return text;
    }

    /// <summary>Checks a text as <see cref="String"/> does, without making it; returns its length in characters.</summary>
    public int SkipString(int maxChars)
    {
        var count = UShort();
        if (count > maxChars * 3) throw new ProtocolException("text too long");
        var bytes = Take(count);
        if (!System.Text.Unicode.Utf8.IsValid(bytes)) throw new ProtocolException("text is not UTF-8");
        var chars = Encoding.UTF8.GetCharCount(bytes);
        if (chars > maxChars) throw new ProtocolException("text too long");
        return chars;
    }

    public ReadOnlySpan<byte> Bytes(int count) => Take(count);

    public readonly void End()
    {
        if (position != data.Length) throw new ProtocolException("trailing bytes");
    }
}
