using BenchmarkDotNet.Attributes;
using Seedway.Net.Protocol;

namespace Seedway.Bench;

/// <summary>
/// The per-packet work of the room service's protocol: what a peer does to send a remote call or a state and
/// what the server does to check one before relaying it. The whole server under load is measured by
/// <c>seedway-server load</c> (see README).
/// </summary>
[MemoryDiagnoser]
public class NetProtocolBench
{
    private readonly WireWriter writer = new(1100);
    private readonly byte[] payload = new byte[40];
    private byte[] rpc = [];
    private byte[] stream = [];
    private object[] args = [];

    [GlobalSetup]
    public void Setup()
    {
        args = RpcMsg.Normalize([3, "Nickname", 2, 1, 0, 7, 12, 0]);
        new RpcMsg(1, 10001, "UpdateVisualsRPC", args).Write(writer.Reset());
        rpc = writer.Span.ToArray();
        StreamMsg.WriteHeader(writer.Reset(), 1, 10001, 42);
        writer.Bytes(payload);
        stream = writer.Span.ToArray();
    }

    [Benchmark]
    public int WriteRpc()
    {
        new RpcMsg(1, 10001, "UpdateVisualsRPC", args).Write(writer.Reset());
        return writer.Length;
    }

    [Benchmark]
    public int ReadRpc()
    {
        var r = new WireReader(rpc.AsSpan(1));
        return RpcMsg.Read(ref r).Args.Length;
    }

    /// <summary>The server's check of a remote call: header, then every argument read and dropped.</summary>
    [Benchmark]
    public int CheckRpcOnServer()
    {
        var r = new WireReader(rpc.AsSpan(1));
        var (seq, view) = RpcMsg.ReadHeader(ref r);
        RpcMsg.SkipArgs(ref r);
        return seq + view;
    }

    /// <summary>The server's work on a state packet: read the header, stamp the sender, copy the rest.</summary>
    [Benchmark]
    public int RelayState()
    {
        var r = new WireReader(stream.AsSpan(1));
        var (seq, view, _) = StreamMsg.ReadHeader(ref r);
        Messages.WriteRelay(writer.Reset(), MessageKind.StreamRelay, 3, stream.AsSpan(1));
        return writer.Length + seq + view;
    }
}
