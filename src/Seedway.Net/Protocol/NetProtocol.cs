using Seedway.Net;

namespace Seedway.Net.Protocol
{

    /// <summary>
    /// The room service's wire protocol: version, bounds, message kinds and codes. Every packet starts with a
    /// <see cref="MessageKind"/> byte; the layouts of the bodies are in <see cref="Messages"/>.
    /// Room operations and remote calls travel reliable-ordered, state streams unreliable-sequenced.
    /// </summary>
    public static class NetProtocol
    {
        /// <summary>Raised whenever a layout or a meaning changes; peers of another version are refused at connect.</summary>
        public const ushort Version = 2;

        /// <summary>First bytes of every connect request ("SWAY"), so stray traffic is told apart at once.</summary>
        public const uint Magic = 0x59415753;

        public const string DefaultApplicationId = "seedway";

        /// <summary>Largest packet a peer may send; longer ones are refused and counted.</summary>
        public const int MaxMessageBytes = 1024;

        /// <summary>Largest state payload of one view in one send.</summary>
        public const int MaxStreamBytes = 512;

        public const int MaxRoomNameLength = 32;
        public const int MaxNicknameLength = 32;

        /// <summary>Nicknames up to this length are accepted on the wire and clipped; longer texts are refused.</summary>
        public const int MaxNicknameWireLength = 256;

        public const int MaxGameVersionLength = 32;
        public const int MaxApplicationIdLength = 64;
        public const int MaxMethodNameLength = 64;
        public const int MaxTemplateNameLength = 64;
        public const int MaxSceneNameLength = 64;
        public const int MaxRpcArguments = 16;
        public const int MaxPlayersPerRoom = 32;

        /// <summary>A redirect ticket: 16 random bytes as hexadecimal text.</summary>
        public const int TicketLength = 32;

        public const int MaxHostLength = 64;

        /// <summary>
        /// Actor numbers of a room run from 1 to this and are never reused in it; a room that has given them all
        /// takes nobody more. Keeps every actor's view-id block inside an int and small numbers for the grid.
        /// </summary>
        public const int MaxActorNumber = 255;

        /// <summary>
        /// View ids: 1 to <c>ViewIdsPerActor - 1</c> are scene views (fixed by the scene, owned by the master client);
        /// actor a owns the block <c>a * ViewIdsPerActor</c> to <c>(a + 1) * ViewIdsPerActor - 1</c>.
        /// </summary>
        public const int ViewIdsPerActor = 10000;

        public const int MaxViewsPerObject = 16;

        public static bool IsSceneViewId(int viewId) => viewId > 0 && viewId < ViewIdsPerActor;

        /// <summary>The actor whose block holds a view id (0 for scene views and bad ids).</summary>
        public static int ActorOfViewId(int viewId) => viewId >= ViewIdsPerActor ? viewId / ViewIdsPerActor : 0;

        /// <summary>Clips a nickname to <see cref="MaxNicknameLength"/> characters without splitting a surrogate pair.</summary>
        public static string ClipNickname(string? name)
        {
            if (string.IsNullOrEmpty(name)) return "";
            if (name.Length <= MaxNicknameLength) return name;
            var cut = MaxNicknameLength;
            if (char.IsHighSurrogate(name[cut - 1])) cut--;
            return name[..cut];
        }
    }

    public enum MessageKind : byte
    {
        // peer to server
        Hello = 1,
        SetNickname = 2,
        JoinRandom = 3,
        JoinRoom = 4,
        CreateRoom = 5,
        LeaveRoom = 6,
        LeaveLobby = 7,
        SetOpen = 8,
        SetVisible = 9,
        LoadScene = 10,
        Instantiate = 11,
        Destroy = 12,
        Rpc = 13,
        Stream = 14,
        /// <summary>Presents a ticket from <see cref="Redirect"/> to the node that holds the room.</summary>
        Redeem = 15,

        // server to peer
        Welcome = 64,
        OperationFailed = 65,
        Joined = 66,
        PlayerEntered = 67,
        PlayerLeft = 68,
        PlayerRenamed = 69,
        MasterSwitched = 70,
        RoomFlags = 71,
        LeftRoom = 72,
        SceneLoad = 73,
        Instantiated = 74,
        Destroyed = 75,
        RpcRelay = 76,
        StreamRelay = 77,
        /// <summary>The room lives on another node of the cluster: go there and present the ticket.</summary>
        Redirect = 78,
    }

    /// <summary>Why the server refused a packet; counted per reason.</summary>
    public enum Refusal : byte
    {
        Malformed = 0,
        Oversize = 1,
        Flood = 2,
        NotInRoom = 3,
        NotMaster = 4,
        NotOwner = 5,
        SpoofedViewId = 6,
        NameTooLong = 7,
        BeforeHandshake = 8,
        WrongDirection = 9,
        TooManyObjects = 10,
        WrongScene = 11,
        BadTicket = 12,
    }
}

namespace Seedway.Net
{
    /// <summary>Why a connection ended. The names are shown to the player after "Disconnected.".</summary>
    public enum DisconnectCause : byte
    {
        None = 0,
        /// <summary>This client called Disconnect.</summary>
        DisconnectByClient = 1,
        /// <summary>No server answered at the region's endpoint.</summary>
        ServerUnreachable = 2,
        /// <summary>The server stopped answering.</summary>
        ServerTimeout = 3,
        /// <summary>The socket failed on this machine.</summary>
        NetworkError = 4,
        /// <summary>The server ended the connection without naming a reason.</summary>
        DisconnectByServer = 5,

        // sent by the server with its refusal or disconnect
        InvalidApplicationId = 10,
        ProtocolVersionMismatch = 11,
        InvalidHandshake = 12,
        ServerFull = 13,
        BrokeServerRules = 14,
        ServerShutdown = 15,
        HandshakeTimeout = 16,
        /// <summary>This address holds as many connections as the server allows one address.</summary>
        TooManyConnections = 17,
        /// <summary>The peer sat in the lobby without joining or creating a room for too long.</summary>
        IdleInLobby = 18,
    }

    public enum RoomOperation : byte
    {
        JoinRandom = 1,
        JoinRoom = 2,
        CreateRoom = 3,
    }

    public enum RoomError : byte
    {
        None = 0,
        RoomNotFound = 1,
        RoomFull = 2,
        RoomClosed = 3,
        NameTaken = 4,
        NameTooLong = 5,
        NameEmpty = 6,
        NoMatchFound = 7,
        InvalidMaxPlayers = 8,
        AlreadyInRoom = 9,
        ServerBusy = 10,
        /// <summary>A redirect's ticket was unknown, used, expired or someone else's.</summary>
        TicketRefused = 11,
    }
}
