using System.Numerics;
using System.Globalization;

namespace Seedway.Net.Protocol;

/// <summary>
/// Layouts of every message body. <c>Write</c> puts the kind byte first; <c>Read</c> starts after the kind byte
/// and refuses trailing bytes. Relays from the server are the peer's own body behind the sender's actor number.
/// </summary>
public static class Messages
{
    // The connect request travels inside LiteNetLib's connect packet: magic, protocol version, application id.
    public static void WriteConnectRequest(WireWriter w, string applicationId)
    {
        w.UInt(NetProtocol.Magic);
        w.UShort(NetProtocol.Version);
        w.String(applicationId);
    }

    public static (ushort Version, string ApplicationId) ReadConnectRequest(ReadOnlySpan<byte> data)
    {
        var r = new WireReader(data);
        if (r.UInt() != NetProtocol.Magic) throw new ProtocolException("not a Seedway peer");
        var version = r.UShort();
        if (version != NetProtocol.Version) return (version, "");
        var app = r.String(NetProtocol.MaxApplicationIdLength);
        r.End();
        return (version, app);
    }

    /// <summary>Data sent with a refused connect or a disconnect from the server: one cause byte.</summary>
    public static byte[] CauseData(DisconnectCause cause) => [(byte)cause];

    public static DisconnectCause ReadCause(ReadOnlySpan<byte> data) =>
        data.Length >= 1 && Enum.IsDefined((DisconnectCause)data[0]) ? (DisconnectCause)data[0] : DisconnectCause.DisconnectByServer;

    /// <summary>Writes a relay: the kind, the sender stamped by the server, then the sender's body unchanged.</summary>
    public static void WriteRelay(WireWriter w, MessageKind kind, int sender, ReadOnlySpan<byte> body)
    {
        w.Kind(kind);
        w.Int(sender);
        w.Bytes(body);
    }

    public static void WriteEmpty(WireWriter w, MessageKind kind) => w.Kind(kind);

    /// <summary>A random join; a size above 0 asks for rooms of exactly that many players (an empty body takes any).</summary>
    public static void WriteJoinRandom(WireWriter w, int roomSize)
    {
        w.Kind(MessageKind.JoinRandom);
        if (roomSize > 0) w.Byte((byte)Math.Min(roomSize, byte.MaxValue));
    }

    public static int ReadJoinRandom(ref WireReader r)
    {
        var size = r.Remaining > 0 ? r.Byte() : 0;
        r.End();
        return size;
    }
}

public readonly record struct HelloMsg(string GameVersion, string NickName)
{
    public void Write(WireWriter w)
    {
        w.Kind(MessageKind.Hello);
        w.String(GameVersion);
        w.String(NickName);
    }

    public static HelloMsg Read(ref WireReader r)
    {
        var version = r.String(NetProtocol.MaxGameVersionLength);
        var nick = NetProtocol.ClipNickname(r.String(NetProtocol.MaxNicknameWireLength));
        r.End();
        return new HelloMsg(version, nick);
    }
}

/// <summary>One text body: nickname, room name to join, scene name.</summary>
public readonly record struct TextMsg(MessageKind Kind, string Text)
{
    public void Write(WireWriter w)
    {
        w.Kind(Kind);
        w.String(Text);
    }

    public static TextMsg Read(MessageKind kind, ref WireReader r, int maxChars)
    {
        var text = r.String(maxChars);
        r.End();
        return new TextMsg(kind, text);
    }
}

/// <summary>One flag body: leave as inactive, room open, room visible.</summary>
public readonly record struct FlagMsg(MessageKind Kind, bool Value)
{
    public void Write(WireWriter w)
    {
        w.Kind(Kind);
        w.Bool(Value);
    }

    public static FlagMsg Read(MessageKind kind, ref WireReader r)
    {
        var value = r.Bool();
        r.End();
        return new FlagMsg(kind, value);
    }
}

/// <summary>An empty name asks the server to choose one.</summary>
public readonly record struct CreateRoomMsg(string Name, byte MaxPlayers)
{
    public void Write(WireWriter w)
    {
        w.Kind(MessageKind.CreateRoom);
        w.String(Name);
        w.Byte(MaxPlayers);
    }

    // Names are read with a generous bound so that a long one gets a clear NameTooLong answer.
    public static CreateRoomMsg Read(ref WireReader r)
    {
        var name = r.String(NetProtocol.MaxNicknameWireLength);
        var max = r.Byte();
        r.End();
        return new CreateRoomMsg(name, max);
    }
}

/// <summary>Creation of a networked object; relayed as <see cref="MessageKind.Instantiated"/> behind the owner.</summary>
public readonly record struct InstantiateMsg(int SceneSeq, string Template, int FirstViewId, byte ViewCount, Vector3 Position, Quaternion Rotation)
{
    public void Write(WireWriter w, MessageKind kind = MessageKind.Instantiate)
    {
        w.Kind(kind);
        WriteBody(w);
    }

    public void WriteBody(WireWriter w)
    {
        w.Int(SceneSeq);
        w.String(Template);
        w.Int(FirstViewId);
        w.Byte(ViewCount);
        w.Vector3(Position);
        w.Quaternion(Rotation);
    }

    public static InstantiateMsg Read(ref WireReader r)
    {
        var msg = new InstantiateMsg(r.Int(), r.String(NetProtocol.MaxTemplateNameLength), r.Int(), r.Byte(), r.Vector3(), r.Quaternion());
        r.End();
        return msg;
    }
}

/// <summary>Destroy (peer to server) and Destroyed (server to peers): the object's first view id.</summary>
public readonly record struct DestroyMsg(MessageKind Kind, int FirstViewId)
{
    public void Write(WireWriter w)
    {
        w.Kind(Kind);
        w.Int(FirstViewId);
    }

    public static DestroyMsg Read(MessageKind kind, ref WireReader r)
    {
        var id = r.Int();
        r.End();
        return new DestroyMsg(kind, id);
    }
}

/// <summary>
/// A remote call: scene-load sequence, view id, method name, arguments. Arguments are tagged:
/// 1 = 32-bit integer (enumerations travel as their integer), 2 = 32-bit float, 3 = boolean, 4 = text.
/// </summary>
public readonly record struct RpcMsg(int SceneSeq, int ViewId, string Method, object[] Args)
{
    public const byte IntTag = 1, FloatTag = 2, BoolTag = 3, StringTag = 4;
    public const int MaxStringArgChars = 512;

    /// <summary>Turns a call's arguments into wire values; enumerations become integers. Throws for other types.</summary>
    public static object[] Normalize(object?[]? args)
    {
        if (args == null || args.Length == 0) return [];
        if (args.Length > NetProtocol.MaxRpcArguments) throw new ArgumentException($"a remote call takes at most {NetProtocol.MaxRpcArguments} arguments");
        var result = new object[args.Length];
        for (var i = 0; i < args.Length; i++)
        {
            result[i] = args[i] switch
            {
                int or float or bool or string => args[i]!,
                Enum e => Convert.ToInt32(e, CultureInfo.InvariantCulture),
                null => throw new ArgumentException($"argument {i} of a remote call is null"),
                var other => throw new ArgumentException($"argument {i} of a remote call has type {other.GetType().Name}; use int, float, bool, string or an enumeration"),
            };
        }
        return result;
    }

    public void Write(WireWriter w)
    {
        w.Kind(MessageKind.Rpc);
        w.Int(SceneSeq);
        w.Int(ViewId);
        w.String(Method);
        w.Byte((byte)Args.Length);
        foreach (var arg in Args)
        {
            switch (arg)
            {
                case int i: w.Byte(IntTag); w.Int(i); break;
                case float f: w.Byte(FloatTag); w.Float(f); break;
                case bool b: w.Byte(BoolTag); w.Bool(b); break;
                case string s: w.Byte(StringTag); w.String(s); break;
                default: throw new ArgumentException("normalize remote call arguments before writing");
            }
        }
    }

    /// <summary>Reads the header only; the server checks the rest with <see cref="SkipArgs"/>.</summary>
    public static (int SceneSeq, int ViewId) ReadHeader(ref WireReader r) => (r.Int(), r.Int());

    /// <summary>Reads and checks the method name and arguments without keeping them.</summary>
    public static void SkipArgs(ref WireReader r)
    {
        if (r.SkipString(NetProtocol.MaxMethodNameLength) == 0) throw new ProtocolException("empty method name");
        var count = r.Byte();
        if (count > NetProtocol.MaxRpcArguments) throw new ProtocolException("too many arguments");
        for (var i = 0; i < count; i++)
        {
            switch (r.Byte())
            {
                case IntTag: r.Int(); break;
                case FloatTag: r.Float(); break;
                case BoolTag: r.Bool(); break;
                case StringTag: r.SkipString(MaxStringArgChars); break;
                default: throw new ProtocolException("unknown argument type");
            }
        }
        r.End();
    }

    public static RpcMsg Read(ref WireReader r)
    {
        var (seq, view) = ReadHeader(ref r);
        var method = r.String(NetProtocol.MaxMethodNameLength);
        var count = r.Byte();
        if (count > NetProtocol.MaxRpcArguments) throw new ProtocolException("too many arguments");
        var args = new object[count];
        for (var i = 0; i < count; i++)
        {
            args[i] = r.Byte() switch
            {
                IntTag => r.Int(),
                FloatTag => r.Float(),
                BoolTag => r.Bool(),
                StringTag => r.String(MaxStringArgChars),
                _ => throw new ProtocolException("unknown argument type"),
            };
        }
        r.End();
        return new RpcMsg(seq, view, method, args);
    }
}

/// <summary>
/// State stream header: scene-load sequence, view id and the view's own send counter (receivers drop a state
/// older than one they already applied); the rest of the packet is the payload.
/// </summary>
public static class StreamMsg
{
    public static void WriteHeader(WireWriter w, int sceneSeq, int viewId, ushort streamSeq)
    {
        w.Kind(MessageKind.Stream);
        w.Int(sceneSeq);
        w.Int(viewId);
        w.UShort(streamSeq);
    }

    public static (int SceneSeq, int ViewId, ushort StreamSeq) ReadHeader(ref WireReader r) => (r.Int(), r.Int(), r.UShort());

    /// <summary>True when <paramref name="seq"/> was sent after <paramref name="last"/>, across the wrap of the counter.</summary>
    public static bool IsNewer(ushort seq, ushort last) => (short)(seq - last) > 0;
}

public readonly record struct OperationFailedMsg(RoomOperation Operation, RoomError Error, string Message)
{
    public void Write(WireWriter w)
    {
        w.Kind(MessageKind.OperationFailed);
        w.Byte((byte)Operation);
        w.Byte((byte)Error);
        w.String(Message);
    }

    public static OperationFailedMsg Read(ref WireReader r)
    {
        var msg = new OperationFailedMsg((RoomOperation)r.Byte(), (RoomError)r.Byte(), r.String(256));
        r.End();
        return msg;
    }
}

public readonly record struct PlayerEntry(int ActorNumber, string NickName);

/// <summary>The room as a joining peer first sees it; the room's objects follow as Instantiated messages.</summary>
public readonly record struct JoinedMsg(
    string RoomName, byte MaxPlayers, bool IsOpen, bool IsVisible, int MasterActor, int LocalActor,
    PlayerEntry[] Players, string SceneName, int SceneSeq)
{
    public void Write(WireWriter w)
    {
        w.Kind(MessageKind.Joined);
        w.String(RoomName);
        w.Byte(MaxPlayers);
        w.Bool(IsOpen);
        w.Bool(IsVisible);
        w.Int(MasterActor);
        w.Int(LocalActor);
        w.Byte((byte)Players.Length);
        foreach (var p in Players)
        {
            w.Int(p.ActorNumber);
            w.String(p.NickName);
        }
        w.String(SceneName);
        w.Int(SceneSeq);
    }

    public static JoinedMsg Read(ref WireReader r)
    {
        var name = r.String(NetProtocol.MaxRoomNameLength);
        var max = r.Byte();
        var open = r.Bool();
        var visible = r.Bool();
        var master = r.Int();
        var local = r.Int();
        var count = r.Byte();
        var players = new PlayerEntry[count];
        for (var i = 0; i < count; i++)
            players[i] = new PlayerEntry(r.Int(), r.String(NetProtocol.MaxNicknameLength));
        var scene = r.String(NetProtocol.MaxSceneNameLength);
        var seq = r.Int();
        r.End();
        return new JoinedMsg(name, max, open, visible, master, local, players, scene, seq);
    }
}

/// <summary>PlayerEntered and PlayerRenamed: actor number and nickname.</summary>
public readonly record struct PlayerMsg(MessageKind Kind, int ActorNumber, string NickName)
{
    public void Write(WireWriter w)
    {
        w.Kind(Kind);
        w.Int(ActorNumber);
        w.String(NickName);
    }

    public static PlayerMsg Read(MessageKind kind, ref WireReader r)
    {
        var msg = new PlayerMsg(kind, r.Int(), r.String(NetProtocol.MaxNicknameLength));
        r.End();
        return msg;
    }
}

public readonly record struct PlayerLeftMsg(int ActorNumber, bool BecameInactive)
{
    public void Write(WireWriter w)
    {
        w.Kind(MessageKind.PlayerLeft);
        w.Int(ActorNumber);
        w.Bool(BecameInactive);
    }

    public static PlayerLeftMsg Read(ref WireReader r)
    {
        var msg = new PlayerLeftMsg(r.Int(), r.Bool());
        r.End();
        return msg;
    }
}

public readonly record struct ActorMsg(MessageKind Kind, int ActorNumber)
{
    public void Write(WireWriter w)
    {
        w.Kind(Kind);
        w.Int(ActorNumber);
    }

    public static ActorMsg Read(MessageKind kind, ref WireReader r)
    {
        var msg = new ActorMsg(kind, r.Int());
        r.End();
        return msg;
    }
}

public readonly record struct RoomFlagsMsg(bool IsOpen, bool IsVisible)
{
    public void Write(WireWriter w)
    {
        w.Kind(MessageKind.RoomFlags);
        w.Bool(IsOpen);
        w.Bool(IsVisible);
    }

    public static RoomFlagsMsg Read(ref WireReader r)
    {
        var msg = new RoomFlagsMsg(r.Bool(), r.Bool());
        r.End();
        return msg;
    }
}

public readonly record struct SceneLoadMsg(string SceneName, int SceneSeq)
{
    public void Write(WireWriter w)
    {
        w.Kind(MessageKind.SceneLoad);
        w.String(SceneName);
        w.Int(SceneSeq);
    }

    public static SceneLoadMsg Read(ref WireReader r)
    {
        var msg = new SceneLoadMsg(r.String(NetProtocol.MaxSceneNameLength), r.Int());
        r.End();
        return msg;
    }
}

/// <summary>
/// Server to peer, in answer to a join or create: the room lives (or is to be made) on the node at Host:Port.
/// The ticket is good there once, for a few seconds, for this player only.
/// </summary>
public readonly record struct RedirectMsg(RoomOperation Operation, string Host, ushort Port, string Ticket)
{
    public void Write(WireWriter w)
    {
        w.Kind(MessageKind.Redirect);
        w.Byte((byte)Operation);
        w.String(Host);
        w.UShort(Port);
        w.String(Ticket);
    }

    public static RedirectMsg Read(ref WireReader r)
    {
        var msg = new RedirectMsg((RoomOperation)r.Byte(), r.String(NetProtocol.MaxHostLength), r.UShort(), r.String(NetProtocol.TicketLength));
        r.End();
        if (!Enum.IsDefined(msg.Operation) || msg.Port == 0 || msg.Ticket.Length == 0) throw new ProtocolException("bad redirect");
        return msg;
    }
}
