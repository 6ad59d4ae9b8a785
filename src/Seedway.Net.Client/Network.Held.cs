/*
 * Queues network messages that cannot run yet and retries them on each Poll. Creations and remote
 * calls come in through Arrive, states through ArriveState; both deliver at once when they can and
 * otherwise pass the message to Hold. ProcessHeld walks the queue before and after the client is
 * polled, and TryDeliver decides whether an item can run. The list held and the per-view counts in
 * heldViews must change together, so taking out a single item is paired with Release.
 */
using Seedway.Engine;
using Seedway.Net.Protocol;

namespace Seedway.Net;

/// <summary>
/// Messages wait here while their scene is still loading on this peer or their object does not exist yet, and are
/// delivered in their order of arrival (per view) once it does. A message of an older scene is dropped; one that
/// waited longer than <see cref="MessageHoldSeconds"/> is dropped with a log line.
/// </summary>
public static partial class Network
{
    private enum HeldKind
    {
        Create,
        Call,
        State,
    }

    /// <summary>
    /// Create is filled for HeldKind.Create, Call for HeldKind.Call, and StreamSeq and Payload for
    /// HeldKind.State, so check Kind before reading them.
    /// </summary>
    private sealed class Held(HeldKind kind, int sceneSeq, int firstViewId, int viewCount, int sender)
    {
        public readonly HeldKind Kind = kind;
        public readonly int SceneSeq = sceneSeq;
        public readonly int FirstViewId = firstViewId;
        public readonly int ViewCount = viewCount;
        public readonly int Sender = sender;
        /// <summary>
        /// Set by Hold, not on construction: the waiting time counts from entering the queue.
        /// </summary>
        public float Arrived;
        public InstantiateMsg Create;
        public RpcMsg Call;
        public ushort StreamSeq;
        public byte[] Payload = [];

        public bool Covers(int viewId) => viewId >= FirstViewId && viewId < FirstViewId + ViewCount;

        public string Describe() => Kind switch
        {
            HeldKind.Create => $"creation of '{LogText.Visible(Create.Template)}' (view {FirstViewId})",
            HeldKind.Call => $"remote call {LogText.Visible(Call.Method)} for view {FirstViewId}",
            _ => $"state for view {FirstViewId}",
        };
    }

    private const int MaxHeld = 4096;
    /// <summary>
    /// In order of arrival, so index 0 has waited longest.
    /// </summary>
    private static readonly List<Held> held = new();

    /// <summary>Held messages per view id, so a newer message never overtakes an older one for the same view.</summary>
    private static readonly Dictionary<int, int> heldViews = new();

    /// <summary>Messages waiting for their scene or object.</summary>
    public static int HeldMessageCount => held.Count;

    private static void Arrive(Held item)
    {
        if (item.SceneSeq < sceneSeq) return; // an older scene's message
        // The check for waiting messages comes first: a call that could run now must still queue
        // behind an earlier one for the same view.
        if (!IsBlocked(item) && TryDeliver(item)) return;
        Hold(item);
    }

    private static void ArriveState(int sender, int seq, int viewId, ushort streamSeq, ReadOnlySpan<byte> payload)
    {
        if (seq < sceneSeq) return;
        // The usual case is applied straight from the span, without creating a Held or copying the
        // payload.
        if (seq == sceneSeq && !sceneLoading && !heldViews.ContainsKey(viewId) && views.TryGetValue(viewId, out var view) && view.IsAlive)
        {
            ApplyState(view, sender, streamSeq, payload);
            return;
        }
        // Only the newest state of a view is worth keeping.
        for (var i = held.Count - 1; i >= 0; i--)
        {
            // Each new state replaces the waiting one, so a view has at most one here and the
            // search can stop at the first match.
            if (held[i].Kind != HeldKind.State || held[i].FirstViewId != viewId) continue;
            Release(held[i]);
            held.RemoveAt(i);
            break;
        }
        // A span cannot be stored in a class field, so a state that has to wait needs its own copy
        // of the bytes.
        Hold(new Held(HeldKind.State, seq, viewId, 1, sender) { StreamSeq = streamSeq, Payload = payload.ToArray() });
    }

    private static bool IsBlocked(Held item)
    {
        if (heldViews.Count == 0) return false;
        for (var i = 0; i < item.ViewCount; i++)
            if (heldViews.ContainsKey(item.FirstViewId + i)) return true;
        return false;
    }

    private static void Hold(Held item)
    {
        // When the queue is full, the oldest message gives way to the new one.
        if (held.Count >= MaxHeld)
        {
            Log.Warning($"network: too many waiting messages; dropped the {held[0].Describe()}");
            Release(held[0]);
            held.RemoveAt(0);
        }
        item.Arrived = Time.realtimeSinceStartup;
        held.Add(item);
        for (var i = 0; i < item.ViewCount; i++)
            heldViews[item.FirstViewId + i] = heldViews.GetValueOrDefault(item.FirstViewId + i) + 1;
    }

    /// <summary>
    /// Undoes the counting done by Hold; the caller removes the item from held. A count that would
    /// reach zero loses its key, because IsBlocked and ArriveState take the mere presence of a key
    /// to mean that something waits.
    /// </summary>
    private static void Release(Held item)
    {
        for (var i = 0; i < item.ViewCount; i++)
        {
            var id = item.FirstViewId + i;
            if (!heldViews.TryGetValue(id, out var n)) continue;
            if (n <= 1) heldViews.Remove(id);
            else heldViews[id] = n - 1;
        }
    }

    private static void ProcessHeld(float now)
    {
        if (held.Count == 0) return;
        // Views whose earlier message stayed in the queue during this pass. heldViews cannot
        // answer that here, since it also counts the item being looked at.
        HashSet<int>? blocked = null;
        for (var i = 0; i < held.Count; i++)
        {
            var item = held[i];
            var drop = item.SceneSeq < sceneSeq;
            // With a limit of 10 s, a message held at 20 s is still tried at 30 s and dropped on
            // the first pass after that.
            if (!drop && now - item.Arrived > MessageHoldSeconds)
            {
                Log.Warning($"network: dropped the {item.Describe()}: its scene or object did not appear within {MessageHoldSeconds} s");
                drop = true;
            }
            var stuck = false;
            if (!drop && blocked != null)
                for (var v = 0; v < item.ViewCount && !stuck; v++) stuck = blocked.Contains(item.FirstViewId + v);
            // A stuck item is not even tried. Its own views are then blocked too, so later
            // messages for them keep their order while other views go on.
            if (!drop && (stuck || !TryDeliver(item)))
            {
                blocked ??= new HashSet<int>();
                for (var v = 0; v < item.ViewCount; v++) blocked.Add(item.FirstViewId + v);
                continue;
            }
            // Reached by delivered and dropped items alike. Stepping i back makes the loop look at
            // the item that moves into this slot.
            Release(item);
            held.RemoveAt(i--);
        }
    }

    /// <summary>
    /// EnterScene calls this after raising sceneSeq. Messages already stamped with the new number
    /// stay, as they come from peers that entered the scene sooner.
    /// </summary>
    private static void DropOlderScenes()
    {
        for (var i = held.Count - 1; i >= 0; i--)
        {
            if (held[i].SceneSeq >= sceneSeq) continue;
            Release(held[i]);
            held.RemoveAt(i);
        }
    }

    /// <summary>Runs a message if its scene is here and its object exists; false to keep it waiting.</summary>
    private static bool TryDeliver(Held item)
    {
        // Older scenes are not tested here; Arrive and ProcessHeld filter them out before calling.
        if (item.SceneSeq > sceneSeq || sceneLoading) return false;
        switch (item.Kind)
        {
            case HeldKind.Create:
                return CreateRemote(item.Sender, item.Create);
            case HeldKind.Call:
                if (!views.TryGetValue(item.FirstViewId, out var target) || !target.IsAlive) return false;
                Call(target, item.Call.Method, item.Call.Args, item.Sender);
                return true;
            default:
                if (!views.TryGetValue(item.FirstViewId, out var view) || !view.IsAlive) return false;
                ApplyState(view, item.Sender, item.StreamSeq, item.Payload);
                return true;
        }
    }

    /// <summary>
    /// The result says whether the message is finished with, not whether an object was made:
    /// refused creations also return true, so they are not retried.
    /// </summary>
    private static bool CreateRemote(int owner, InstantiateMsg msg)
    {
        if (!templates.TryGetValue(msg.Template, out var template)) return false; // may be registered by the scene still to come
        for (var i = 0; i < msg.ViewCount; i++)
        {
            if (!views.ContainsKey(msg.FirstViewId + i)) continue;
            Log.Warning($"network: '{LogText.Visible(msg.Template)}' from actor {owner} reuses view id {msg.FirstViewId + i}; not created");
            return true;
        }
        GameObject root;
        using (new BuildScope())
        {
            root = template.Instantiate(msg.Position, msg.Rotation);
            var found = root.GetComponentsInChildren<NetworkView>(includeInactive: true);
            // Ids are handed out by position, so a different number of views would pair ids with
            // the wrong views.
            if (found.Count != msg.ViewCount)
            {
                Log.Error($"network: template '{LogText.Visible(msg.Template)}' here has {found.Count} views, actor {owner}'s has {msg.ViewCount}; not created");
                EngineObject.DestroyImmediate(root);
                return true;
            }
            for (var i = 0; i < found.Count; i++)
            {
                found[i].creatorActor = owner;
                found[i].ViewId = msg.FirstViewId + i;
            }
        }
        objects[msg.FirstViewId] = (root, msg.ViewCount);
        return true;
    }

    /// <summary>An object's owner destroyed it or left: it goes, with anything still waiting for it.</summary>
    private static void Gone(int firstViewId)
    {
        // An object not yet created here takes its size from its waiting creation. With first id
        // 2001 and three views, messages for 2001 to 2003 are removed; if neither is found, just
        // the first id is.
        var count = 1;
        if (objects.Remove(firstViewId, out var entry))
        {
            count = entry.Count;
            if (entry.Root.IsAlive) EngineObject.Destroy(entry.Root);
        }
        else
        {
            foreach (var h in held)
                if (h.Kind == HeldKind.Create && h.FirstViewId == firstViewId) count = h.ViewCount;
        }
        for (var i = held.Count - 1; i >= 0; i--)
        {
            var h = held[i];
            if (h.FirstViewId < firstViewId || h.FirstViewId >= firstViewId + count) continue;
            Release(h);
            held.RemoveAt(i);
        }
    }
}
