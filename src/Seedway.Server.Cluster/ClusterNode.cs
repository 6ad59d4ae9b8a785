using System.Net;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;
using Orleans;
using Orleans.Configuration;
using Orleans.Hosting;
using Orleans.Runtime;
using Seedway.Net;
using Seedway.Net.Server;
using Seedway.Server.Cluster.Grains;
using StackExchange.Redis;

namespace Seedway.Server.Cluster;

/// <summary>How a room server takes part in a cluster.</summary>
public sealed record ClusterSettings(string Redis, int SiloPort, IPEndPoint PublicEndpoint, string ApplicationId)
{
    /// <summary>Read for the Redis password, so that it stands neither on the command line nor in a log.</summary>
    public const string PasswordVariable = "SEEDWAY_CLUSTER_REDIS_PASSWORD";

    /// <summary>The Redis endpoints alone, for logs: options after the first comma may hold a password.</summary>
    public string RedisForLog => Redis.Split(',')[0];

    /// <summary>
    /// Membership timing: a killed node stops answering probes at once, and with these it is declared dead
    /// (and its rooms leave the directory) within about <see cref="DirectoryBoundSeconds"/> seconds.
    /// </summary>
    public static readonly TimeSpan ProbeTimeout = TimeSpan.FromSeconds(1);

    public const int MissedProbes = 3;

    public const int DirectoryBoundSeconds = 15;
}

/// <summary>
/// One node of the room service's cluster: an Orleans silo (membership in Redis) beside the node's own room server.
/// It answers the server's directory questions through the directory grain and reports the node's rooms to it.
/// Rooms, their state streams and calls stay in the room server; only joins and creations go through the cluster.
/// </summary>
public sealed class ClusterNode : IRoomDirectory, IAsyncDisposable
{
    private static readonly TimeSpan ReportEvery = TimeSpan.FromMilliseconds(100);
    private static readonly TimeSpan ReportAtLeastEvery = TimeSpan.FromSeconds(1);

    private readonly ClusterSettings settings;
    private readonly RoomServer server;
    private readonly Action<string> log;
    private readonly CancellationTokenSource stop = new();
    private IHost? host;
    private IGrainFactory? grains;
    private SiloAddress? silo;
    private Task? reporting;
    private Task? watching;

    public ClusterNode(ClusterSettings settings, RoomServer server, Action<string> log)
    {
        this.settings = settings;
        this.server = server;
        this.log = log;
    }

    public string? NodeName => silo?.ToString();

    /// <summary>Starts the silo and joins (or forms) the cluster of every node naming the same Redis.</summary>
    public async Task Start(CancellationToken cancel)
    {
        var redis = ConfigurationOptions.Parse(settings.Redis);
        redis.AbortOnConnectFail = false;
        if (Environment.GetEnvironmentVariable(ClusterSettings.PasswordVariable) is { Length: > 0 } password) redis.Password = password;
        var builder = Host.CreateApplicationBuilder();
        builder.Logging.ClearProviders();
        builder.Logging.AddSimpleConsole(o => o.SingleLine = true).SetMinimumLevel(LogLevel.Warning).AddFilter("Orleans.Runtime.Silo", LogLevel.Error);
        builder.UseOrleans(silo =>
        {
            silo.UseRedisClustering(o => o.ConfigurationOptions = redis);
            // The directory grain must have exactly one activation even while nodes come and go: the default
            // directory may briefly hold two, each hearing only some nodes' reports.
#pragma warning disable ORLEANSEXP003
            silo.AddDistributedGrainDirectory();
#pragma warning restore ORLEANSEXP003
            silo.Configure<ClusterOptions>(o =>
            {
                o.ClusterId = settings.ApplicationId;
                o.ServiceId = "seedway-rooms";
            });
            // Nodes talk to each other only; no Orleans client connects from outside.
            silo.ConfigureEndpoints(settings.PublicEndpoint.Address, settings.SiloPort, 0, listenOnAnyHostAddress: true);
            silo.Configure<ClusterMembershipOptions>(o =>
            {
                o.ProbeTimeout = ClusterSettings.ProbeTimeout;
                o.NumMissedProbesLimit = ClusterSettings.MissedProbes;
                o.TableRefreshTimeout = TimeSpan.FromSeconds(2);
            });
            silo.Configure<SiloMessagingOptions>(o => o.ResponseTimeout = TimeSpan.FromSeconds(5));
        });
        host = builder.Build();
        await host.StartAsync(cancel);
        grains = host.Services.GetRequiredService<IGrainFactory>();
        silo = host.Services.GetRequiredService<ILocalSiloDetails>().SiloAddress;
        log($"cluster: node {silo} joined the cluster '{settings.ApplicationId}' (membership in Redis at {settings.RedisForLog}); players are sent here at {settings.PublicEndpoint}");
        // Known to the directory before the first player comes, so rooms made here at once are placed here.
        await Report(cancel);
        reporting = Task.Run(() => ReportLoop(stop.Token), CancellationToken.None);
        watching = Task.Run(() => WatchMembership(host.Services.GetRequiredService<IClusterMembershipService>(), stop.Token), CancellationToken.None);
    }

    public async ValueTask DisposeAsync()
    {
        stop.Cancel();
        foreach (var t in new[] { reporting, watching })
        {
            if (t == null) continue;
            try
            {
                await t;
            }
            catch (OperationCanceledException)
            {
            }
        }
        if (host != null)
        {
            // A stopped node leaves the membership at once, so its rooms go from the directory without waiting for probes.
            using var bound = new CancellationTokenSource(TimeSpan.FromSeconds(20));
            try
            {
                await host.StopAsync(bound.Token);
            }
            catch (OperationCanceledException)
            {
            }
            host.Dispose();
        }
        stop.Dispose();
    }

    private IRoomDirectoryGrain Directory => grains!.GetGrain<IRoomDirectoryGrain>(0);

    private async Task ReportLoop(CancellationToken cancel)
    {
        var sentVersion = -1L;
        var sentAt = DateTime.MinValue;
        while (!cancel.IsCancellationRequested)
        {
            await Task.Delay(ReportEvery, cancel);
            var version = server.RoomsVersion;
            if (version == sentVersion && DateTime.UtcNow - sentAt < ReportAtLeastEvery) continue;
            try
            {
                await Report(cancel);
                sentVersion = version;
                sentAt = DateTime.UtcNow;
            }
            catch (Exception e) when (e is not OperationCanceledException)
            {
                log($"cluster: reporting rooms failed: {e.GetBaseException().Message}");
            }
        }
    }

    private Task Report(CancellationToken cancel)
    {
        cancel.ThrowIfCancellationRequested();
        var rooms = server.DirectoryRooms().Select(r => new RoomEntry(r.Name, r.GameVersion, r.Players, r.MaxPlayers, r.IsOpen, r.IsVisible, r.CreatedTicks)).ToArray();
        return Directory.Report(new NodeReport(silo!, settings.PublicEndpoint.Address.ToString(), settings.PublicEndpoint.Port, server.GetStats().Peers, rooms));
    }

    private async Task WatchMembership(IClusterMembershipService membership, CancellationToken cancel)
    {
        var known = new Dictionary<SiloAddress, SiloStatus>();
        await foreach (var snapshot in membership.MembershipUpdates.WithCancellation(cancel))
        {
            foreach (var member in snapshot.Members.Values)
            {
                if (known.TryGetValue(member.SiloAddress, out var was) && was == member.Status) continue;
                known[member.SiloAddress] = member.Status;
                if (member.Status == SiloStatus.Active) log($"cluster: node {member.SiloAddress} is active");
                else if (member.Status == SiloStatus.Dead && was != SiloStatus.None) log($"cluster: node {member.SiloAddress} is dead; its rooms left the directory");
            }
        }
    }

    // ---------------------------------------------------------------- the room server's questions

    public Task<DirectoryAnswer> JoinRandom(DirectoryPlayer player, int roomSize) => Ask(d => d.JoinRandom(silo!, SeekerOf(player), roomSize));

    public Task<DirectoryAnswer> JoinNamed(DirectoryPlayer player, string roomName) => Ask(d => d.JoinNamed(silo!, SeekerOf(player), roomName));

    public Task<DirectoryAnswer> Create(DirectoryPlayer player, string roomName, int maxPlayers) => Ask(d => d.Create(silo!, SeekerOf(player), roomName, maxPlayers));

    public Task<DirectoryAnswer> Redeem(DirectoryPlayer player, string ticket) => Ask(d => d.Redeem(silo!, SeekerOf(player), ticket));

    private static Seeker SeekerOf(DirectoryPlayer p) => new(p.GameVersion, p.NickName, p.Address.ToString());

    private async Task<DirectoryAnswer> Ask(Func<IRoomDirectoryGrain, Task<Verdict>> question)
    {
        if (grains == null) throw new InvalidOperationException("the cluster node has not started");
        for (var attempt = 0; ; attempt++)
        {
            var v = await question(Directory);
            if (v.Kind != VerdictKind.Retry || attempt >= 15) return Answer(v);
            await Task.Delay(250);
        }
    }

    private static DirectoryAnswer Answer(Verdict v)
    {
        var op = (RoomOperation)v.Operation;
        return v.Kind switch
        {
            VerdictKind.JoinHere => DirectoryAnswer.JoinHere(op, v.RoomName),
            VerdictKind.CreateHere => DirectoryAnswer.CreateHere(op, v.RoomName, v.MaxPlayers),
            VerdictKind.Redirect => DirectoryAnswer.Redirect(op, v.Host, v.Port, v.Ticket),
            VerdictKind.Failed => DirectoryAnswer.Fail(op, (RoomError)v.Error, v.Message),
            _ => DirectoryAnswer.Fail(op, RoomError.ServerBusy, "the room directory is settling; try again"),
        };
    }
}
