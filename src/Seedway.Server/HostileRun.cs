/*
 * Tests whether ordinary quick races still work while a crowd of hostile clients presses on the
 * same server. Run starts the server, lets one background thread step the Hostile clients, then
 * launches the game processes and watches their logs and the server's memory until they exit or
 * time runs out. Each game's last JSON line gives its room, place and finish order, from which Run
 * judges the races. It returns 0 when the honest players got through, 3 when they did not, and 1
 * when the server does not start.
 */
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Text.Json;
using Seedway.Net;
using Seedway.Net.Protocol;

namespace Seedway.Server;

/// <summary>
/// `load --hostile`: honest games (real `seedway race quick` processes, headless) race in pairs on a server in a
/// child process while one hostile host, from another loopback address, floods it with connections, holds rooms it
/// never starts and, inside the rooms it gets into, forges finishes and looks. Reports whether every honest player
/// raced and finished with consistent places, their time to the race, and the server's CPU and memory.
/// </summary>
internal static class HostileRun
{
    private static readonly IPAddress HostileAddress = IPAddress.Parse("127.0.0.2");

    /// <summary>
    /// One hostile connection, whose part follows from its index. The background thread steps it,
    /// and Run reads its counters after that thread has ended.
    /// </summary>
    private sealed class Hostile(int index, string version) : IRoomClientListener, IDisposable
    {
        public readonly RoomClient Client = new(null, manualMode: true) { GameVersion = version, NickName = "Ghost" + index, LocalAddress = HostileAddress };
        public readonly int Index = index;
        public DateTime ReconnectAt = DateTime.MinValue;
        public DateTime NextMove = DateTime.MinValue;
        /// <summary>
        /// -1 means no scene is loaded; Step forges nothing until OnSceneLoad has given a number,
        /// and a disconnect sets it back.
        /// </summary>
        public int SceneSeq = -1;
        /// <summary>
        /// First view id of the car by owner, as announced in the current scene; cleared on a scene
        /// load so that ids from an earlier race are not used.
        /// </summary>
        public readonly Dictionary<int, int> Cars = new();
        public long Refused, Kicked, Forgeries, RoomsHeld;

        /// <summary>0-2 hold rooms of the quick-match size, 3-5 join rooms and forge, the rest sit in the lobby.</summary>
        public bool Holder => Index < 3;
        public bool Forger => Index is >= 3 and < 6;

        public void Dispose() => Client.Dispose();

        /// <summary>
        /// Being turned away for the address limit is counted apart from any other loss of
        /// connection. Either way Step tries again after a second.
        /// </summary>
        public void OnDisconnected(DisconnectCause cause)
        {
            if (cause is DisconnectCause.TooManyConnections) Refused++;
            else Kicked++;
            ReconnectAt = DateTime.UtcNow.AddSeconds(1);
            SceneSeq = -1;
        }

        /// <summary>
        /// The client's own name starts with Ghost too, so the test below holds when a forger is
        /// alone or just among its own kind.
        /// </summary>
        public void OnJoinedRoom(Room room)
        {
            if (room.PlayerCount == 1) RoomsHeld++;
            // A forger wants honest company: a room of its own kind it leaves at once and looks again.
            if (Forger && room.Players.All(p => p.NickName.StartsWith("Ghost", StringComparison.Ordinal))) Client.LeaveRoom();
        }

        public void OnSceneLoad(string scene, int seq)
        {
            SceneSeq = seq;
            Cars.Clear();
        }

        public void OnInstantiated(int owner, InstantiateMsg msg) => Cars[owner] = msg.FirstViewId;

        /// <summary>
        /// Polls first, so that the decisions below rest on the current state, then makes at most
        /// one move per interval. Clients that are neither holder nor forger just keep their
        /// connection.
        /// </summary>
        public void Step(IPEndPoint server, DateTime now)
        {
            Client.Poll();
            if (Client.State == ClientState.Disconnected)
            {
                if (now >= ReconnectAt) Client.Connect(server);
                return;
            }
            if (now < NextMove) return;
            // A forger outside a room searches five times a second, to get into honest rooms
            // before they fill; otherwise a move comes once a second.
            NextMove = now.AddSeconds(Forger && !Client.InRoom ? 0.2 : 1);
            if (Client.State == ClientState.ConnectedToMaster)
            {
                if (Holder) Client.CreateRoom(null, 2);
                else if (Forger) Client.JoinRandomRoom(2);
                return;
            }
            if (!Forger || !Client.InRoom || SceneSeq < 0) return;
            // Never a car of its own; every other player's looks made over and ten invented finishers a second.
            var forged = RpcMsg.Normalize([1, 3, 1, 1, 1, "Forged", 99, 1]);
            foreach (var view in Cars.Values) Client.SendRpc(new RpcMsg(SceneSeq, view, "UpdateVisualsRPC", forged));
            // The forged finishers are named Ghost0 to Ghost9, so one that slipped through would
            // show up in the honest players' finish order, where Run looks for that prefix.
            for (var i = 0; i < 10; i++) Client.SendRpc(new RpcMsg(SceneSeq, 1, "CompleteRaceRPC", ["Ghost" + i]));
            Forgeries += 11;
        }
    }

    /// <summary>
    /// One game process with what is learnt about it: InRaceAfter stays null until its log reports
    /// the race, Result until a JSON line has been parsed. Watch starts with the process, so the
    /// staggered launches do not distort the times.
    /// </summary>
    private sealed class Honest(int index, string folder)
    {
        public readonly int Index = index;
        public readonly string Folder = folder;
        public Process? Process;
        public readonly Stopwatch Watch = new();
        public double? InRaceAfter;
        public JsonElement? Result;
        public string LastLine = "";
    }

    public static int Run(string game, int pairs, string version, double bound, CancellationToken cancel)
    {
        if (!File.Exists(game))
            return Program.Usage($"--game: '{game}' is not a file (give the path of seedway.dll, as built in src/Seedway/bin/Release/net10.0)");
        // Room for all honest players on their shared address, with two to spare: 4 pairs would
        // need 10 and get the minimum of 16, 10 pairs get 22.
        var perAddress = Math.Max(16, 2 * pairs + 2);
        var port = LoadRun.FreeLoopbackPort();
        using var server = LoadRun.StartServerProcess(port, perAddress);
        if (server == null) return 1;
        var endpoint = new IPEndPoint(IPAddress.Loopback, port);
        Console.WriteLine($"load --hostile: server pid {server.Id} on 127.0.0.1:{port} (at most {perAddress} connections an address); " +
                          $"{pairs} honest pairs of `seedway race quick --size 2` from 127.0.0.1, one hostile host on {HostileAddress}");

        // Eight more than the server admits from one address, so the hostile host keeps pushing
        // against its limit.
        var hostiles = Enumerable.Range(0, perAddress + 8).Select(i => new Hostile(i, version)).ToList();
        foreach (var h in hostiles) h.Client.Listener = h;
        var stop = false;
        var hostileThread = new Thread(() =>
        {
            while (!Volatile.Read(ref stop))
            {
                var now = DateTime.UtcNow;
                foreach (var h in hostiles) h.Step(endpoint, now);
                Thread.Sleep(5);
            }
        }) { IsBackground = true, Name = "hostile" };
        hostileThread.Start();
        // The hostile host settles in first: every slot of its address taken, its rooms held.
        cancel.WaitHandle.WaitOne(3000);

        // Taken after the hostile clients have settled, so the CPU figure covers the time of the
        // races and not the server's start.
        var cpuStart = LoadRun.ProcessCpu(server);
        var wall = Stopwatch.StartNew();
        // Two players per pair, each with a folder of its own for data and settings, so that
        // LogSays reads the log of that one game.
        var honest = Enumerable.Range(0, 2 * pairs).Select(i => new Honest(i, Directory.CreateTempSubdirectory("seedway-hostile-").FullName)).ToList();
        foreach (var h in honest)
        {
            var info = GameStart(game);
            foreach (var a in new[] { "race", "quick", "--headless", "--autopilot", "--server", $"127.0.0.1:{port}", "--size", "2", "--laps", "1",
                         "--wait", bound.ToString(CultureInfo.InvariantCulture), "--data-dir", h.Folder, "--config-dir", h.Folder })
                info.ArgumentList.Add(a);
            h.Process = Process.Start(info)!;
            h.Process.OutputDataReceived += (_, e) =>
            {
                // Keeps the latest line that starts with a brace, which is parsed as the result
                // after exit; other output is passed over.
                if (e.Data is { } line && line.StartsWith('{')) h.LastLine = line;
            };
            h.Process.BeginOutputReadLine();
            h.Watch.Start();
            cancel.WaitHandle.WaitOne(300);
        }

        long peakMemory = 0;
        // Ends when the games have exited, on cancel, or 60 s after the wait given to them, so a
        // game that hangs cannot hold up the run.
        while (!cancel.IsCancellationRequested && honest.Any(h => !h.Process!.HasExited) && wall.Elapsed.TotalSeconds < bound + 60)
        {
            // Found by reading the logs about every 200 ms, so the times to the race are that
            // coarse.
            foreach (var h in honest.Where(h => h.InRaceAfter == null))
                if (LogSays(h.Folder, "race command: in the race of room")) h.InRaceAfter = h.Watch.Elapsed.TotalSeconds;
            server.Refresh();
            // The highest of the samples taken here; a shorter peak between two of them is missed.
            peakMemory = Math.Max(peakMemory, server.WorkingSet64);
            cancel.WaitHandle.WaitOne(200);
        }
        var seconds = wall.Elapsed.TotalSeconds;
        var cpu = (LoadRun.ProcessCpu(server) - cpuStart).TotalSeconds / seconds;
        foreach (var h in honest)
        {
            if (!h.Process!.HasExited) h.Process.Kill(entireProcessTree: true);
            // Without a timeout this also waits for the redirected output to end, so LastLine is
            // final when it is read next.
            h.Process.WaitForExit();
            // Clone detaches the element from its JsonDocument. A game that printed no JSON keeps
            // a null Result and does not count as finished.
            if (h.LastLine.Length > 0) h.Result = JsonDocument.Parse(h.LastLine).RootElement.Clone();
        }
        // The thread must have ended before its counters are summed and its clients disposed.
        Volatile.Write(ref stop, true);
        hostileThread.Join();

        // A result whose place is not a number is that of a player who did not finish.
        var finished = honest.Where(h => h.Result is { } r && r.GetProperty("place").ValueKind == JsonValueKind.Number).ToList();
        var rooms = finished.GroupBy(h => h.Result!.Value.GetProperty("room").GetString() ?? "").ToList();
        // Sorted places must run from 1 without gap or repeat, and no Ghost may stand in a finish
        // order: 1 and 2 pass, 2 and 2 fail, and an honest player racing beside a hostile one must
        // be first.
        var consistent = rooms.All(g =>
        {
            var places = g.Select(h => h.Result!.Value.GetProperty("place").GetInt32()).Order().ToList();
            var ghosts = g.Any(h => h.Result!.Value.GetProperty("finishOrder").EnumerateArray().Any(n => n.GetString()!.StartsWith("Ghost", StringComparison.Ordinal)));
            return !ghosts && places.SequenceEqual(Enumerable.Range(1, places.Count));
        });
        var pairsTogether = rooms.Count(g => g.Count() == 2);
        var joins = honest.Where(h => h.InRaceAfter != null).Select(h => h.InRaceAfter!.Value).Order().ToArray();

        var raced = honest.Count(h => h.InRaceAfter != null);
        Console.WriteLine($"load --hostile: honest players finished {finished.Count} of {honest.Count} ({raced} reached a race; one left without a partner " +
                          $"waits, as a quick match does); {pairsTogether} rooms raced as an honest pair, {rooms.Count - pairsTogether} as one honest player beside " +
                          $"the hostile host; places consistent in every room: {(consistent ? "yes" : "NO")}");
        Console.WriteLine(FormattableString.Invariant($"load --hostile: time from start to the race scene: median {Pct(joins, 0.5):F1} s, max {Pct(joins, 1):F1} s ({joins.Length} of {honest.Count} got there)"));
        Console.WriteLine(FormattableString.Invariant($"load --hostile: server cpu {cpu:P1} of one core over {seconds:F1} s, peak working set {peakMemory / (1024.0 * 1024):F0} MB"));
        Console.WriteLine($"load --hostile: hostile host: {hostiles.Count} connections kept trying, refused {hostiles.Sum(h => h.Refused)} times for its address, " +
                          $"disconnected {hostiles.Sum(h => h.Kicked)} times, {hostiles.Sum(h => h.RoomsHeld)} rooms made and held, {hostiles.Sum(h => h.Forgeries)} forged calls sent");

        foreach (var h in hostiles) h.Dispose();
        LoadRun.StopServerProcess(server);
        foreach (var h in honest)
        {
            h.Process!.Dispose();
            try
            {
                Directory.Delete(h.Folder, recursive: true);
            }
            catch (IOException)
            {
                // a game's log still open; the temporary folder stays
            }
        }
        // Every player who reached a race finished it in consistent places, and at most one was left waiting: two honest
        // players waiting at once would have been matched with each other.
        return finished.Count == raced && consistent && raced >= honest.Count - 1 ? 0 : 3;
    }

    private static ProcessStartInfo GameStart(string game)
    {
        // A .dll is run through dotnet with its path as the first argument, ahead of those Run
        // adds; anything else is started directly.
        var dll = game.EndsWith(".dll", StringComparison.OrdinalIgnoreCase);
        var info = new ProcessStartInfo(dll ? "dotnet" : game) { RedirectStandardOutput = true, UseShellExecute = false };
        if (dll) info.ArgumentList.Add(game);
        return info;
    }

    private static bool LogSays(string folder, string text)
    {
        var path = Path.Combine(folder, "seedway.log");
        if (!File.Exists(path)) return false;
        try
        {
            // The sharing flags let the game go on writing, or delete the file, while it is read.
            // A failed read counts as not found, and the next round of the loop tries again.
            using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
            using var reader = new StreamReader(stream);
            return reader.ReadToEnd().Contains(text, StringComparison.Ordinal);
        }
        catch (IOException)
        {
            return false;
        }
    }

    /// <summary>
    /// Needs ascending input. The index is cut to a whole number, so of 4 values the median is the
    /// second (0.5 * 3 = 1.5, cut to 1), while q = 1 gives the last. An empty array gives NaN.
    /// </summary>
    private static double Pct(double[] sorted, double q) => sorted.Length == 0 ? double.NaN : sorted[Math.Min(sorted.Length - 1, (int)(q * (sorted.Length - 1)))];
}
