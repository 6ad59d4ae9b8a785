/*
 * Runs simulated players against a cluster of server processes and prints join times, relay
 * latency, delivery, CPU and memory for each node. Run starts redis and the nodes, hands over to
 * Drive, and takes the processes down again in its finally block. Drive splits the bots among
 * threads that connect, send and poll, while its own thread moves a shared phase: 0 joining, 1
 * warming up, 2 measuring, 3 stopping. A packet carries its send time, which both ends compare
 * with the static WindowStart and KillStamp to decide whether and where it counts.
 */
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using Seedway.Net;
using Seedway.Net.Protocol;

namespace Seedway.Server;

/// <summary>
/// The load mode over a cluster: a redis-server and several nodes as child processes on loopback, players entering
/// through random nodes, joining named rooms (join, else create) wherever they live, and optionally one node killed mid-window.
/// </summary>
internal static class ClusterLoadRun
{
    /// <summary>
    /// One simulated player, in manual mode, so its client is advanced by the Poll calls of the
    /// thread that owns its group. The sent counters are written by that thread and read for the
    /// report after it has been joined.
    /// </summary>
    private sealed class Bot(int index, int home, IPEndPoint homeEndpoint, int roomSize, string roomName, bool probe) : IRoomClientListener, IDisposable
    {
        public readonly RoomClient Client = new(null, manualMode: true);
        public readonly int Index = index;
        public readonly int Home = home;
        public readonly IPEndPoint HomeEndpoint = homeEndpoint;
        public readonly string RoomName = roomName;
        public readonly bool Probe = probe;
        public readonly List<double> StreamLatency = new();
        /// <summary>
        /// Stopwatch ticks, where 0 means not yet: no join asked for, or no room ever entered.
        /// </summary>
        public long JoinStarted, JoinedAt;
        public double NextStream;
        public long SentBefore, SentAfter, ReceivedBefore, ReceivedAfter;
        /// <summary>
        /// Volatile because Drive's thread flips these flags while the group's thread is running.
        /// </summary>
        public volatile bool Measuring;
        public volatile bool StopSending;
        public bool LostConnection;
        public ushort StreamSeq;

        /// <summary>
        /// With long.MaxValue no stamp lies inside the window until Drive sets its start, and
        /// without a kill every measured packet counts as before it.
        /// </summary>
        public static long WindowStart = long.MaxValue;
        public static long KillStamp = long.MaxValue;

        public void OnConnectedToMaster()
        {
            // A bot that has once been in a room does not join again, so a player lost with its
            // node stays lost in the final count. JoinStarted keeps the first request, so a
            // further connection on the way to the room adds to the join time instead of
            // restarting it.
            if (Client.InRoom || JoinedAt != 0) return;
            if (JoinStarted == 0) JoinStarted = Stopwatch.GetTimestamp();
            Client.JoinRoom(RoomName);
        }

        public string LastFailure = "";
        public long RetryAt;

        public void RetryWhenDue(long now)
        {
            // RetryAt 0 means nothing is pending. A retry that falls due while the client is in
            // another state stays armed and is taken on a later pass.
            if (RetryAt == 0 || now < RetryAt || Client.State != ClientState.ConnectedToMaster) return;
            RetryAt = 0;
            Client.JoinRoom(RoomName);
        }

        /// <summary>
        /// A failed create also lands in the else branch and arms a new join; Frequency / 5 is a
        /// fifth of a second in Stopwatch ticks.
        /// </summary>
        public void OnOperationFailed(RoomOperation op, RoomError error, string message)
        {
            LastFailure = $"{op} {error} {message}";
            // Join first, create when missing, join again a moment later when another player made it meanwhile
            // (wherever it lives) or its seats are still held; at once would run into the server's flood bound.
            if (op == RoomOperation.JoinRoom && error == RoomError.RoomNotFound) Client.CreateRoom(RoomName, roomSize);
            else RetryAt = Stopwatch.GetTimestamp() + Stopwatch.Frequency / 5;
        }

        public void OnJoinedRoom(Room room)
        {
            JoinedAt = Stopwatch.GetTimestamp();
            // The view id follows the same formula as the one used for sending in DriveGroup, so
            // the streams refer to the object made here. The two must change together.
            Client.SendInstantiate(new InstantiateMsg(room.SceneSeq, "Car", Client.LocalActorNumber * NetProtocol.ViewIdsPerActor + 1, 1,
                default, System.Numerics.Quaternion.Identity));
        }

        public void OnDisconnected(DisconnectCause cause) => LostConnection = true;

        public void Dispose() => Client.Dispose();

        public void OnStream(int sender, int seq, int view, ushort streamSeq, ReadOnlySpan<byte> payload)
        {
            // The first 8 bytes are the sender's Stopwatch stamp. Both bots live in this process,
            // so the stamp can be compared with the local clock.
            if (!Measuring || payload.Length < 8) return;
            var stamp = BitConverter.ToInt64(payload);
            // A packet sent during the warm-up but arriving in the window was not counted as sent,
            // so it must not count as received either.
            if (stamp < WindowStart) return;
            // Sorted by send time, not arrival: a packet sent just before the kill and received
            // after it still belongs to the first ratio, as it does on the sender's side.
            if (stamp < KillStamp) ReceivedBefore++;
            else ReceivedAfter++;
            // Ticks to milliseconds: at a Frequency of 10,000,000, a difference of 25,000 ticks
            // gives 2.5 ms.
            StreamLatency.Add((Stopwatch.GetTimestamp() - stamp) * 1000.0 / Stopwatch.Frequency);
        }
    }

    private sealed class Node(int index, Process process, int port)
    {
        public readonly int Index = index;
        public readonly Process Process = process;
        public readonly int Port = port;
        /// <summary>
        /// Filled by the process's output handler and searched by FirstLine from another thread, so
        /// both lock the list.
        /// </summary>
        public readonly List<(long Stamp, string Line)> Lines = new();
        public TimeSpan CpuStart;
        public double Cpu;
        public long PeakMemory;
        public bool Killed;
    }

    /// <summary>
    /// Returns 1 when redis or a node cannot be started, otherwise Drive's result: 0 when the
    /// expected players are still in their rooms, 3 when some are not.
    /// </summary>
    public static int Run(int nodeCount, int clientCount, int roomSize, double seconds, double streamHz, int workerCount, bool killOne, CancellationToken cancel)
    {
        var redisPort = FreeTcpPort();
        var redisDir = Directory.CreateTempSubdirectory("seedway-load-redis-").FullName;
        using var redis = StartRedis(redisPort, redisDir);
        if (redis == null) return 1;
        var nodes = new List<Node>();
        try
        {
            for (var i = 0; i < nodeCount; i++)
            {
                var node = StartNode(i, $"127.0.0.1:{redisPort}");
                if (node == null) return 1;
                // Added as soon as it is started, so that the finally block also stops the earlier
                // nodes when a later one fails.
                nodes.Add(node);
            }
            return Drive(nodes, clientCount, roomSize, seconds, streamHz, workerCount, killOne, cancel);
        }
        finally
        {
            // Nodes go down before the redis they use. One killed during the run has already
            // exited and is just disposed.
            foreach (var n in nodes)
            {
                if (!n.Process.HasExited) LoadRun.StopServerProcess(n.Process);
                n.Process.Dispose();
            }
            if (!redis.HasExited) redis.Kill();
            redis.WaitForExit();
            try
            {
                Directory.Delete(redisDir, recursive: true);
            }
            catch (IOException)
            {
            }
        }
    }

    private static int Drive(List<Node> nodes, int clientCount, int roomSize, double seconds, double streamHz, int workerCount, bool killOne, CancellationToken cancel)
    {
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"load: {nodes.Count} nodes ({string.Join(", ", nodes.Select(n => $"pid {n.Process.Id} on 127.0.0.1:{n.Port}"))}); {clientCount} players in named rooms of {roomSize}, each entering through a random node, " +
            $"{streamHz} state packets per player per second, {seconds} s measured{(killOne ? ", the last node killed halfway" : "")}"));
        // Nodes are started in index order, so a position in this array equals Node.Index;
        // RoomNode and the report rely on that.
        var endpoints = nodes.Select(n => new IPEndPoint(IPAddress.Loopback, n.Port)).ToArray();
        // One room of probes per node, made and joined by name on that node: their thread never sleeps, so their
        // figures hold the node's own relay time.
        var probesPerNode = roomSize;
        var probeCount = probesPerNode * nodes.Count;
        var bots = new List<Bot>();
        for (var n = 0; n < nodes.Count; n++)
            for (var k = 0; k < probesPerNode; k++)
                bots.Add(new Bot(bots.Count, n, endpoints[n], roomSize, $"probe-{n}", true));
        // Whole-number division fills the rooms in turn: with 10 clients and rooms of 4, load-0
        // and load-1 get four players and load-2 the last two. The entry node is drawn per player,
        // so members of one room can come in through different nodes.
        for (var i = 0; i < clientCount; i++)
        {
            var home = Random.Shared.Next(nodes.Count);
            bots.Add(new Bot(bots.Count, home, endpoints[home], roomSize, string.Create(CultureInfo.InvariantCulture, $"load-{i / roomSize}"), false));
        }
        foreach (var b in bots)
        {
            b.Client.Listener = b;
            b.Client.NickName = string.Create(CultureInfo.InvariantCulture, $"bot{b.Index}");
            b.Client.GameVersion = "load";
        }
        // Players are dealt out by index modulo the worker count, and the probes are appended as
        // the last group, which is how the thread start below recognises them.
        var groups = Enumerable.Range(0, workerCount).Select(w => bots.Where(b => !b.Probe && b.Index % workerCount == w).ToArray())
            .Append(bots.Where(b => b.Probe).ToArray()).ToArray();
        // DriveGroup acts on two thresholds, sending from 1 and ending at 3; the step to 2 changes
        // nothing for it.
        var phase = 0;
        var threads = groups.Select((group, w) => new Thread(() => DriveGroup(group, w == groups.Length - 1)) { IsBackground = true, Name = $"load-{w}" }).ToArray();

        void DriveGroup(Bot[] group, bool probes)
        {
            var connectAt = 0;
            Span<byte> payload = stackalloc byte[16];
            while (Volatile.Read(ref phase) < 3)
            {
                // At most eight connections are opened per pass, which spreads the start. The
                // target on the left is evaluated before the argument's increment, so both uses of
                // connectAt mean the same bot.
                for (var k = 0; k < 8 && connectAt < group.Length; k++) group[connectAt].Client.Connect(group[connectAt++].HomeEndpoint);
                var now = Stopwatch.GetTimestamp() / (double)Stopwatch.Frequency;
                var sending = Volatile.Read(ref phase) >= 1;
                var tick = Stopwatch.GetTimestamp();
                foreach (var b in group)
                {
                    b.RetryWhenDue(tick);
                    if (sending && !b.StopSending && b.Client.InRoom && streamHz > 0 && now >= b.NextStream)
                    {
                        // The next time is stepped from the planned one, not from now, so a late
                        // pass does not lower the rate: at 20 Hz a packet due at 10.00 s but sent
                        // at 10.01 s is followed by one due at 10.05 s. The random part, added
                        // once, keeps the bots from sending in step.
                        b.NextStream = (b.NextStream == 0 ? now + Random.Shared.NextDouble() / streamHz : b.NextStream) + 1 / streamHz;
                        var stamp = Stopwatch.GetTimestamp();
                        BitConverter.TryWriteBytes(payload, stamp);
                        var viewId = b.Client.LocalActorNumber * NetProtocol.ViewIdsPerActor + 1;
                        // Counts a packet if the client accepted it and its stamp lies in the
                        // window. This is the same stamp the receivers judge by, so both sides of
                        // the delivery ratio cover the same packets.
                        if (b.Client.SendStream(b.Client.Room!.SceneSeq, viewId, ++b.StreamSeq, payload) && stamp >= Volatile.Read(ref Bot.WindowStart))
                        {
                            if (stamp < Volatile.Read(ref Bot.KillStamp)) b.SentBefore++;
                            else b.SentAfter++;
                        }
                    }
                    b.Client.Poll();
                }
                // This pause delays the polling and so is part of the players' end to end latency.
                if (!probes) Thread.Sleep(2);
            }
        }

        foreach (var t in threads) t.Start();
        // Waiting ends when everyone is in a room, after 90 s, or on cancel. In the last two cases
        // the run goes on with those who made it and names up to five who did not.
        var joinWatch = Stopwatch.StartNew();
        while (joinWatch.Elapsed.TotalSeconds < 90 && !cancel.IsCancellationRequested && bots.Any(b => !b.Client.InRoom)) cancel.WaitHandle.WaitOne(100);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"load: {bots.Count(b => b.Client.InRoom)} of {bots.Count} players in rooms after {joinWatch.Elapsed.TotalSeconds:F1} s"));
        foreach (var b in bots.Where(b => !b.Client.InRoom).Take(5))
            Console.WriteLine($"load: {b.Client.NickName} of room {b.RoomName} is {b.Client.State} at {b.Client.Endpoint} (came through {b.HomeEndpoint}); last failure: {b.LastFailure}");
        // Two seconds of sending before the window opens, so that the figures do not include the
        // first packets.
        Volatile.Write(ref phase, 1);
        cancel.WaitHandle.WaitOne(2000);

        foreach (var n in nodes) n.CpuStart = Cpu(n.Process);
        // Receivers are switched on before the window opens. The other way round, a packet could
        // count as sent and reach a bot that was not yet measuring. Until WindowStart is written,
        // its old value keeps everything out.
        foreach (var b in bots) b.Measuring = true;
        Volatile.Write(ref Bot.WindowStart, Stopwatch.GetTimestamp());
        Volatile.Write(ref phase, 2);
        var window = Stopwatch.StartNew();
        Node? victim = null;
        var killedAt = 0L;
        var halfway = seconds / 2;
        while (window.Elapsed.TotalSeconds < seconds && !cancel.IsCancellationRequested)
        {
            if (killOne && victim == null && window.Elapsed.TotalSeconds >= halfway)
            {
                victim = nodes[^1];
                // Sampled while the process is still alive, since its CPU time and memory are to
                // be read from a running process; its share is taken over the time up to the kill.
                SampleNode(victim, window.Elapsed.TotalSeconds);
                killedAt = Stopwatch.GetTimestamp();
                // Set before the Kill, so that packets lost through it fall on the after side and
                // do not spoil the ratio before it.
                Volatile.Write(ref Bot.KillStamp, killedAt);
                victim.Process.Kill();
                victim.Killed = true;
                Console.WriteLine($"load: node {victim.Index} (pid {victim.Process.Id}) killed");
            }
            cancel.WaitHandle.WaitOne(100);
        }
        var elapsed = window.Elapsed.TotalSeconds;
        foreach (var n in nodes.Where(n => !n.Killed)) SampleNode(n, elapsed);
        // Order matters: sending stops first, packets under way get 300 ms to arrive while the
        // bots still measure, and then the threads are ended. Without the pause those packets
        // would look undelivered.
        foreach (var b in bots) b.StopSending = true;
        Thread.Sleep(300);
        foreach (var b in bots) b.Measuring = false;
        Volatile.Write(ref phase, 3);
        foreach (var t in threads) t.Join();

        var players = bots.Where(b => !b.Probe).ToArray();
        var joined = players.Where(b => b.JoinedAt != 0).ToArray();
        var crossed = joined.Count(b => !b.Client.Endpoint!.Equals(b.HomeEndpoint) && !(b.LostConnection && b.Client.Endpoint == null));
        var joinMs = joined.Select(b => (b.JoinedAt - b.JoinStarted) * 1000.0 / Stopwatch.Frequency).Order().ToArray();
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"load: cross-node joins {crossed} of {joined.Length} ({Ratio(crossed, joined.Length)}); join time (first request to joined, redirect included) {LoadRun.Figures(joinMs)}"));
        foreach (var n in nodes)
        {
            // Grouped by the node the client is connected to at the end, which after a redirect is
            // not the one it came in through.
            var mine = bots.Where(b => RoomNode(b, endpoints) == n.Index).ToArray();
            var probes = mine.Where(b => b.Probe).SelectMany(b => b.StreamLatency).Order().ToArray();
            var ends = mine.Where(b => !b.Probe).SelectMany(b => b.StreamLatency).Order().ToArray();
            // Each packet is expected at everyone else in a full room: with rooms of 4, 100 sent
            // make 300 expected, and 297 received give 99.00%.
            var others = roomSize - 1;
            long sB = mine.Sum(b => b.SentBefore), rB = mine.Sum(b => b.ReceivedBefore), sA = mine.Sum(b => b.SentAfter), rA = mine.Sum(b => b.ReceivedAfter);
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"load: node {n.Index}{(n.Killed ? " (killed)" : "")}: {mine.Count(b => !b.Probe)} players, cpu {n.Cpu:P1} of one core, peak memory {n.PeakMemory / 1048576.0:F0} MiB; " +
                $"relay latency of probes {LoadRun.Figures(probes)}, players' end to end {LoadRun.Figures(ends)}; delivery {Ratio(rB, sB * others)}{(victim != null ? $" before the kill, {Ratio(rA, sA * others)} after" : "")}"));
        }
        if (victim != null)
        {
            var lost = bots.Count(b => RoomNode(b, endpoints) == victim.Index && b.LostConnection);
            var onVictim = bots.Count(b => RoomNode(b, endpoints) == victim.Index);
            // The earliest notice among the surviving nodes. FirstLine gives 0 for a node that has
            // printed none; those are filtered out, and DefaultIfEmpty keeps Min from throwing
            // when nothing is left.
            var dead = nodes.Where(n => !n.Killed).Select(n => FirstLine(n, "is dead")).Where(s => s != 0).DefaultIfEmpty(0).Min();
            var declared = dead == 0
                ? "the other nodes had not yet declared it dead"
                : string.Create(CultureInfo.InvariantCulture, $"the other nodes declared it dead (its rooms left the directory) {(dead - killedAt) * 1.0 / Stopwatch.Frequency:F1} s after the kill");
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"load: after the kill: {lost} of {onVictim} players of node {victim.Index} saw a lost connection by the end of the window; {declared}"));
        }
        // Players of the killed node are left out of both counts. Without a kill victim?.Index is
        // null, which differs from every index, so all players count. This has to be read before
        // the clients are disposed.
        var held = players.Count(b => b.Client.InRoom && RoomNode(b, endpoints) != victim?.Index);
        var expected = players.Count(b => RoomNode(b, endpoints) != victim?.Index);
        foreach (var b in bots) b.Dispose();
        return held == expected ? 0 : 3;
    }

    /// <summary>
    /// A client without an endpoint is put down to the node it entered through; an endpoint that
    /// belongs to no node gives -1.
    /// </summary>
    private static int RoomNode(Bot b, IPEndPoint[] endpoints)
    {
        var at = b.Client.Endpoint;
        return at == null ? b.Home : Array.FindIndex(endpoints, e => e.Equals(at));
    }

    private static void SampleNode(Node n, double elapsed)
    {
        var cpu = Cpu(n.Process);
        // Share of one core: 3 s of CPU time in 10 s give 30%, and a node busy on several cores
        // can pass 100%. The lower bound avoids dividing by zero.
        n.Cpu = (cpu - n.CpuStart).TotalSeconds / Math.Max(0.001, elapsed);
        n.Process.Refresh();
        n.PeakMemory = n.Process.PeakWorkingSet64;
    }

    private static long FirstLine(Node n, string text)
    {
        // When no line matches, FirstOrDefault yields a default tuple whose Stamp is 0, which the
        // caller reads as not seen.
        lock (n.Lines) return n.Lines.FirstOrDefault(l => l.Line.Contains(text, StringComparison.Ordinal)).Stamp;
    }

    private static string Ratio(long got, long expected) => expected == 0 ? "n/a" : string.Create(CultureInfo.InvariantCulture, $"{100.0 * got / expected:F2}%");

    private static TimeSpan Cpu(Process p)
    {
        // Process keeps the values it has read, so without Refresh a later call could return the
        // earlier CPU time.
        p.Refresh();
        return p.TotalProcessorTime;
    }

    private static int FreeTcpPort()
    {
        // Port 0 lets the system pick a free port; the listener is closed on return so that the
        // child process can bind it.
        using var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        return ((IPEndPoint)probe.LocalEndpoint).Port;
    }

    private static Process? StartRedis(int port, string dir)
    {
        var info = new ProcessStartInfo("redis-server") { RedirectStandardOutput = true, UseShellExecute = false };
        // Persistence is turned off. The empty value after --save must arrive as an argument of
        // its own, which ArgumentList takes care of.
        foreach (var a in new[] { "--port", port.ToString(CultureInfo.InvariantCulture), "--bind", "127.0.0.1", "--save", "", "--appendonly", "no", "--dir", dir })
            info.ArgumentList.Add(a);
        Process process;
        try
        {
            process = Process.Start(info)!;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            Console.Error.WriteLine("load: redis-server is not installed (scripts/deps.sh --tests installs it)");
            return null;
        }
        // The output is read and thrown away, because a full pipe would block redis.
        process.OutputDataReceived += (_, _) => { };
        process.BeginOutputReadLine();
        var watch = Stopwatch.StartNew();
        // Ready means that a TCP connection succeeds. A refused one is tried again after 50 ms,
        // for up to 15 s, after which the process is killed and null returned.
        while (watch.Elapsed.TotalSeconds < 15)
        {
            try
            {
                using var c = new TcpClient();
                c.Connect(IPAddress.Loopback, port);
                return process;
            }
            catch (SocketException)
            {
                Thread.Sleep(50);
            }
        }
        Console.Error.WriteLine("load: redis-server did not start");
        process.Kill();
        return null;
    }

    private static Node? StartNode(int index, string redis)
    {
        var port = LoadRun.FreeLoopbackPort();
        var process = LoadRun.StartServerProcess(port, 0, null, "--cluster-redis", redis, "--silo-port", FreeTcpPort().ToString(CultureInfo.InvariantCulture));
        if (process == null) return null;
        var node = new Node(index, process, port);
        process.OutputDataReceived += (_, e) =>
        {
            if (e.Data == null) return;
            // Stamped on arrival with the same clock as killedAt, so the difference between the
            // two is the time to the notice.
            lock (node.Lines) node.Lines.Add((Stopwatch.GetTimestamp(), e.Data));
            // When the variable is set, it names the folder to which each node's output is also
            // appended, one log per node.
            if (Environment.GetEnvironmentVariable("SEEDWAY_LOAD_SERVER_LOG") is { } dir) File.AppendAllText(Path.Combine(dir, $"node{index}.log"), e.Data + "\n");
        };
        return node;
    }
}
