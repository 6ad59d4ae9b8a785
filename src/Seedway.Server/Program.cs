using System.CommandLine;
using System.Net;
using System.Runtime.InteropServices;
using Seedway.Net.Protocol;
using Seedway.Net.Server;
using Seedway.Server.Cluster;

namespace Seedway.Server;

public static class Program
{
    public static async Task<int> Main(string[] args)
    {
        var port = new Option<int>("--port", "-p") { Description = "UDP port to listen on", DefaultValueFactory = _ => 5055 };
        var bind = new Option<string>("--bind") { Description = "address to listen on (0.0.0.0 serves every interface)", DefaultValueFactory = _ => "127.0.0.1" };
        var appId = new Option<string>("--app-id") { Description = "application id peers must present", DefaultValueFactory = _ => NetProtocol.DefaultApplicationId };
        var maxPeers = new Option<int>("--max-peers") { Description = "connections held at most", DefaultValueFactory = _ => 4096 };
        var inactiveTtl = new Option<double>("--inactive-ttl") { Description = "seconds a player who left as inactive stays in its room", DefaultValueFactory = _ => 60 };
        var statsInterval = new Option<double>("--stats-interval") { Description = "seconds between lines of counts (0: only at exit)", DefaultValueFactory = _ => 60 };
        var quiet = new Option<bool>("--quiet") { Description = "log only start, counts and stop, not every room and player" };
        var clusterRedis = new Option<string?>("--cluster-redis") { Description = "HOST:PORT of the Redis that holds the cluster's membership; joins (or forms) that cluster (password from SEEDWAY_CLUSTER_REDIS_PASSWORD)" };
        var siloPort = new Option<int>("--silo-port") { Description = "TCP port for the cluster's node-to-node traffic", DefaultValueFactory = _ => 11111 };
        var publicEndpoint = new Option<string?>("--public-endpoint") { Description = "IP:PORT players are sent to when their room is on this node (default: --bind and --port)" };

        var root = new RootCommand("Seedway room server: lobby, rooms and relays for the game's online races.");
        foreach (var o in new Option[] { port, bind, appId, maxPeers, inactiveTtl, statsInterval, quiet, clusterRedis, siloPort, publicEndpoint }) root.Options.Add(o);
        root.SetAction(async (parse, cancel) =>
        {
            if (!IPAddress.TryParse(parse.GetValue(bind), out var address))
            {
                Console.Error.WriteLine($"seedway-server: '{parse.GetValue(bind)}' is not an IP address");
                return 2;
            }
            var options = new RoomServerOptions
            {
                ApplicationId = parse.GetValue(appId)!,
                MaxPeers = parse.GetValue(maxPeers),
                InactivePlayerTtlSeconds = parse.GetValue(inactiveTtl),
                Log = parse.GetValue(quiet) ? null : ServerLog.Line,
            };
            ClusterSettings? cluster = null;
            if (parse.GetValue(clusterRedis) is { Length: > 0 } redis)
            {
                var listen = parse.GetValue(port);
                IPEndPoint? advertised;
                if (parse.GetValue(publicEndpoint) is { } text)
                {
                    if (!IPEndPoint.TryParse(text, out advertised) || advertised.Port == 0 || advertised.Address.Equals(IPAddress.Any))
                    {
                        Console.Error.WriteLine($"seedway-server: --public-endpoint '{text}' must be an IP address and a port, such as 192.0.2.7:5055");
                        return 2;
                    }
                }
                else if (address.Equals(IPAddress.Any) || listen == 0)
                {
                    Console.Error.WriteLine("seedway-server: a cluster node bound to every interface (or to port 0) needs --public-endpoint IP:PORT, the address players are sent to");
                    return 2;
                }
                else advertised = new IPEndPoint(address, listen);
                var silo = parse.GetValue(siloPort);
                if (silo is < 1 or > 65535)
                {
                    Console.Error.WriteLine("seedway-server: --silo-port must be from 1 to 65535");
                    return 2;
                }
                cluster = new ClusterSettings(redis, silo, advertised, options.ApplicationId);
            }
            return await Serve(options, address, parse.GetValue(port), parse.GetValue(statsInterval), cluster, cancel);
        });

        root.Subcommands.Add(LoadRun.Command());
        // Ctrl+C and SIGTERM stop the server through its own token, so it can say goodbye and exit with 0.
        using var stop = new CancellationTokenSource();
        Console.CancelKeyPress += (_, e) =>
        {
            e.Cancel = true;
            stop.Cancel();
        };
        using var term = PosixSignalRegistration.Create(PosixSignal.SIGTERM, ctx =>
        {
            ctx.Cancel = true;
            stop.Cancel();
        });
        return await root.Parse(args).InvokeAsync(new InvocationConfiguration { ProcessTerminationTimeout = null }, stop.Token);
    }

    private static async Task<int> Serve(RoomServerOptions options, IPAddress address, int port, double statsEvery, ClusterSettings? cluster, CancellationToken cancel)
    {
        using var server = new RoomServer(options);
        await using var node = cluster == null ? null : new ClusterNode(cluster, server, ServerLog.Line);
        if (node != null)
        {
            // The node joins the cluster before it takes players, so its first join already sees every room.
            server.Directory = node;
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
            Console.Error.WriteLine($"seedway-server: cannot listen on {address}:{port} (is another server running there?)");
            return 1;
        }
        ServerLog.Line($"seedway-server listening on {address}:{server.Port}, application '{options.ApplicationId}', protocol {NetProtocol.Version}; Ctrl+C stops");
        var cpu = new CpuMeter();
        try
        {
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
        var final = server.GetStats();
        server.Stop();
        ServerLog.Line(ServerLog.Counts(final, cpu));
        ServerLog.Line("stopped");
        return 0;
    }
}
