/*
 * Creates and destroys the room's networked objects, carries remote calls and states for their
 * views, and follows the room's scene changes. Instantiate builds an object locally, gives its
 * views ids from this player's block and announces it; Register and Unregister keep the map of
 * views by id. Outgoing creations, calls and states are stamped with sceneSeq, which lets a
 * receiver hold or drop what belongs to another scene. A scene change first goes through
 * EnterScene, which raises that number, and then through BeginSceneLoad; until OnSceneLoaded
 * clears sceneLoading, arriving messages wait and no states are sent.
 */
using System.Numerics;
using Seedway.Engine;
using Seedway.Net.Protocol;

namespace Seedway.Net;

public static partial class Network
{
    private static readonly Dictionary<int, NetworkView> views = new();
    /// <summary>
    /// Names are compared exactly, so "Car" and "car" are two templates. Joining or leaving a room
    /// does not clear them.
    /// </summary>
    private static readonly Dictionary<string, Template> templates = new(StringComparer.Ordinal);

    /// <summary>Networked objects of the room by first view id: their root and how many views they carry.</summary>
    private static readonly Dictionary<int, (GameObject Root, int Count)> objects = new();

    /// <summary>
    /// Shared by SendStates and ApplyState. Each use starts with BeginWrite or BeginRead and must
    /// be finished before the next one starts.
    /// </summary>
    private static readonly NetworkStream stateStream = new();
    /// <summary>
    /// Next number to try inside this player's id block. It starts at 1, and id 0 stands for
    /// "none": AllocateViewIds returns it on failure and Rpc does not send for it.
    /// </summary>
    private static int nextViewNumber = 1;

    /// <summary>This peer's scene-load sequence: the room's count of synchronised loads it has entered.</summary>
    private static int sceneSeq;

    private static bool sceneLoading;
    private static string loadingScene = "";

    public static int SceneLoadSequence => sceneSeq;

    /// <summary>True from a synchronised load until its scene has been built here.</summary>
    public static bool IsSceneLoading => sceneLoading;

    /// <summary>Every peer registers the templates it may be asked to create by name.</summary>
    public static void RegisterTemplate(Template template) => templates[template.Name] = template;

    /// <summary>
    /// The view is null when the result is false, although its type does not say so.
    /// </summary>
    public static bool TryGetView(int viewId, out NetworkView view) => views.TryGetValue(viewId, out view!);

    /// <summary>
    /// Creates a networked object from a registered template here at once, at the given place, owned by this
    /// player (owner and IsMine are set before its Awake), and on every other member and later joiner of the room.
    /// Null outside a room or for an unknown template.
    /// </summary>
    public static GameObject? Instantiate(string templateName, Vector3 position, Quaternion rotation)
    {
        EnsureSystem();
        if (!InRoom)
        {
            Log.Error($"network: cannot create '{templateName}' outside a room");
            return null;
        }
        if (!templates.TryGetValue(templateName, out var template))
        {
            Log.Error($"network: no template named '{templateName}' is registered");
            return null;
        }
        var actor = client.LocalActorNumber;
        GameObject? root = null;
        int first = 0, count = 0;
        using (new BuildScope())
        {
            root = template.Instantiate(position, rotation);
            var found = root.GetComponentsInChildren<NetworkView>(includeInactive: true);
            count = found.Count;
            // The number of views is known only once the instance exists, so a bad count means
            // destroying it again. The check also comes before the count is cast to a byte for the
            // message.
            if (count is 0 or > NetProtocol.MaxViewsPerObject)
            {
                Log.Error($"network: template '{templateName}' carries {count} network views; 1 to {NetProtocol.MaxViewsPerObject} are needed");
                EngineObject.DestroyImmediate(root);
                return null;
            }
            first = AllocateViewIds(actor, count);
            if (first == 0)
            {
                Log.Error($"network: no free view ids left for '{templateName}'");
                EngineObject.DestroyImmediate(root);
                return null;
            }
            for (var i = 0; i < count; i++)
            {
                found[i].creatorActor = actor;
                found[i].ViewId = first + i;
            }
        }
        objects[first] = (root, count);
        client.SendInstantiate(new InstantiateMsg(sceneSeq, templateName, first, (byte)count, position, rotation));
        return root;
    }

    /// <summary>
    /// Registers first because the overload by name looks the template up; an earlier template of
    /// the same name is replaced.
    /// </summary>
    public static GameObject? Instantiate(Template template, Vector3 position, Quaternion rotation)
    {
        RegisterTemplate(template);
        return Instantiate(template.Name, position, rotation);
    }

    /// <summary>Destroys a networked object this player owns, here and on every member.</summary>
    public static void Destroy(GameObject networkedObject)
    {
        foreach (var (first, entry) in objects)
        {
            // Only the root matches; a child of a networked object ends in the warning below.
            if (entry.Root != networkedObject) continue;
            // The first view speaks for the whole object. If it is not registered, the object is
            // treated as another player's.
            if (!views.TryGetValue(first, out var view) || !view.IsMine)
            {
                Log.Warning($"network: '{networkedObject.name}' belongs to another player");
                return;
            }
            objects.Remove(first);
            client.SendDestroy(first);
            EngineObject.Destroy(networkedObject);
            return;
        }
        Log.Warning($"network: '{networkedObject.name}' is not a networked object");
    }

    /// <summary>
    /// Finds a run of consecutive free ids in the actor's own block, so peers can choose ids
    /// without asking each other. If a block had 1000 ids, actor 2 with nextViewNumber 5 and count
    /// 3 would get 2005 to 2007, and the next search would start at 8. Returns 0 when no free run
    /// was found.
    /// </summary>
    private static int AllocateViewIds(int actor, int count)
    {
        var block = actor * NetProtocol.ViewIdsPerActor;
        for (var tries = 0; tries < NetProtocol.ViewIdsPerActor; tries++)
        {
            // Keeps the run inside the block. With 1000 ids, three views starting at 997 end at
            // 999 and fit; starting at 998 the sum is 1001, so the search goes back to 1.
            if (nextViewNumber + count > NetProtocol.ViewIdsPerActor) nextViewNumber = 1;
            var first = block + nextViewNumber;
            var free = true;
            for (var i = 0; i < count && free; i++) free = !views.ContainsKey(first + i) && !objects.ContainsKey(first + i);
            // Moves on after a collision too, so the next try looks at other ids.
            nextViewNumber += count;
            if (free) return first;
        }
        return 0;
    }

    internal static void Register(NetworkView view)
    {
        EnsureSystem();
        // A live view keeps its id and the newcomer stays unregistered; an entry whose view is
        // dead is simply replaced.
        if (views.TryGetValue(view.ViewId, out var other) && other != view && other.IsAlive)
        {
            Log.Error($"network: view id {view.ViewId} of '{view.name}' is already used by '{other.name}'");
            return;
        }
        views[view.ViewId] = view;
        view.registered = true;
    }

    internal static void Unregister(NetworkView view)
    {
        // The comparison protects the holder of an id when a view that was refused for the same id
        // unregisters.
        if (views.TryGetValue(view.ViewId, out var known) && known == view) views.Remove(view.ViewId);
        view.registered = false;
        objects.Remove(view.ViewId);
    }

    // ---------------------------------------------------------------- remote calls and states

    internal static void Rpc(NetworkView view, string method, object?[]? args)
    {
        // Normalised once, so the message and the local run get the same values.
        var values = RpcMsg.Normalize(args);
        if (!RpcDispatch.HasCallable(view.gameObject, method))
        {
            Log.Error($"network: '{view.name}' has no method {method} marked [NetworkCallable]; the call is not sent");
            return;
        }
        // Sent first, so a call the local run leads to goes out after this one.
        if (InRoom && view.ViewId != 0) client.SendRpc(new RpcMsg(sceneSeq, view.ViewId, method, values));
        // Runs locally outside a room as well, with sender 0.
        Call(view, method, values, client.InRoom ? client.LocalActorNumber : 0);
    }

    private static void Call(NetworkView view, string method, object[] args, int sender)
    {
        var info = new NetworkMessageInfo(sender, CurrentRoom?.GetPlayer(sender), view);
        // A called method may itself lead to another remote call, which sets RpcInfo again. The
        // outer value is put back in the finally block, so it is right again even after an
        // exception.
        var outer = RpcInfo;
        RpcInfo = info;
        try
        {
            RpcDispatch.Invoke(view, method, args, info);
        }
        finally
        {
            RpcInfo = outer;
        }
    }

    private static void SendStates(float now)
    {
        if (!InRoom || sceneLoading || views.Count == 0) return;
        // Works on a copy, because SerializeState runs component code that may add or remove views
        // during the loop.
        foreach (var view in views.Values.ToArray())
        {
            // A sendRate of 0 or less turns sending off and also keeps the division below away
            // from zero.
            if (!view.IsAlive || !view.isActiveAndEnabled || !view.IsMine || view.sendRate <= 0 || now < view.nextSend) continue;
            // Counted from now, not from the previous due time, so a slow frame is not followed by
            // a burst. At a rate of 20 the next state is due 0.05 s later.
            view.nextSend = now + 1f / view.sendRate;
            stateStream.BeginWrite(now, client.LocalActorNumber);
            var any = false;
            foreach (var observed in view.Observed())
            {
                any = true;
                observed.SerializeState(stateStream);
            }
            if (!any) continue;
            // An oversized state is skipped whole and takes no sequence number. The error is
            // logged once per view, as warnedState stays set; ApplyState uses the same flag.
            if (stateStream.WrittenLength > NetProtocol.MaxStreamBytes)
            {
                if (!view.warnedState) Log.Error($"network: state of '{view.name}' is {stateStream.WrittenLength} bytes; at most {NetProtocol.MaxStreamBytes} are sent");
                view.warnedState = true;
                continue;
            }
            client.SendStream(sceneSeq, view.ViewId, ++view.sendSeq, stateStream.Written);
        }
    }

    /// <summary>
    /// Takes states only from the view's owner and never for a view this player owns. The first one
    /// is accepted whatever its number; later ones must be newer than the last accepted.
    /// </summary>
    private static void ApplyState(NetworkView view, int sender, ushort streamSeq, ReadOnlySpan<byte> payload)
    {
        if (view.IsMine || sender != view.OwnerActorNumber) return;
        if (view.received && !StreamMsg.IsNewer(streamSeq, view.lastReceivedSeq)) return;
        view.received = true;
        // Recorded before reading, so a state that turns out to be malformed still uses up its
        // number.
        view.lastReceivedSeq = streamSeq;
        try
        {
            stateStream.BeginRead(payload, sender);
            // The same method writes and reads, so components must be visited, and their values
            // read, in the order the sender wrote them.
            foreach (var observed in view.Observed()) observed.SerializeState(stateStream);
        }
        catch (ProtocolException e)
        {
            if (!view.warnedState) Log.Warning($"network: dropped a state of '{view.name}' from actor {sender}: {e.Message}");
            view.warnedState = true;
        }
    }

    // ---------------------------------------------------------------- rooms and scenes

    private static void JoinRoomState(Room room)
    {
        nextViewNumber = 1;
        held.Clear();
        heldViews.Clear();
        // Starting from the room's own count makes messages of its current scene match at once.
        sceneSeq = room.SceneSeq;
        sceneLoading = false;
        // A later joiner follows the room into the scene its master client loaded last.
        if (room.SceneName.Length > 0 && AutomaticallySyncScene && SceneManager.ActiveSceneName != room.SceneName)
            BeginSceneLoad(room.SceneName);
    }

    /// <summary>Leaving a room takes the room's networked objects with it; scene objects stay.</summary>
    private static void LeaveRoomState()
    {
        // Iterates over a copy, because destroying a root can lead to Unregister, which removes
        // entries from objects.
        foreach (var (_, entry) in objects.ToArray())
            if (entry.Root.IsAlive) EngineObject.Destroy(entry.Root);
        objects.Clear();
        held.Clear();
        heldViews.Clear();
        sceneSeq = 0;
        sceneLoading = false;
    }

    private static void SceneFromMaster(string sceneName, int seq)
    {
        if (seq <= sceneSeq) return; // the echo of this peer's own load
        EnterScene(seq);
        // Without automatic sync the sequence has still advanced, so messages for the new scene
        // are delivered into whatever scene is active here.
        if (AutomaticallySyncScene) BeginSceneLoad(sceneName);
        else sceneLoading = false;
    }

    private static void EnterScene(int seq)
    {
        // Must be set before DropOlderScenes runs, as that compares the waiting messages with it.
        sceneSeq = seq;
        // Objects of the old scene go with it.
        foreach (var (first, entry) in objects.ToArray())
            if (!entry.Root.IsAlive || !entry.Root.isPersistent) objects.Remove(first);
        DropOlderScenes();
    }

    private static void BeginSceneLoad(string sceneName)
    {
        // With the scene missing here there is no load to wait for, so waiting messages become
        // deliverable in the present scene.
        if (!SceneManager.IsRegistered(sceneName))
        {
            Log.Error($"network: the room is in scene '{LogText.Visible(sceneName)}', which this game does not have");
            sceneLoading = false;
            return;
        }
        SceneManager.LoadScene(sceneName);
        sceneLoading = true;
        loadingScene = sceneName;
    }

    internal static void OnSceneLoaded(string sceneName)
    {
        // The name is compared so that an ordinary load of another scene does not end the wait.
        // Held messages are tried at the next ProcessHeld.
        if (sceneLoading && sceneName == loadingScene) sceneLoading = false;
    }
}
