/*
 * Runs the server and the game as child processes, and collects what they print so that tests can
 * wait for a text or read a result. The RoomServerProcess constructor returns only once the server
 * reports that it is listening, so its endpoint can be used at once. A GamePeer writes its profile
 * when constructed, but needs Start before Finish or WaitForLog. Its progress is followed through
 * its log file, its outcome through the JSON on its standard output. Disposing either one kills a
 * process that is still running.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Text.Json;
using Seedway.Game.Profile;
using System.Globalization;

namespace Seedway.App.Tests;

/// <summary>The built seedway-server on a free loopback port, as a process of its own.</summary>
public sealed class RoomServerProcess : IDisposable
{
    /// <summary>
    /// Filled by output callbacks on other threads, so it is touched only under its own lock.
    /// </summary>
    private readonly List<string> lines = new();
    public readonly Process Process;
    /// <summary>
    /// Field initialisers run before the constructor body, so the port is known when the arguments
    /// are built.
    /// </summary>
    public readonly int Port = FreeUdpPort();

    public RoomServerProcess(params string[] extra)
    {
        var info = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        info.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "seedway-server.dll"));
        foreach (var a in new[] { "--port", Port.ToString(CultureInfo.InvariantCulture), "--bind", "127.0.0.1" }.Concat(extra)) info.ArgumentList.Add(a);
        Process = Process.Start(info)!;
        // Data is null when the stream ends. Both streams are read all the time, since a child
        // blocks once an unread pipe is full.
        Process.OutputDataReceived += (_, e) => { if (e.Data != null) lock (lines) lines.Add(e.Data); };
        Process.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (lines) lines.Add("stderr: " + e.Data); };
        Process.BeginOutputReadLine();
        Process.BeginErrorReadLine();
        var watch = Stopwatch.StartNew();
        while (!Lines.Any(l => l.Contains("listening")))
        {
            // An early exit fails at once with the output so far, without sitting out the 60
            // seconds.
            if (Process.HasExited || watch.Elapsed.TotalSeconds > 60) Assert.Fail("seedway-server did not start:\n" + string.Join("\n", Lines));
            Thread.Sleep(20);
        }
    }

    public string Endpoint => $"127.0.0.1:{Port}";

    /// <summary>
    /// A copy taken under the lock, so callers can go through it while new lines arrive.
    /// </summary>
    public string[] Lines
    {
        get { lock (lines) return lines.ToArray(); }
    }

    /// <summary>Waits until the server has logged a line with this text.</summary>
    public void WaitFor(string text, double seconds)
    {
        var watch = Stopwatch.StartNew();
        // Looks through the whole history each time, so a line logged before the call counts too.
        while (!Lines.Any(l => l.Contains(text, StringComparison.Ordinal)))
        {
            if (watch.Elapsed.TotalSeconds > seconds) Assert.Fail($"the server never logged '{text}':\n" + string.Join("\n", Lines));
            Thread.Sleep(50);
        }
    }

    /// <summary>
    /// Port 0 lets the system choose; the socket closes on return, so another process can bind the
    /// number.
    /// </summary>
    public static int FreeTcpPort()
    {
        using var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        socket.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        return ((IPEndPoint)socket.LocalEndPoint!).Port;
    }

    /// <summary>
    /// TCP and UDP ports are separate, so a UDP server needs a number that was tried with a UDP
    /// socket.
    /// </summary>
    public static int FreeUdpPort()
    {
        using var socket = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
        socket.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        return ((IPEndPoint)socket.LocalEndPoint!).Port;
    }

    public void Dispose()
    {
        if (!Process.HasExited) Process.Kill();
        // Kill only asks for the end; waiting makes sure the process is gone before the next test
        // step.
        Process.WaitForExit();
        Process.Dispose();
    }
}

/// <summary>One player's game, `seedway race ...` headless, with a data folder (and a profile) of its own.</summary>
public sealed class GamePeer : IDisposable
{
    private readonly List<string> output = new();
    /// <summary>
    /// Kept apart from standard output, so that the search for the result line never meets error
    /// text.
    /// </summary>
    private readonly List<string> errors = new();
    public readonly string Folder = Directory.CreateTempSubdirectory("seedway-online-").FullName;
    public readonly string Nick;
    /// <summary>
    /// Null until Start.
    /// </summary>
    public Process? Process { get; private set; }

    public GamePeer(string nick, CarId car = CarId.DerbyCar, int skin = 0, AdditionalCarDetail detail = AdditionalCarDetail.None,
        AdditionalCarNickIcon icon = AdditionalCarNickIcon.None, int level = 1, AdditionalCarNeons neon = AdditionalCarNeons.None,
        AdditionalCarTrails trail = AdditionalCarTrails.None)
    {
        Nick = nick;
        // A returning player with a look of its own (the race shows what is selected).
        var data = new PlayerData
        {
            PlayerNickName = nick,
            SelectedCar = car,
            SelectedCarSkin = skin,
            AdditionalCarDetail = detail,
            AdditionalCarNickIcon = icon,
            AdditionalCarNeons = neon,
            AdditionalCarTrails = trail,
            Level = level,
            Experience = 0,
            ExpGate = 100,
            Money = 100,
            CameraSettings = new CameraSettings(6f, 3f, 0, 1, 0, 5f),
            UnlockedcarsData = new List<string> { "dull" },
            OwnedCups = new List<CupsRecord>(),
            OwnedCards = new List<CardStack>(),
            OwnedLootboxes = new List<LootboxesRecord>(),
        };
        // Goes into the folder that Start passes as the data folder, so the game finds this
        // profile on its first load.
        PlayerDataSerializer.WriteFile(data, PlayerDataSerializer.SavePathIn(Folder));
    }

    public void Start(params string[] args)
    {
        var info = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        info.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "seedway.dll"));
        foreach (var a in args) info.ArgumentList.Add(a);
        foreach (var a in new[] { "--data-dir", Folder, "--config-dir", Folder }) info.ArgumentList.Add(a);
        Process = Process.Start(info)!;
        Process.OutputDataReceived += (_, e) => { if (e.Data != null) lock (output) output.Add(e.Data); };
        Process.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (errors) errors.Add(e.Data); };
        Process.BeginOutputReadLine();
        Process.BeginErrorReadLine();
    }

    /// <summary>
    /// Read afresh on each access, and empty while the game has not created the file yet.
    /// </summary>
    public string Log => File.Exists(Path.Combine(Folder, "seedway.log")) ? ReadShared(Path.Combine(Folder, "seedway.log")) : "";

    private static string ReadShared(string path)
    {
        // The game may still have the file open for writing, so the reader must allow others to
        // write and delete or the open can fail.
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        using var reader = new StreamReader(stream);
        return reader.ReadToEnd();
    }

    /// <summary>Waits for the process to end; its exit code and the JSON result line it printed last.</summary>
    public (int Code, JsonElement Result) Finish(double seconds)
    {
        if (!Process!.WaitForExit(TimeSpan.FromSeconds(seconds)))
        {
            Process.Kill(entireProcessTree: true);
            Assert.Fail($"{Nick} did not finish within {seconds} s; log tail:\n{Tail()}");
        }
        // The wait with a timeout can return before the output callbacks have finished. This one
        // also waits for them; without it the last line, the result, could be missing.
        Process.WaitForExit();
        string? line;
        // Other output may surround the result: of "{a}", "text", "{b}" this takes "{b}".
        lock (output) line = output.LastOrDefault(l => l.StartsWith('{'));
        Assert.True(line != null, $"{Nick} printed no result line (exit {Process.ExitCode}); stderr: {string.Join("\n", errors)}\nlog tail:\n{Tail()}");
        // The clone does not depend on the document it was parsed from, so callers can keep it.
        return (Process.ExitCode, JsonDocument.Parse(line!).RootElement.Clone());
    }

    /// <summary>Waits until the game's log has a line with this text.</summary>
    public void WaitForLog(string text, double seconds)
    {
        var watch = Stopwatch.StartNew();
        while (!Log.Contains(text, StringComparison.Ordinal))
        {
            // A game that has exited will log nothing more, so there is no point in waiting out
            // the time.
            if (watch.Elapsed.TotalSeconds > seconds || Process!.HasExited) Assert.Fail($"{Nick} never logged '{text}'; log tail:\n{Tail()}");
            Thread.Sleep(50);
        }
    }

    /// <summary>
    /// Ends the game without a chance to leave its room, which is how a test makes a player drop
    /// out. Does nothing before Start.
    /// </summary>
    public void Kill() => Process?.Kill(entireProcessTree: true);

    /// <summary>
    /// A log ending in a line break gives an empty last piece, so 40 pieces then hold 39 lines of
    /// text.
    /// </summary>
    public string Tail() => string.Join("\n", Log.Split('\n').TakeLast(40));

    public void Dispose()
    {
        // The pattern is false for a game never started as well as for one that has ended.
        if (Process is { HasExited: false }) Process.Kill(entireProcessTree: true);
        Process?.Dispose();
        try
        {
            // A file still in use can stop the deletion; the folder then stays behind, and the
            // test does not fail for it.
            Directory.Delete(Folder, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
