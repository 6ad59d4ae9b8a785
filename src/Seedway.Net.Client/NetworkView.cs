using Seedway.Engine;
using Seedway.Net.Protocol;

namespace Seedway.Net;

/// <summary>
/// Makes its object networked: an id known to every member of the room, an owner, remote calls by name to its
/// [NetworkCallable] methods, and the state stream of its observed components.
/// Scene views get their id from the scene (1 to 9999) and belong to the room's master client; objects made by
/// <see cref="Network.Instantiate(string, System.Numerics.Vector3, System.Numerics.Quaternion)"/> get ids from their creator's block.
/// </summary>
public sealed class NetworkView : Component
{
    private int viewId;
    private bool awoken;
    internal int creatorActor;
    internal bool registered;
    internal float nextSend;
    internal ushort sendSeq;
    internal ushort lastReceivedSeq;
    internal bool received;
    internal bool warnedState;

    /// <summary>State packets per second sent by the owner.</summary>
    public float sendRate = 20f;

    /// <summary>Components whose state this view streams, in order. When empty, every <see cref="INetworkObserved"/> on the object.</summary>
    public readonly List<Component> observed = new();

    public int ViewId
    {
        get => viewId;
        set
        {
            if (value == viewId) return;
            if (registered) Network.Unregister(this);
            viewId = value;
            if (awoken && IsAlive && viewId != 0) Network.Register(this);
        }
    }

    public bool IsSceneView => NetProtocol.IsSceneViewId(viewId);

    /// <summary>The owner's actor number: the creator, or the master client for a scene view (0 outside a room).</summary>
    public int OwnerActorNumber => IsSceneView ? Network.CurrentRoom?.MasterClientActorNumber ?? 0 : creatorActor;

    public Player? Owner => Network.CurrentRoom?.GetPlayer(OwnerActorNumber);

    /// <summary>True on the peer that drives this object. Outside a room every view is this peer's own.</summary>
    public bool IsMine => !Network.InRoom || (IsSceneView ? Network.IsMasterClient : creatorActor == Network.LocalPlayer?.ActorNumber);

    public override void Awake()
    {
        awoken = true;
        if (viewId != 0) Network.Register(this);
    }

    public override void OnDestroy()
    {
        if (registered) Network.Unregister(this);
    }

    /// <summary>
    /// Calls the [NetworkCallable] method of that name on this object on every member of the room: here at once,
    /// on the others when the server relays it, stamped with this player's actor number, in order.
    /// Arguments: int, float, bool, string or an enumeration.
    /// </summary>
    public void RPC(string methodName, params object?[] args) => Network.Rpc(this, methodName, args);

    internal IEnumerable<INetworkObserved> Observed()
    {
        if (observed.Count > 0)
        {
            foreach (var c in observed)
                if (c is INetworkObserved o && c.IsAlive) yield return o;
            yield break;
        }
        foreach (var c in gameObject.Components)
            if (c is INetworkObserved o && c.IsAlive) yield return o;
    }
}
