/*
 * Parses the command line and runs the room server, alone or as a node of a cluster. Main declares
 * the options, turns away bad values one at a time and passes the checked settings to Serve, which
 * starts the server, logs counts at intervals and stops it when the token is cancelled. Ctrl+C and
 * SIGTERM both cancel that token, and the load and bare-relay subcommands are invoked with it too.
 * Serve returns 0 after a requested stop and 1 when it cannot join the cluster or listen; bad
 * usage gives 2. LoadRun shares the checking helpers.
 */
using System.CommandLine;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Runtime.InteropServices;
using Seedway.Net.Protocol;
using Seedway.Net.Server;
using Seedway.Server.Cluster;

namespace Seedway.Server;

public static class Program
{
    public static async Task<int> Main(string[] args)
    {
        // Several option defaults are read from this fresh instance, so a default changed in
        // RoomServerOptions shows up in --help as well.
        var defaults = new RoomServerOptions();
        var port = new Option<int>("--port", "-p") { Description = "UDP port to listen on (1-65535)", DefaultValueFactory = _ => 5055 };
        var bind = new Option<string>("--bind") { Description = "address to listen on (0.0.0.0 serves every interface)", DefaultValueFactory = _ => "127.0.0.1" };
        var appId = new Option<string>("--app-id") { Description = $"application id peers must present (1-{NetProtocol.MaxApplicationIdLength} characters)", DefaultValueFactory = _ => NetProtocol.DefaultApplicationId };
        var maxPeers = new Option<int>("--max-peers") { Description = "connections held at most", DefaultValueFactory = _ => defaults.MaxPeers };
        var perAddress = new Option<int>("--max-per-address") { Description = "connections one IP address may hold (0: no bound)", DefaultValueFactory = _ => defaults.MaxPeersPerAddress };
        var inactiveTtl = new Option<double>("--inactive-ttl") { Description = "seconds a player who left as inactive stays in its room", DefaultValueFactory = _ => defaults.InactivePlayerTtlSeconds };
        var inactiveRoom = new Option<int>("--max-inactive-per-room") { Description = "inactive players one room keeps (the oldest goes first)", DefaultValueFactory = _ => defaults.MaxInactivePerRoom };
        var inactiveAll = new Option<int>("--max-inactive") { Description = "inactive players all rooms keep together (the oldest goes first)", DefaultValueFactory = _ => defaults.MaxInactivePlayers };
        var lobbyIdle = new Option<double>("--lobby-idle") { Description = "seconds a peer may sit in the lobby without asking for a room (0: no bound)", DefaultValueFactory = _ => defaults.LobbyIdleSeconds };
        var stalled = new Option<double>("--stalled-room") { Description = "seconds a full or closed room may wait for its race before its players are sent back", DefaultValueFactory = _ => defaults.StalledRoomSeconds };
        var statsInterval = new Option<double>("--stats-interval") { Description = "seconds between lines of counts (0: only at exit)", DefaultValueFactory = _ => 60 };
        var quiet = new Option<bool>("--quiet") { Description = "log only start, counts and stop, not every room and player" };
        var clusterRedis = new Option<string?>("--cluster-redis") { Description = "HOST:PORT of the Redis that holds the cluster's membership; joins (or forms) that cluster (password from SEEDWAY_CLUSTER_REDIS_PASSWORD)" };
        var siloPort = new Option<int>("--silo-port") { Description = "TCP port for the cluster's node-to-node traffic", DefaultValueFactory = _ => 11111 };
        var publicEndpoint = new Option<string?>("--public-endpoint") { Description = "IP:PORT players are sent to when their room is on this node (default: --bind and --port)" };

        var root = new RootCommand("Seedway room server: lobby, rooms and relays for the game's online races.");
        foreach (var o in new Option[] { port, bind, appId, maxPeers, perAddress, inactiveTtl, inactiveRoom, inactiveAll, lobbyIdle, stalled, statsInterval, quiet, clusterRedis, siloPort, publicEndpoint }) root.Options.Add(o);
        root.SetAction(async (parse, cancel) =>
        {
            var bindText = parse.GetValue(bind) ?? "";
            // IPAddress also reads "1.2.3" (as 1.2.0.3); a listening address is written out in full.
            if (!IPAddress.TryParse(bindText, out var address) || (address.AddressFamily == AddressFamily.InterNetwork && bindText.Split('.').Length != 4))
                return Usage($"--bind: '{bindText}' is not an IP address");
            // The socket layer listens on IPv4 only; a group or broadcast address is no place to listen on.
            if (address.AddressFamily != AddressFamily.InterNetwork)
                return Usage($"--bind: '{bindText}' is not an IPv4 address");
            // Under the mask 0xf0, the value 0xe0 matches first bytes 224 to 239, the multicast
            // range: 239 is 0xef and matches, 192 is 0xc0 and does not. The IPv4 check has to come
            // first, as this test only has meaning for a four-byte address.
            if (address.Equals(IPAddress.Broadcast) || (address.GetAddressBytes()[0] & 0xf0) == 0xe0)
                return Usage($"--bind: '{bindText}' is a broadcast or multicast address, not one to listen on");
            var portValue = parse.GetValue(port);
            if (portValue is < 1 or > 65535) return Usage($"--port: {portValue} is not a port from 1 to 65535");
            var every = parse.GetValue(statsInterval);
            // Infinity and NaN fail here too. Zero stays allowed because it turns the periodic
            // lines off; the next check closes the gap between 0 and MinStatsInterval.
            if (Seconds(every, "--stats-interval", 0) is { } badEvery) return Usage(badEvery);
            // A tiny interval would turn the log into a stream of counts on a busy core.
            if (every is > 0 and < MinStatsInterval)
                return Usage($"--stats-interval: {every.ToString(CultureInfo.InvariantCulture)} is neither 0 nor at least {MinStatsInterval.ToString(CultureInfo.InvariantCulture)} seconds");
            // Filled before the values are checked, because options.Problem() ends the chain of
            // checks below; the server is not built until that chain has passed. With --quiet the
            // server gets no log delegate, while Serve's own lines still go to ServerLog.
            var options = new RoomServerOptions
            {
                ApplicationId = parse.GetValue(appId)!,
                MaxPeers = parse.GetValue(maxPeers),
                MaxPeersPerAddress = parse.GetValue(perAddress),
                InactivePlayerTtlSeconds = parse.GetValue(inactiveTtl),
                MaxInactivePerRoom = parse.GetValue(inactiveRoom),
                MaxInactivePlayers = parse.GetValue(inactiveAll),
                LobbyIdleSeconds = parse.GetValue(lobbyIdle),
                StalledRoomSeconds = parse.GetValue(stalled),
                Log = parse.GetValue(quiet) ? null : ServerLog.Line,
            };
            // Each helper returns null for a good value, so ?? moves on to the next check and
            // stops at the first problem. Several bad values therefore give one message, and
            // Problem() runs only when the checks before it have passed.
            var wrong = Check(parse.GetValue(appId)!.Length is >= 1 and <= NetProtocol.MaxApplicationIdLength, "--app-id", $"'{parse.GetValue(appId)}' is not 1 to {NetProtocol.MaxApplicationIdLength} characters")
                ?? Whole(parse.GetValue(maxPeers), "--max-peers", 1, 100000)
                ?? Whole(parse.GetValue(perAddress), "--max-per-address", 0, 100000)
                ?? Seconds(parse.GetValue(inactiveTtl), "--inactive-ttl", 0)
                ?? Whole(parse.GetValue(inactiveRoom), "--max-inactive-per-room", 0, 10000)
                ?? Whole(parse.GetValue(inactiveAll), "--max-inactive", 0, 1000000)
                ?? Seconds(parse.GetValue(lobbyIdle), "--lobby-idle", 0)
                ?? Seconds(parse.GetValue(stalled), "--stalled-room", 1)
                ?? options.Problem();
            if (wrong != null) return Usage(wrong);
            ClusterSettings? cluster = null;
            // Without --cluster-redis, or with an empty one, cluster stays null and Serve runs a
            // single server; --silo-port and --public-endpoint are then not looked at.
            if (parse.GetValue(clusterRedis) is { Length: > 0 } redis)
            {
                var listen = parse.GetValue(port);
                IPEndPoint? advertised;
                if (parse.GetValue(publicEndpoint) is { } text)
                {
                    // TryParse accepts an address without a port and reports port 0, so such an
                    // entry is turned away here. The any-address is refused because it names no
                    // host that players could be sent to.
                    if (!IPEndPoint.TryParse(text, out advertised) || advertised.Port == 0 || advertised.Address.Equals(IPAddress.Any))
                        return Usage($"--public-endpoint: '{text}' must be an IP address and a port, such as 192.0.2.7:5055");
                }
                else if (address.Equals(IPAddress.Any) || listen == 0)
                    return Usage("--public-endpoint: a cluster node bound to every interface needs IP:PORT, the address players are sent to");
                else advertised = new IPEndPoint(address, listen);
                var silo = parse.GetValue(siloPort);
                if (Whole(silo, "--silo-port", 1, 65535) is { } badSilo) return Usage(badSilo);
                cluster = new ClusterSettings(redis, silo, advertised, options.ApplicationId);
            }
            return await Serve(options, address, portValue, every, cluster, cancel);
        });

        root.Subcommands.Add(LoadRun.Command());
        root.Subcommands.Add(BareRelay.Command());
        // Ctrl+C and SIGTERM stop the server through its own token, so it can say goodbye and exit with 0.
        using var stop = new CancellationTokenSource();
        // Setting Cancel keeps the runtime from ending the process at once; the token then lets
        // the running command finish in its own order.
        Console.CancelKeyPress += (_, e) =>
        {
            e.Cancel = true;
            stop.Cancel();
        };
        // The using keeps the registration alive until Main ends; disposing it sooner would bring
        // back the default reaction to SIGTERM.
        using var term = PosixSignalRegistration.Create(PosixSignal.SIGTERM, ctx =>
        {
            ctx.Cancel = true;
            stop.Cancel();
        });
        var parsed = root.Parse(args);
        // A wrong word or value is one line and exit code 2, never a stack trace and never ignored.
        if (parsed.Errors.Count > 0) return Usage(parsed.Errors[0].Message);
        // A null timeout turns off the library's own handling of Ctrl+C and termination, which
        // leaves the two handlers above in charge. Their token reaches the chosen command as its
        // cancel parameter.
        return await parsed.InvokeAsync(new InvocationConfiguration { ProcessTerminationTimeout = null }, stop.Token);
    }

    private const double MinStatsInterval = 0.1;

    /// <summary>
    /// Null means no problem, which is what lets callers chain checks with ??.
    /// </summary>
    internal static string? Check(bool ok, string option, string problem) => ok ? null : $"{option}: {problem}";

    /// <summary>
    /// Both bounds are inclusive: --pairs, checked with 1 and 16, accepts 16 and refuses 17.
    /// </summary>
    internal static string? Whole(int value, string option, int min, int max) =>
        Check(value >= min && value <= max, option, $"{value.ToString(CultureInfo.InvariantCulture)} is not a whole number from {min.ToString(CultureInfo.InvariantCulture)} to {max.ToString(CultureInfo.InvariantCulture)}");

    /// <summary>
    /// NaN and infinity are refused whatever the bounds. The default maximum is one day, 86400 s;
    /// LoadRun also checks rates with this, passing its own maximum and unit.
    /// </summary>
    internal static string? Seconds(double value, string option, double min, double max = 86400, string unit = " seconds") =>
        Check(double.IsFinite(value) && value >= min && value <= max, option,
            $"{value.ToString(CultureInfo.InvariantCulture)} is not from {min.ToString(CultureInfo.InvariantCulture)} to {max.ToString(CultureInfo.InvariantCulture)}{unit}");

    /// <summary>Says what is wrong in one line on the error stream; exit code 2.</summary>
    internal static int Usage(string problem)
    {
        Console.Error.WriteLine($"seedway-server: {problem} (seedway-server --help lists the options)");
        return 2;
    }

    /// <summary>
    /// Expects settings that Main has checked. Disposal runs in reverse order of declaration, so
    /// the node goes before the server it was given.
    /// </summary>
    private static async Task<int> Serve(RoomServerOptions options, IPAddress address, int port, double statsEvery, ClusterSettings? cluster, CancellationToken cancel)
    {
        using var server = new RoomServer(options);
        await using var node = cluster == null ? null : new ClusterNode(cluster, server, ServerLog.Line);
        if (node != null)
        {
            // The node joins the cluster before it takes players, so its first join already sees every room.
            server.Directory = node;
            // A cancel during the join is left out of the catch, so it is not reported as a failed
            // join. Other errors become one line with the innermost message, and the server is not
            // started.
            try
            {
                await node.Start(cancel);
            }
            catch (Exception e) when (e is not OperationCanceledException)
            {
                Console.Error.WriteLine($"seedway-server: cannot join the cluster at {cluster!.RedisForLog} (silo port {cluster.SiloPort}): {e.GetBaseException().Message}");
                return 1;
            }
        }
        if (!server.Start(address, port))
        {
            Console.Error.WriteLine($"seedway-server: cannot listen on {address}:{port} (is another server running there, or is the address not on this machine?)");
            return 1;
        }
        // LoadRun.StartServerProcess waits for the words "seedway-server listening" in this line,
        // so it must come after Start has succeeded and keep that wording.
        ServerLog.Line($"seedway-server listening on {address}:{server.Port}, application '{options.ApplicationId}', protocol {NetProtocol.Version}; Ctrl+C stops");
        var cpu = new CpuMeter();
        try
        {
            // A cancel makes Delay throw, which is the way out of this loop. With an interval of 0
            // the wait is infinite, so no periodic line appears and only the final counts are
            // logged.
            while (true)
            {
                await Task.Delay(statsEvery > 0 ? TimeSpan.FromSeconds(statsEvery) : Timeout.InfiniteTimeSpan, cancel);
                ServerLog.Line(ServerLog.Counts(server.GetStats(), cpu));
            }
        }
        catch (OperationCanceledException)
        {
            // Ctrl+C or a termination request
        }
        ServerLog.Line("stopping");
        // Taken before Stop, so the last line of counts describes the server while it was still
        // running.
        var final = server.GetStats();
        server.Stop();
        ServerLog.Line(ServerLog.Counts(final, cpu));
        ServerLog.Line("stopped");
        return 0;
    }
}
