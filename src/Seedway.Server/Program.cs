using System.CommandLine;
using System.Net;
using System.Runtime.InteropServices;
using Seedway.Net.Protocol;
using Seedway.Net.Server;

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

        var root = new RootCommand("Seedway room server: lobby, rooms and relays for the game's online races.");
        foreach (var o in new Option[] { port, bind, appId, maxPeers, inactiveTtl, statsInterval, quiet }) root.Options.Add(o);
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
            return await Serve(options, address, parse.GetValue(port), parse.GetValue(statsInterval), cancel);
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

    private static async Task<int> Serve(RoomServerOptions options, IPAddress address, int port, double statsEvery, CancellationToken cancel)
    {
        using var server = new RoomServer(options);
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
