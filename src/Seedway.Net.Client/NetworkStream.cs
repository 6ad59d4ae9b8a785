using System.Buffers.Binary;
using System.Numerics;
using System.Text;
using Seedway.Net.Protocol;

namespace Seedway.Net;

/// <summary>A component whose state travels in its view's state stream: written on the owner, read on the others.</summary>
public interface INetworkObserved
{
    void SerializeState(NetworkStream stream);
}

/// <summary>
/// One state packet of a view. The owner writes values, every other member reads them back in the same order.
/// Reading past what was sent throws; the packet is then dropped.
/// </summary>
public sealed class NetworkStream
{
    private readonly WireWriter writer = new(NetProtocol.MaxStreamBytes);
    private readonly byte[] data = new byte[NetProtocol.MaxStreamBytes];
    private int length;
    private int position;

    public bool IsWriting { get; private set; }
    public bool IsReading => !IsWriting;

    /// <summary>The sender's real time when it wrote the packet (its clock, not ours).</summary>
    public float SentTime { get; private set; }

    /// <summary>Actor number of the owner that sent it (reading), or the local one (writing).</summary>
    public int SenderActorNumber { get; private set; }

    internal int WrittenLength => writer.Length;
    internal ReadOnlySpan<byte> Written => writer.Span;

    internal void BeginWrite(float now, int actor)
    {
        IsWriting = true;
        SentTime = now;
        SenderActorNumber = actor;
        writer.Reset();
        writer.Float(now);
    }

    internal void BeginRead(ReadOnlySpan<byte> payload, int sender)
    {
        IsWriting = false;
        SenderActorNumber = sender;
        if (payload.Length > data.Length) throw new ProtocolException("state too long");
        payload.CopyTo(data);
        length = payload.Length;
        position = 0;
        SentTime = ReadFloat();
    }

    public void Write(int value) => Writing().Int(value);
    public void Write(float value) => Writing().Float(value);
    public void Write(bool value) => Writing().Bool(value);
    public void Write(Vector3 value) => Writing().Vector3(value);
    public void Write(Quaternion value) => Writing().Quaternion(value);

    public void Write(string value)
    {
        if (value.Length > 128) throw new ArgumentException("texts in a state stream have at most 128 characters");
        Writing().String(value);
    }

    private WireWriter Writing() => IsWriting ? writer : throw new InvalidOperationException("this state stream is being read");

    private ReadOnlySpan<byte> Take(int count)
    {
        if (IsWriting) throw new InvalidOperationException("this state stream is being written");
        if (count > length - position) throw new ProtocolException("state stream ended early");
        var span = data.AsSpan(position, count);
        position += count;
        return span;
    }

    public int ReadInt() => BinaryPrimitives.ReadInt32LittleEndian(Take(4));

    public float ReadFloat()
    {
        var value = BinaryPrimitives.ReadSingleLittleEndian(Take(4));
        return float.IsFinite(value) ? value : throw new ProtocolException("number is not finite");
    }

    public bool ReadBool() => Take(1)[0] switch
    {
        0 => false,
        1 => true,
        _ => throw new ProtocolException("bad boolean"),
    };

    public Vector3 ReadVector3() => new(ReadFloat(), ReadFloat(), ReadFloat());
    public Quaternion ReadQuaternion() => new(ReadFloat(), ReadFloat(), ReadFloat(), ReadFloat());

    public string ReadString()
    {
        var count = BinaryPrimitives.ReadUInt16LittleEndian(Take(2));
        try
        {
            return new UTF8Encoding(false, true).GetString(Take(count));
        }
        catch (DecoderFallbackException)
        {
            throw new ProtocolException("text is not UTF-8");
        }
    }
}
