using System.Security.Cryptography;
using Orleans;
using Orleans.Runtime;
using Seedway.Net;
using Seedway.Net.Protocol;

namespace Seedway.Server.Cluster.Grains;

/// <summary>
/// Decides joins and creations for the whole cluster from the nodes' reports. A node counts only while Orleans'
/// membership holds it active, so a dead node's rooms vanish from every answer as soon as the cluster declares it
/// dead. Seats handed out but not yet seen in a report are held as reservations, so a burst of joins fills a room
/// exactly instead of overfilling it.
/// </summary>
public sealed class RoomDirectoryGrain(IClusterMembershipService membership) : Grain, IRoomDirectoryGrain
{
    /// <summary>A ticket is good this long; a seat is held for it as long.</summary>
    public static readonly TimeSpan TicketLifetime = TimeSpan.FromSeconds(10);

    /// <summary>How long a seat handed out on the player's own node, or redeemed, stays held until the node's report shows it.</summary>
    private static readonly TimeSpan SeatHold = TimeSpan.FromSeconds(0.6);

    /// <summary>How long a name claimed for a new room stays taken before the node's report shows the room.</summary>
    private static readonly TimeSpan ClaimHold = TimeSpan.FromSeconds(3);

    /// <summary>After the directory moves, names are decided only once every node has reported, or after this long.</summary>
    private static readonly TimeSpan WarmUp = TimeSpan.FromSeconds(3);

    private readonly Dictionary<SiloAddress, Node> nodes = new();
    private readonly Dictionary<(string Version, string Name), Claim> claims = new();
    private readonly Dictionary<(string Version, string Name), List<DateTime>> seats = new();
    private readonly Dictionary<string, Ticket> tickets = new(StringComparer.Ordinal);
    private readonly DateTime activated = DateTime.UtcNow;

    private sealed class Node(NodeReport report)
    {
        public NodeReport Report = report;
        public Dictionary<(string, string), RoomEntry> Rooms = Index(report);

        /// <summary>Players sent here or rooms made here since the node's last report, which it does not show yet.</summary>
        public int Incoming;

        public static Dictionary<(string, string), RoomEntry> Index(NodeReport r) => r.Rooms.ToDictionary(e => (e.GameVersion, e.Name));
    }

    /// <summary>A name taken for a new room; <see cref="Made"/> when the node has made it (or is making it this instant).</summary>
    private sealed record Claim(SiloAddress Silo, DateTime Expires, bool Made, RoomEntry Room);

    private sealed record Ticket(SiloAddress Silo, RoomOperation Operation, string GameVersion, string RoomName, int MaxPlayers, bool Create, Seeker Seeker, DateTime Expires);

    public Task Report(NodeReport report)
    {
        if (nodes.TryGetValue(report.Silo, out var node))
        {
            node.Report = report;
            node.Rooms = Node.Index(report);
            node.Incoming = 0;
        }
        else nodes[report.Silo] = new Node(report);
        return Task.CompletedTask;
    }

    public Task<RoomListing[]> List(string gameVersion)
    {
        Prune();
        return Task.FromResult(nodes.Values.SelectMany(n => n.Rooms.Values.Where(r => r.GameVersion == gameVersion)
            .Select(r => new RoomListing(r.Name, $"{n.Report.Host}:{n.Report.Port}", r.Players, r.MaxPlayers, r.IsOpen, r.IsVisible))).ToArray());
    }

    public Task<Verdict> JoinRandom(SiloAddress from, Seeker seeker, int roomSize)
    {
        Prune();
        var now = DateTime.UtcNow;
        (Node Node, RoomEntry Room, int Taken)? best = null;
        foreach (var node in nodes.Values)
        {
            // Rooms made a moment ago are offered before the node reports them, so a burst of quick matches fills
            // them instead of each player making a room of its own.
            var fresh = claims.Values.Where(c => c.Made && c.Expires > now && c.Silo.Equals(node.Report.Silo) && !node.Rooms.ContainsKey((c.Room.GameVersion, c.Room.Name))).Select(c => c.Room);
            foreach (var room in node.Rooms.Values.Concat(fresh))
            {
                if (room.GameVersion != seeker.GameVersion || !room.IsOpen || !room.IsVisible) continue;
                if (roomSize > 0 && room.MaxPlayers != roomSize) continue;
                var taken = room.Players + Held((room.GameVersion, room.Name), now);
                if (taken >= room.MaxPlayers) continue;
                if (best is not { } b || Better(taken, node.Report.Silo.Equals(from), room.CreatedTicks, b.Taken, b.Node.Report.Silo.Equals(from), b.Room.CreatedTicks))
                    best = (node, room, taken);
            }
        }
        if (best is not { } pick) return Task.FromResult(Verdict.Fail(RoomOperation.JoinRandom, RoomError.NoMatchFound, "no open room"));
        return Task.FromResult(Seat(from, seeker, RoomOperation.JoinRandom, pick.Node, pick.Room));
    }

    // The fullest room first, as on a single node; among equally full ones, the player's own node, then the oldest.
    private static bool Better(int taken, bool local, long created, int bestTaken, bool bestLocal, long bestCreated)
    {
        if (taken != bestTaken) return taken > bestTaken;
        if (local != bestLocal) return local;
        return created < bestCreated;
    }

    public Task<Verdict> JoinNamed(SiloAddress from, Seeker seeker, string roomName)
    {
        Prune();
        if (Warming()) return Task.FromResult(Verdict.Retry(RoomOperation.JoinRoom));
        var key = (seeker.GameVersion, roomName);
        // The asking node has looked at its own rooms already; a report of its own may lag behind them.
        var node = nodes.Values.FirstOrDefault(n => !n.Report.Silo.Equals(from) && n.Rooms.ContainsKey(key));
        if (node == null)
        {
            // Claimed a moment ago and not yet reported: it is being made, so ask again shortly.
            if (claims.TryGetValue(key, out var claim) && claim.Expires > DateTime.UtcNow && !claim.Silo.Equals(from)) return Task.FromResult(Verdict.Retry(RoomOperation.JoinRoom));
            return Task.FromResult(Verdict.Fail(RoomOperation.JoinRoom, RoomError.RoomNotFound, "room not found"));
        }
        var room = node.Rooms[key];
        if (!room.IsOpen) return Task.FromResult(Verdict.Fail(RoomOperation.JoinRoom, RoomError.RoomClosed, "room is closed"));
        if (room.Players + Held(key, DateTime.UtcNow) >= room.MaxPlayers) return Task.FromResult(Verdict.Fail(RoomOperation.JoinRoom, RoomError.RoomFull, "room is full"));
        return Task.FromResult(Seat(from, seeker, RoomOperation.JoinRoom, node, room));
    }

    public Task<Verdict> Create(SiloAddress from, Seeker seeker, string roomName, int maxPlayers)
    {
        Prune();
        if (Warming()) return Task.FromResult(Verdict.Retry(RoomOperation.CreateRoom));
        var now = DateTime.UtcNow;
        var key = (seeker.GameVersion, roomName);
        if (nodes.Values.Any(n => n.Rooms.ContainsKey(key)) || (claims.TryGetValue(key, out var claim) && claim.Expires > now))
            return Task.FromResult(Verdict.Fail(RoomOperation.CreateRoom, RoomError.NameTaken, "a room with this name exists"));
        // A node that asks before its first report is alive all the same: the room is made where it was asked for.
        if (!nodes.ContainsKey(from))
        {
            MadeHere(key, from, new RoomEntry(roomName, seeker.GameVersion, 0, maxPlayers, true, true, now.Ticks), now);
            return Task.FromResult(new Verdict(VerdictKind.CreateHere, (int)RoomOperation.CreateRoom, roomName, maxPlayers));
        }
        var target = Placement(from, now);
        if (target == null) return Task.FromResult(Verdict.Fail(RoomOperation.CreateRoom, RoomError.ServerBusy, "no node has reported yet"));
        var entry = new RoomEntry(roomName, seeker.GameVersion, 0, maxPlayers, true, true, now.Ticks);
        // The room's players follow its creator there; count them before the node's reports do.
        target.Incoming += maxPlayers;
        if (target.Report.Silo.Equals(from))
        {
            MadeHere(key, from, entry, now);
            return Task.FromResult(new Verdict(VerdictKind.CreateHere, (int)RoomOperation.CreateRoom, roomName, maxPlayers));
        }
        claims[key] = new Claim(target.Report.Silo, now + TicketLifetime, false, entry);
        var ticket = Issue(new Ticket(target.Report.Silo, RoomOperation.CreateRoom, seeker.GameVersion, roomName, maxPlayers, true, seeker, now + TicketLifetime));
        return Task.FromResult(new Verdict(VerdictKind.Redirect, (int)RoomOperation.CreateRoom, roomName, maxPlayers, target.Report.Host, target.Report.Port, ticket));
    }

    public Task<Verdict> Redeem(SiloAddress at, Seeker seeker, string ticket)
    {
        Prune();
        var now = DateTime.UtcNow;
        if (!tickets.Remove(ticket, out var t) || t.Expires < now || !t.Silo.Equals(at) || t.Seeker != seeker)
            return Task.FromResult(Verdict.Fail(RoomOperation.JoinRoom, RoomError.TicketRefused, "the ticket is not valid here"));
        var key = (t.GameVersion, t.RoomName);
        if (t.Create)
        {
            MadeHere(key, at, new RoomEntry(t.RoomName, t.GameVersion, 0, t.MaxPlayers, true, true, now.Ticks), now);
            return Task.FromResult(new Verdict(VerdictKind.CreateHere, (int)t.Operation, t.RoomName, t.MaxPlayers));
        }
        // The seat stays held a moment longer, until the node's report shows the player in the room.
        if (seats.TryGetValue(key, out var held) && held.Count > 0)
        {
            held.RemoveAt(held.IndexOf(held.Max()));
            held.Add(now + SeatHold);
        }
        return Task.FromResult(new Verdict(VerdictKind.JoinHere, (int)t.Operation, t.RoomName));
    }

    /// <summary>The room is made on its node now; until the node reports it, it is offered with its creator in it.</summary>
    private void MadeHere((string, string) key, SiloAddress silo, RoomEntry room, DateTime now) =>
        claims[key] = new Claim(silo, now + ClaimHold, true, room with { Players = 1 });

    /// <summary>
    /// A new room goes to the asking node unless it holds clearly more players than the lightest live node (more
    /// than a tenth, and at least 16, above it); then to the lightest. Players being sent count where they go.
    /// </summary>
    private Node? Placement(SiloAddress from, DateTime now)
    {
        if (nodes.Count == 0) return null;
        var pending = tickets.Values.Where(t => t.Expires > now).GroupBy(t => t.Silo).ToDictionary(g => g.Key, g => g.Count());
        int Load(Node n) => n.Report.Peers + n.Incoming + pending.GetValueOrDefault(n.Report.Silo);
        var lightest = nodes.Values.MinBy(Load)!;
        if (!nodes.TryGetValue(from, out var own)) return lightest;
        var slack = Math.Max(16, Load(lightest) / 10);
        return Load(own) <= Load(lightest) + slack ? own : lightest;
    }

    private Verdict Seat(SiloAddress from, Seeker seeker, RoomOperation op, Node node, RoomEntry room)
    {
        var now = DateTime.UtcNow;
        var key = (room.GameVersion, room.Name);
        if (!seats.TryGetValue(key, out var held)) seats[key] = held = new List<DateTime>();
        if (node.Report.Silo.Equals(from))
        {
            held.Add(now + SeatHold);
            return new Verdict(VerdictKind.JoinHere, (int)op, room.Name);
        }
        held.Add(now + TicketLifetime);
        var ticket = Issue(new Ticket(node.Report.Silo, op, room.GameVersion, room.Name, room.MaxPlayers, false, seeker, now + TicketLifetime));
        return new Verdict(VerdictKind.Redirect, (int)op, room.Name, room.MaxPlayers, node.Report.Host, node.Report.Port, ticket);
    }

    private string Issue(Ticket ticket)
    {
        var secret = Convert.ToHexString(RandomNumberGenerator.GetBytes(NetProtocol.TicketLength / 2));
        tickets[secret] = ticket;
        return secret;
    }

    private int Held((string, string) key, DateTime now)
    {
        if (!seats.TryGetValue(key, out var held)) return 0;
        held.RemoveAll(e => e <= now);
        return held.Count;
    }

    private bool Warming()
    {
        if (DateTime.UtcNow - activated > WarmUp) return false;
        return membership.CurrentSnapshot.Members.Values.Any(m => m.Status == SiloStatus.Active && !nodes.ContainsKey(m.SiloAddress));
    }

    /// <summary>Forgets nodes the membership no longer holds active, and whatever has expired.</summary>
    private void Prune()
    {
        var snapshot = membership.CurrentSnapshot;
        List<SiloAddress>? gone = null;
        foreach (var silo in nodes.Keys)
            if (snapshot.GetSiloStatus(silo) != SiloStatus.Active) (gone ??= new()).Add(silo);
        if (gone != null)
            foreach (var silo in gone) nodes.Remove(silo);
        var now = DateTime.UtcNow;
        if (tickets.Count > 0)
            foreach (var key in tickets.Where(t => t.Value.Expires < now || (gone != null && gone.Contains(t.Value.Silo))).Select(t => t.Key).ToList())
                tickets.Remove(key);
        if (claims.Count > 0)
            foreach (var key in claims.Where(c => c.Value.Expires < now).Select(c => c.Key).ToList())
                claims.Remove(key);
        if (seats.Count > 256)
            foreach (var key in seats.Where(s => s.Value.TrueForAll(e => e <= now)).Select(s => s.Key).ToList())
                seats.Remove(key);
    }
}
