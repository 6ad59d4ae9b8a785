/*
 * Measures how a server relays traffic by filling a child process with simulated players on
 * loopback. Command checks the options and hands over to HostileRun, ClusterLoadRun or Run. Run
 * starts the child, splits the bots over driver threads and moves them through a shared phase
 * number. Bots stamp what they send with Stopwatch ticks, and the receiving bot turns the stamp
 * into a latency, which works because both live in one process. The static Bot.WindowStart decides
 * what counts on both sides. The child must say it is listening before bots connect, and the
 * drivers are joined before the figures are read.
 */
using System.CommandLine;
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Runtime.InteropServices;
using Seedway.Net;
using Seedway.Net.Protocol;

namespace Seedway.Server;

/// <summary>
/// The load mode: starts a server in a child process on loopback, fills it with simulated players in rooms,
/// each streaming state and sending remote calls, then reports clients held, the server's CPU and relay latency.
/// </summary>
internal static class LoadRun
{
    /// <summary>
    /// The action works synchronously and wraps its exit code in a finished task, so the caller is
    /// held until the run is over.
    /// </summary>
    public static Command Command()
    {
        var clients = new Option<int>("--clients") { Description = "simulated players (at most 4000)", DefaultValueFactory = _ => 1000 };
        var roomSize = new Option<int>("--room-size") { Description = "players per room", DefaultValueFactory = _ => 4 };
        var seconds = new Option<double>("--seconds") { Description = "length of the measured window (at most 300)", DefaultValueFactory = _ => 20 };
        var streamHz = new Option<double>("--stream-hz") { Description = "state packets per player per second", DefaultValueFactory = _ => 30 };
        var rpcHz = new Option<double>("--rpc-hz") { Description = "remote calls per player per second", DefaultValueFactory = _ => 1 };
        var probes = new Option<int>("--probes") { Description = "players (whole rooms) driven by a thread that never sleeps, to time the relay itself", DefaultValueFactory = _ => 16 };
        var workers = new Option<int>("--workers") { Description = "threads driving the simulated players", DefaultValueFactory = _ => Math.Max(2, Environment.ProcessorCount / 2) };
        var compare = new Option<bool>("--compare") { Description = "run the same traffic against a bare LiteNetLib relay too, in the same run, and compare" };
        var hostile = new Option<bool>("--hostile") { Description = "honest games race in pairs while one hostile host floods, idles in rooms and forges calls" };
        var pairs = new Option<int>("--pairs") { Description = "with --hostile: honest pairs of game processes (at most 16)", DefaultValueFactory = _ => 4 };
        var game = new Option<string>("--game") { Description = "with --hostile: the game to run, the path of seedway.dll", DefaultValueFactory = _ => "" };
        var gameVersion = new Option<string>("--game-version") { Description = "with --hostile: the game version the hostile host presents", DefaultValueFactory = _ => "0.1" };
        var nodes = new Option<int>("--nodes") { Description = "cluster nodes (with a redis-server of the run's own); 1 is a single server", DefaultValueFactory = _ => 1 };
        var killOne = new Option<bool>("--kill-one") { Description = "with --nodes: kill the last node halfway through the window" };
        var cmd = new Command("load", "Measure the server under many simulated players on loopback (127.0.0.1 only).");
        foreach (var o in new Option[] { clients, roomSize, seconds, streamHz, rpcHz, probes, workers, compare, hostile, pairs, game, gameVersion, nodes, killOne }) cmd.Options.Add(o);
        cmd.SetAction((parse, cancel) =>
        {
            if (parse.GetValue(hostile))
            {
                var bad = Program.Whole(parse.GetValue(pairs), "--pairs", 1, 16)
                    ?? Program.Check(parse.GetValue(gameVersion)!.Length is >= 1 and <= NetProtocol.MaxGameVersionLength, "--game-version", "must be 1 to 32 characters");
                if (bad != null) return Task.FromResult(Program.Usage(bad));
                return Task.FromResult(HostileRun.Run(parse.GetValue(game)!, parse.GetValue(pairs), parse.GetValue(gameVersion)!, 180, cancel));
            }
            var wrong = Program.Whole(parse.GetValue(clients), "--clients", 1, 4000)
                ?? Program.Whole(parse.GetValue(roomSize), "--room-size", 1, NetProtocol.MaxPlayersPerRoom)
                ?? Program.Seconds(parse.GetValue(seconds), "--seconds", 1, 300)
                ?? Program.Seconds(parse.GetValue(streamHz), "--stream-hz", 0, 120, " per second")
                ?? Program.Seconds(parse.GetValue(rpcHz), "--rpc-hz", 0, 30, " per second")
                ?? Program.Whole(parse.GetValue(workers), "--workers", 1, 64)
                ?? Program.Whole(parse.GetValue(probes), "--probes", 0, 4000);
            if (wrong != null) return Task.FromResult(Program.Usage(wrong));
            // With --nodes 1 the run falls through to the single server. Any other count goes to
            // ClusterLoadRun, which is not given --rpc-hz, --probes or --compare.
            if (parse.GetValue(nodes) != 1)
            {
                if (Program.Whole(parse.GetValue(nodes), "--nodes", 1, 5) is { } badNodes) return Task.FromResult(Program.Usage(badNodes));
                return Task.FromResult(ClusterLoadRun.Run(parse.GetValue(nodes), parse.GetValue(clients), parse.GetValue(roomSize), parse.GetValue(seconds),
                    parse.GetValue(streamHz), parse.GetValue(workers), parse.GetValue(killOne), cancel));
            }
            int RunAgainst(bool bare, out RunFigures figures) => Run(parse.GetValue(clients), parse.GetValue(roomSize), parse.GetValue(seconds), parse.GetValue(streamHz),
                parse.GetValue(rpcHz), parse.GetValue(workers), parse.GetValue(probes), bare, cancel, out figures);
            var code = RunAgainst(bare: false, out var ours);
            // Run has stopped its own child by the time it returns 0, so the two servers do not
            // compete for the machine.
            if (!parse.GetValue(compare) || code != 0) return Task.FromResult(code);
            var bareCode = RunAgainst(bare: true, out var relay);
            Console.WriteLine(FormattableString.Invariant(
                $"load --compare: cpu per relayed state: room server {ours.CpuMicrosPerDelivery:F2} us, bare relay {relay.CpuMicrosPerDelivery:F2} us, ratio {ours.CpuMicrosPerDelivery / relay.CpuMicrosPerDelivery:F2}; ") +
                FormattableString.Invariant($"state relay p99 {ours.ProbeP99:F2} ms against {relay.ProbeP99:F2} ms; delivery {ours.Delivery:P2} against {relay.Delivery:P2}"));
            Console.WriteLine("load --compare: room server: " + ours.Line());
            Console.WriteLine("load --compare: bare relay:  " + relay.Line());
            return Task.FromResult(bareCode);
        });
        return cmd;
    }

    /// <summary>
    /// One simulated player, connected, driven and polled by a single driver thread. Run's own
    /// thread sets Measuring and StopSending and reads the results after the drivers have ended.
    /// </summary>
    private sealed class Bot(int index, string room) : IRoomClientListener, IDisposable
    {
        public readonly RoomClient Client = new(null, manualMode: true);
        public readonly int Index = index;
        public readonly string RoomName = room;
        public readonly List<double> StreamLatency = new();
        public readonly List<double> RpcLatency = new();
        /// <summary>
        /// Due times in seconds on the clock of Now. Zero means nothing was sent yet, so the first
        /// check passes at once.
        /// </summary>
        public double NextStream;
        public double NextRpc;
        public long StreamsSent, RpcsSent, StreamsReceived, RpcsReceived;
        /// <summary>
        /// While false, the callbacks drop what arrives. Run sets it before opening the window and
        /// clears it 300 ms after sending stops, so packets near either edge can still be counted.
        /// </summary>
        public bool Measuring;
        public volatile bool StopSending;
        /// <summary>
        /// Raised before each send, so the first packet carries 1. The largest run, 120 per second
        /// over 300 s and the 2 s warm-up, needs about 36,240 values, which fits a ushort.
        /// </summary>
        public ushort StreamSeq;

        public void Dispose() => Client.Dispose();

        /// <summary>Only what was sent inside the window counts, so deliveries match sends.</summary>
        public static long WindowStart = long.MaxValue;

        // Every bot owns one object, so its state and calls have a view the server knows.
        public void OnJoinedRoom(Room room) =>
            Client.SendInstantiate(new InstantiateMsg(room.SceneSeq, "Car", Client.LocalActorNumber * NetProtocol.ViewIdsPerActor + 1, 1,
                default, System.Numerics.Quaternion.Identity));

        public void OnConnectedToMaster()
        {
            if (!Client.InRoom) Client.JoinRoom(RoomName);
        }

        public void OnOperationFailed(RoomOperation op, RoomError error, string message)
        {
            // Join first, create when missing, join again when another bot created it meanwhile.
            if (error == RoomError.RoomNotFound) Client.CreateRoom(RoomName, 0);
            else if (error == RoomError.NameTaken) Client.JoinRoom(RoomName);
        }

        /// <summary>
        /// The payload starts with the sender's 8-byte stamp, so anything shorter is ignored. A
        /// stamp from before the window is dropped even if it arrives inside it: warm-up traffic
        /// still in flight would otherwise add deliveries that have no counted send.
        /// </summary>
        public void OnStream(int sender, int seq, int view, ushort streamSeq, ReadOnlySpan<byte> payload)
        {
            if (!Measuring || payload.Length < 8) return;
            var stamp = BitConverter.ToInt64(payload);
            if (stamp < WindowStart) return;
            StreamsReceived++;
            StreamLatency.Add(Elapsed(stamp));
        }

        public void OnRpc(int sender, RpcMsg msg)
        {
            if (!Measuring || msg.Args.Length < 2) return;
            // Joins the two halves that Drive sent. The low half must pass through uint, or its
            // sign would spread over the high half: for stamp 0x180000000 the halves are 1 and
            // -2147483648, and the uint cast turns the second back into 0x80000000.
            var stamp = ((long)(int)msg.Args[0] << 32) | (uint)(int)msg.Args[1];
            if (stamp < WindowStart) return;
            RpcsReceived++;
            RpcLatency.Add(Elapsed(stamp));
        }

        /// <summary>
        /// Ticks to milliseconds: at a frequency of 10,000,000, a difference of 25,000 ticks is 2.5
        /// ms.
        /// </summary>
        private static double Elapsed(long stamp) => (Stopwatch.GetTimestamp() - stamp) * 1000.0 / Stopwatch.Frequency;
    }

    private static double Now => Stopwatch.GetTimestamp() / (double)Stopwatch.Frequency;

    /// <summary>The figures two runs are compared by.</summary>
    internal readonly record struct RunFigures(double CpuShare, double CpuMicrosPerDelivery, double ProbeMedian, double ProbeP99, double Delivery)
    {
        /// <summary>
        /// The P formats multiply by 100, so CpuShare and Delivery are kept as fractions: 0.253
        /// prints as 25.3 percent.
        /// </summary>
        public string Line() => FormattableString.Invariant(
            $"cpu {CpuShare:P1} of a core, {CpuMicrosPerDelivery:F2} us per relayed state, state relay median {ProbeMedian:F2} ms p99 {ProbeP99:F2} ms, delivery {Delivery:P2}");
    }

    /// <summary>
    /// Returns 1 if the child did not start, 0 if all players were still in rooms at the end of the
    /// window, and 3 if some were not. On 1 the figures stay at their default.
    /// </summary>
    private static int Run(int clientCount, int roomSize, double seconds, double streamHz, double rpcHz, int workerCount, int probeCount, bool bare,
        CancellationToken cancel, out RunFigures figures)
    {
        figures = default;
        // WindowStart is static and survives an earlier run. Without this reset the second run of
        // a comparison would count its warm-up, because those stamps are later than the old
        // window's start.
        Volatile.Write(ref Bot.WindowStart, long.MaxValue);
        var port = FreeLoopbackPort();
        using var server = bare ? StartBareRelayProcess(port) : StartServerProcess(port);
        if (server == null) return 1;
        var label = bare ? "load (bare relay)" : "load";
        Console.WriteLine($"{label}: server pid {server.Id} on 127.0.0.1:{port}; {clientCount} players in rooms of {roomSize}, " +
                          $"{streamHz} state packets and {rpcHz} remote calls per player per second, {seconds} s measured, {workerCount} driver threads");

        var endpoint = new IPEndPoint(IPAddress.Loopback, port);
        // Integer division fills rooms in index order: in rooms of 4, bots 0 to 3 share load-0 and
        // bots 4 to 7 share load-1.
        var bots = Enumerable.Range(0, clientCount).Select(i => new Bot(i, $"load-{i / roomSize}")).ToArray();
        foreach (var b in bots)
        {
            b.Client.Listener = b;
            b.Client.NickName = $"bot{b.Index}";
            b.Client.GameVersion = "load";
        }
        // The last whole rooms are probes: their thread polls without pause, so their figures hold the server's part.
        probeCount = Math.Min(clientCount, (probeCount + roomSize - 1) / roomSize * roomSize);
        // The probe count was just rounded up to full rooms: 5 probes in rooms of 4 become (5 + 3)
        // / 4 * 4 = 8. With 1000 players the probes are then indexes 992 to 999.
        var firstProbe = clientCount - probeCount;
        // Other bots are dealt out by index modulo the worker count, and the probes form one extra
        // group at the end. The final ToArray has to run before workerCount changes below, since
        // the lambda reads that variable, not a copy.
        var groups = Enumerable.Range(0, workerCount).Select(w => bots.Where(b => b.Index < firstProbe && b.Index % workerCount == w).ToArray())
            .Append(bots.Where(b => b.Index >= firstProbe).ToArray()).ToArray();
        // From here on the count includes the probe thread, whose index is workerCount - 1; Drive
        // uses that to decide who sleeps.
        workerCount = groups.Length;

        var phase = 0; // 0 joining, 1 warm-up, 2 measuring, 3 done
        var loopTimes = new double[workerCount];
        var loops = new long[workerCount];
        var threads = groups.Select((group, w) => new Thread(() => Drive(group, w)) { IsBackground = true, Name = $"load-{w}" }).ToArray();

        // The loop of one driver thread. Each pass connects up to 8 more bots, sends what is due
        // and polls, so a bot's connecting, sending and polling stay on one thread.
        void Drive(Bot[] group, int w)
        {
            var connectAt = 0;
            Span<byte> payload = stackalloc byte[16];
            while (Volatile.Read(ref phase) < 3)
            {
                var start = Stopwatch.GetTimestamp();
                // Connect a few at a time so the handshakes do not all land in one instant.
                for (var k = 0; k < 8 && connectAt < group.Length; k++) group[connectAt++].Client.Connect(endpoint);
                var now = Now;
                var sending = Volatile.Read(ref phase) >= 1;
                foreach (var b in group)
                {
                    if (sending && !b.StopSending && b.Client.InRoom)
                    {
                        // Must equal the id sent in OnJoinedRoom, or the state and calls would
                        // name a view the room has not been told about.
                        var viewId = b.Client.LocalActorNumber * NetProtocol.ViewIdsPerActor + 1;
                        if (streamHz > 0 && now >= b.NextStream)
                        {
                            // The first packet goes out at once; the second follows after one
                            // period plus a random part of another, 33 to 67 ms at 30 Hz, which
                            // spreads the bots out. Later due times grow from the previous one,
                            // not from now, so a late pass does not lower the average rate; missed
                            // packets are made up one per pass.
                            b.NextStream = (b.NextStream == 0 ? now + Random.Shared.NextDouble() / streamHz : b.NextStream) + 1 / streamHz;
                            var stamp = Stopwatch.GetTimestamp();
                            BitConverter.TryWriteBytes(payload, stamp);
                            // Until measuring starts WindowStart is long.MaxValue, so warm-up
                            // sends go out but are not counted.
                            if (b.Client.SendStream(b.Client.Room!.SceneSeq, viewId, ++b.StreamSeq, payload) && stamp >= Volatile.Read(ref Bot.WindowStart)) b.StreamsSent++;
                        }
                        if (rpcHz > 0 && now >= b.NextRpc)
                        {
                            b.NextRpc = (b.NextRpc == 0 ? now + Random.Shared.NextDouble() / rpcHz : b.NextRpc) + 1 / rpcHz;
                            var stamp = Stopwatch.GetTimestamp();
                            if (b.Client.SendRpc(new RpcMsg(b.Client.Room!.SceneSeq, viewId, "Ping", [(int)(stamp >> 32), (int)stamp])) && stamp >= Volatile.Read(ref Bot.WindowStart)) b.RpcsSent++;
                        }
                    }
                    b.Client.Poll();
                }
                loopTimes[w] += Stopwatch.GetElapsedTime(start).TotalMilliseconds;
                loops[w]++;
                // Other players' drivers rest between passes so the load generator leaves the machine to the server.
                if (w < workerCount - 1) Thread.Sleep(2);
            }
        }

        foreach (var t in threads) t.Start();

        var joinWatch = Stopwatch.StartNew();
        while (joinWatch.Elapsed.TotalSeconds < 60 && !cancel.IsCancellationRequested)
        {
            // A bot counts only when its room is complete. A last, partial room expects fewer:
            // with 10 players in rooms of 4, bot 9 gives 9 / 4 * 4 = 8, so 10 - 8 = 2 players are
            // expected.
            var full = bots.Count(b => b.Client.InRoom && b.Client.Room!.PlayerCount == Math.Min(roomSize, clientCount - b.Index / roomSize * roomSize));
            if (full == clientCount) break;
            cancel.WaitHandle.WaitOne(100);
        }
        var joined = bots.Count(b => b.Client.InRoom);
        Console.WriteLine($"{label}: {joined} of {clientCount} players in rooms after {joinWatch.Elapsed.TotalSeconds:F1} s");
        Volatile.Write(ref phase, 1);
        cancel.WaitHandle.WaitOne(2000); // warm-up: rooms settle, buffers grow

        // The baselines come after joining and warm-up, so the cost of handshakes and room
        // creation stays out of the CPU figures.
        var cpuStart = ProcessCpu(server);
        var selfStart = Process.GetCurrentProcess().TotalProcessorTime;
        var serverThreadsStart = ThreadCpu.Sample(server.Id);
        var selfThreadsStart = ThreadCpu.Sample(Environment.ProcessId);
        // The order matters: receivers are switched on first, then the window opens, so a packet
        // stamped just after WindowStart does not meet a bot that still ignores it.
        foreach (var b in bots) b.Measuring = true;
        Volatile.Write(ref Bot.WindowStart, Stopwatch.GetTimestamp());
        Volatile.Write(ref phase, 2);
        var window = Stopwatch.StartNew();
        cancel.WaitHandle.WaitOne(TimeSpan.FromSeconds(seconds)); // Ctrl+C ends the window early
        // Rates are worked out from the time that really passed, since a cancel can cut the window
        // short.
        var elapsed = window.Elapsed.TotalSeconds;
        var cpuEnd = ProcessCpu(server);
        var selfEnd = Process.GetCurrentProcess().TotalProcessorTime;
        var serverThreads = ThreadCpu.Busiest(serverThreadsStart, ThreadCpu.Sample(server.Id), elapsed, 4);
        var selfThreads = ThreadCpu.Busiest(selfThreadsStart, ThreadCpu.Sample(Environment.ProcessId), elapsed, 4);
        foreach (var b in bots) b.StopSending = true;
        Thread.Sleep(300); // the last packets of the window land
        foreach (var b in bots) b.Measuring = false;
        // Counted while the drivers still poll; from phase 3 on they no longer service the
        // connections.
        var held = bots.Count(b => b.Client.InRoom);
        Volatile.Write(ref phase, 3);
        // After this the drivers no longer touch the bots, so the plain lists and counters can be
        // read without a lock.
        foreach (var t in threads) t.Join();

        // Probes are reported apart, because the other bots' latency also holds their driver's
        // sleep and pass time. Pct needs the sorting.
        var streamLat = bots.Where(b => b.Index < firstProbe).SelectMany(b => b.StreamLatency).Order().ToArray();
        var rpcLat = bots.Where(b => b.Index < firstProbe).SelectMany(b => b.RpcLatency).Order().ToArray();
        var probeStream = bots.Where(b => b.Index >= firstProbe).SelectMany(b => b.StreamLatency).Order().ToArray();
        var probeRpc = bots.Where(b => b.Index >= firstProbe).SelectMany(b => b.RpcLatency).Order().ToArray();
        long sS = bots.Sum(b => b.StreamsSent), sR = bots.Sum(b => b.StreamsReceived), rS = bots.Sum(b => b.RpcsSent), rR = bots.Sum(b => b.RpcsReceived);
        // A packet should reach each other player in the room: 100 sends in rooms of 4 make 300
        // expected deliveries.
        var others = roomSize - 1;
        Console.WriteLine($"{label}: clients held {held} of {clientCount} ({(clientCount + roomSize - 1) / roomSize} rooms)");
        Console.WriteLine($"{label}: server cpu {(cpuEnd - cpuStart).TotalSeconds / elapsed:P1} of one core over {elapsed:F1} s " +
                          $"(load generator {(selfEnd - selfStart).TotalSeconds / elapsed:P0})");
        // One saturated thread sets the latency however idle the others are: LiteNetLib sends from one thread.
        Console.WriteLine($"{label}: busiest server threads: {serverThreads}; busiest load generator threads: {selfThreads}");
        Console.WriteLine($"{label}: state packets sent {sS} ({sS / elapsed:F0}/s), delivered {sR} of {sS * others} expected ({Ratio(sR, sS * others)})");
        Console.WriteLine($"{label}: remote calls sent {rS}, delivered {rR} of {rS * others} expected ({Ratio(rR, rS * others)})");
        Console.WriteLine($"{label}: relay latency of the {probeCount} probe players (sender's send to receiver's callback), state: {Figures(probeStream)}");
        Console.WriteLine($"{label}: relay latency of the {probeCount} probe players, remote calls: {Figures(probeRpc)}");
        Console.WriteLine($"{label}: end to end for the other players, with their drivers' polling ({loopTimes.Take(workerCount - 1).Sum() / Math.Max(1, loops.Take(workerCount - 1).Sum()):F2} ms a pass, then 2 ms asleep), state: {Figures(streamLat)}");
        Console.WriteLine($"{label}: end to end for the other players, remote calls: {Figures(rpcLat)}");

        var cpuSeconds = (cpuEnd - cpuStart).TotalSeconds;
        // All CPU time of the child, remote calls included, is divided by the state deliveries
        // alone: 2 s over 400,000 deliveries is 5 us each. With no deliveries the cost is NaN, so
        // it cannot pass for a perfect zero.
        figures = new RunFigures(cpuSeconds / elapsed, sR == 0 ? double.NaN : cpuSeconds * 1e6 / sR, Pct(probeStream, 0.5), Pct(probeStream, 0.99),
            sS == 0 ? 0 : (double)sR / (sS * others));
        foreach (var b in bots) b.Dispose();
        StopServerProcess(server);
        return held == clientCount ? 0 : 3;
    }

    internal static string Figures(double[] sorted) =>
        $"median {Pct(sorted, 0.5):F2} ms, p99 {Pct(sorted, 0.99):F2} ms, max {Pct(sorted, 1):F2} ms ({sorted.Length} samples)";

    private static string Ratio(long got, long expected) => expected == 0 ? "n/a" : $"{100.0 * got / expected:F2}%";

    /// <summary>
    /// Expects ascending order and picks a sample by rank, rounding down without interpolation:
    /// with 10 samples p99 is index (int)(0.99 * 9) = 8, the second largest. An empty array gives
    /// NaN.
    /// </summary>
    private static double Pct(double[] sorted, double q) => sorted.Length == 0 ? double.NaN : sorted[Math.Min(sorted.Length - 1, (int)(q * (sorted.Length - 1)))];

    /// <summary>
    /// Process keeps values it has read; without Refresh the second reading could repeat the first
    /// and the difference would be zero.
    /// </summary>
    internal static TimeSpan ProcessCpu(Process p)
    {
        p.Refresh();
        return p.TotalProcessorTime;
    }

    /// <summary>
    /// Binding to port 0 lets the system pick a free UDP port. The socket is closed on return,
    /// which leaves the port for the child to bind.
    /// </summary>
    internal static int FreeLoopbackPort()
    {
        using var probe = new UdpClient(new IPEndPoint(IPAddress.Loopback, 0));
        return ((IPEndPoint)probe.Client.LocalEndPoint!).Port;
    }

    /// <summary>This same program, in server mode, as a child process.</summary>
    internal static Process? StartServerProcess(int port, int maxPerAddress = 0, Action<string>? onLine = null, params string[] extra)
    {
        // Waits until the child says it is listening. After 60 s without that line the child is
        // killed and null returned; otherwise the caller owns the process and ends it with
        // StopServerProcess.
        var self = Environment.ProcessPath!;
        var info = new ProcessStartInfo(self) { RedirectStandardOutput = true, UseShellExecute = false };
        // When the program was started through the dotnet host, ProcessPath is that host, which
        // needs this assembly's path as its first argument.
        if (Path.GetFileNameWithoutExtension(self) == "dotnet") info.ArgumentList.Add(typeof(Program).Assembly.Location);
        // SEEDWAY_LOAD_SERVER_LOG=DIR keeps the servers' full logs (every room and player) for a look afterwards.
        var quiet = Environment.GetEnvironmentVariable("SEEDWAY_LOAD_SERVER_LOG") == null ? new[] { "--quiet" } : [];
        // The bots share one address, so the default of 0 per address, meaning no bound, lets them
        // in; 8000 peers is twice the largest --clients value.
        foreach (var a in new[] { "--port", port.ToString(CultureInfo.InvariantCulture), "--bind", "127.0.0.1", "--stats-interval", "0", "--max-peers", "8000",
                     "--max-per-address", maxPerAddress.ToString(CultureInfo.InvariantCulture) }.Concat(quiet).Concat(extra))
            info.ArgumentList.Add(a);
        var process = Process.Start(info)!;
        var ready = new TaskCompletionSource();
        process.OutputDataReceived += (_, e) =>
        {
            if (e.Data == null) return;
            onLine?.Invoke(e.Data);
            // This text is part of the line Program.Serve logs once the port is open; change both
            // together. It is tested first because that line also contains the word stop.
            if (e.Data.Contains("seedway-server listening", StringComparison.Ordinal)) ready.TrySetResult();
            else if (e.Data.Contains("refused") || e.Data.Contains("stop")) Console.WriteLine("server: " + e.Data);
        };
        // Reading starts after the handler is attached, so the ready line is not missed, and then
        // goes on, so the child does not block on a full pipe.
        process.BeginOutputReadLine();
        if (ready.Task.Wait(TimeSpan.FromSeconds(60))) return process;
        Console.Error.WriteLine("load: the server did not start");
        process.Kill();
        return null;
    }

    /// <summary>The bare LiteNetLib relay of this program, as a child process.</summary>
    private static Process? StartBareRelayProcess(int port)
    {
        var self = Environment.ProcessPath!;
        var info = new ProcessStartInfo(self) { RedirectStandardOutput = true, UseShellExecute = false };
        if (Path.GetFileNameWithoutExtension(self) == "dotnet") info.ArgumentList.Add(typeof(Program).Assembly.Location);
        // The subcommand comes first and selects the relay in place of the room server. Its lines
        // other than the ready one are dropped.
        foreach (var a in new[] { "bare-relay", "--port", port.ToString(CultureInfo.InvariantCulture) }) info.ArgumentList.Add(a);
        var process = Process.Start(info)!;
        var ready = new TaskCompletionSource();
        process.OutputDataReceived += (_, e) =>
        {
            if (e.Data != null && e.Data.Contains("listening", StringComparison.Ordinal)) ready.TrySetResult();
        };
        process.BeginOutputReadLine();
        if (ready.Task.Wait(TimeSpan.FromSeconds(15))) return process;
        Console.Error.WriteLine("load: the bare relay did not start");
        process.Kill();
        return null;
    }

    /// <summary>
    /// Looked up in libc only when first called, so the declaration does no harm on Windows, where
    /// StopServerProcess skips the call.
    /// </summary>
    [DllImport("libc", SetLastError = true)]
    private static extern int kill(int pid, int sig);

    internal static void StopServerProcess(Process server)
    {
        // SIGINT, as Ctrl+C would: the server prints its counts and stops cleanly.
        if (OperatingSystem.IsWindows() || kill(server.Id, 2) != 0) server.Kill();
        if (!server.WaitForExit(10000)) server.Kill();
        // Without a timeout this call also waits until the redirected output has been read to its
        // end, so the child's last lines get through.
        server.WaitForExit();
    }
}
