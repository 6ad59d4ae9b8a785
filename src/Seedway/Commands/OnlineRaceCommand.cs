/*
 * Builds the `quick` and `room` subcommands, whose actions both end in Run. Option validators
 * reject bad input at parse time, so the actions can rely on the ranges checked there. Run first
 * writes process-wide state (the region table and the next race's options) and only then calls
 * RaceCommand.RunRace, because the callbacks it passes read that state once the game is running.
 * Those callbacks start the run, bound the wait for a race, and keep the process alive while a
 * room server hosted here still has other players.
 */
using System.CommandLine;
using System.Net;
using Seedway.Engine;
using Seedway.Game;
using Seedway.Game.Content;
using Seedway.Game.Online;
using Seedway.Game.Profile;
using Seedway.Game.RaceRuns;
using Seedway.Net;
using Seedway.Net.Server;

namespace Seedway.Commands;

/// <summary>
/// `seedway race quick` and `seedway race room NAME`: the online races of the real menu, at the pace of the wall
/// clock (the server and the other players keep real time). Each prints the offline command's JSON line with
/// mode "online", the room and this player's actor number, and exits 3 when no race came about in time.
/// </summary>
public static class OnlineRaceCommand
{
    /// <summary>Default bound of real time for a race to begin (the room to fill and the lights to go green).</summary>
    public const double DefaultWaitSeconds = 120;

    public static readonly Option<int?> Laps = new("--laps") { Description = "Laps of this player's race (give every player of the room the same; default from data/race.json)." };
    public static readonly Option<double> Wait = new("--wait") { Description = $"Give up when no race has begun after this many seconds of real time (default {DefaultWaitSeconds}).", DefaultValueFactory = _ => DefaultWaitSeconds };
    public static readonly Option<string?> Server = new("--server") { Description = "Room server as address:port for every region, instead of data/regions.json." };
    public static readonly Option<string?> Nick = new("--nick") { Description = "A new profile's nickname, typed into the welcome screen (a returning player keeps theirs)." };

    /// <summary>
    /// The options are static objects shared by both commands, so their validators are attached
    /// here, once per process. Attaching them in AddOptions, which runs once for each command,
    /// would report every error twice.
    /// </summary>
    static OnlineRaceCommand()
    {
        Laps.Validators.Add(r =>
        {
            if (OptionChecks.Value<int?>(r) is int l && l < 1) r.AddError("--laps must be 1 or more");
        });
        Wait.Validators.Add(r =>
        {
            var v = OptionChecks.Value<double>(r);
            // The negated comparison also refuses NaN, for which `v > 0` is false; `v <= 0` would
            // let it through.
            if (!(v > 0) || double.IsInfinity(v)) r.AddError("--wait must be a positive number of seconds");
        });
        Nick.Validators.Add(r =>
        {
            // Blankness is judged on the trimmed text but length on the text as typed, so three
            // spaces are refused and surrounding spaces count towards the maximum.
            if (OptionChecks.Value<string?>(r) is { } n && (n.Trim().Length == 0 || n.Length > ProfileRepair.MaxNickName))
                r.AddError($"--nick takes 1 to {ProfileRepair.MaxNickName} characters, not '{n}'");
        });
        Server.Validators.Add(r =>
        {
            if (OptionChecks.Value<string?>(r) is { } s && RegionTable.ParseEndpoint(s) == null) r.AddError($"--server takes an IP address or localhost, a colon and a port (like 127.0.0.1:5055), not '{s}'");
        });
    }

    public static Command Quick()
    {
        var size = new Option<int?>("--size") { Description = $"Players a quick-match room waits for, 1 to {Settings.MaxRoomPlayers} (overrides the settings' default room size)." };
        size.Validators.Add(r => CheckSize(r, size));
        var quick = new Command("quick", "Quick match from the main menu: join any open room or make one, race when it is full, print the result.") { size };
        AddOptions(quick);
        quick.SetAction(parse =>
        {
            // Without --size the value is null and the loaded settings keep their own room size.
            if (parse.GetValue(size) is int n)
            {
                // The settings' quick-match size, for both kinds of build.
                var file = SettingsFile.Load();
                // The cast relies on CheckSize having kept n between 1 and MaxRoomPlayers; a byte
                // cannot hold more than 255, and 256 would wrap to 0.
                file.buildSettings.defaultPlayers = (byte)n;
                file.devSettings.defaultPlayers = (byte)n;
            }
            // The request stays empty: it names no room, and the size travels through the settings
            // changed above rather than through the request.
            return Run(parse, new OnlineRaceRequest());
        });
        return quick;
    }

    public static Command Room()
    {
        var name = new Argument<string>("NAME") { Description = $"The room's name (1 to {Protocol.MaxRoomName} characters)." };
        var create = new Option<bool>("--create") { Description = "Create the room when joining it fails (a room of that name that has space is joined instead)." };
        var size = new Option<int?>("--size") { Description = $"Room size on the create screen's slider, 1 to {Settings.MaxRoomPlayers}: the size of a room made here, and the count at which this player's race starts." };
        var seed = new Option<int?>("--seed") { Description = "With --create: the room races this track seed (used when this player leads the room)." };
        var isPrivate = new Option<bool>("--private") { Description = "With --create: the room is left out of quick matches and joined by name only." };
        size.Validators.Add(r => CheckSize(r, size));
        seed.Validators.Add(r =>
        {
            // a seed that is no number gets the parser's own error
            if (r.Tokens.Count == 0 || !int.TryParse(r.Tokens[0].Value, System.Globalization.NumberStyles.AllowLeadingSign, System.Globalization.CultureInfo.InvariantCulture, out _)) return;
            // SeedProblem judges the typed text and returns null when it is acceptable. "-7" gets
            // this far because a leading sign is allowed, while "12x" has already returned above.
            if (Seedway.Game.Online.CustomLauncherMenu.SeedProblem(r.Tokens[0].Value) is { } problem) r.AddError("--seed: " + problem);
        });
        name.Validators.Add(r =>
        {
            var v = r.Tokens.Count > 0 ? r.Tokens[0].Value : "";
            if (v.Length == 0) r.AddError("the room name cannot be empty");
            else if (v.Length > Protocol.MaxRoomName) r.AddError($"room names have at most {Protocol.MaxRoomName} characters");
        });
        var room = new Command("room", "Join a named room from the main menu (or create it), race when it holds the room size, print the result.") { name, create, size, seed, isPrivate };
        // Rules that span several options sit on the command, where all of them can be read.
        // --size is left out because it also matters to a player who only joins: it sets the count
        // at which that player's race starts.
        room.Validators.Add(r =>
        {
            if (r.GetValue(create)) return;
            // Comparing with null makes `--seed 0` count as given.
            if (r.GetValue(seed) != null) r.AddError("--seed needs --create: only the room's creator chooses its track");
            if (r.GetValue(isPrivate)) r.AddError("--private needs --create: only the room's creator chooses its visibility");
        });
        AddOptions(room);
        room.SetAction(parse => Run(parse, new OnlineRaceRequest
        {
            RoomName = parse.GetValue(name),
            Create = parse.GetValue(create),
            Size = parse.GetValue(size),
            Seed = parse.GetValue(seed),
            Private = parse.GetValue(isPrivate),
        }));
        return room;
    }

    /// <summary>
    /// Both commands receive the same Option instances, which is why Run can read values through
    /// the static fields whichever command was parsed.
    /// </summary>
    private static void AddOptions(Command command)
    {
        RaceCommand.AddSharedOptions(command);
        foreach (var o in new Option[] { Laps, Wait, Server, Nick }) command.Options.Add(o);
        // A time scale that is absent or did not parse counts as 0 here and passes; Run settles
        // the scale for headless hosts. A given 2 is refused, while 1 and 0.5 are accepted.
        command.Validators.Add(r =>
        {
            // The server and the other peers keep real time: a faster clock would leave them behind.
            var scale = r.GetResult(HostOptions.TimeScale) is { } given && !given.Errors.Any() ? given.GetValueOrDefault<float>() : 0;
            if (scale > 1) r.AddError("online races run at the pace of the wall clock: --time-scale above 1 is refused");
        });
    }

    /// <summary>
    /// A size that is missing or did not parse comes back as null, fails the `is int` pattern and
    /// adds no error here.
    /// </summary>
    private static void CheckSize(System.CommandLine.Parsing.OptionResult r, Option<int?> size)
    {
        if (OptionChecks.Value<int?>(r) is int n && (n < 1 || n > Settings.MaxRoomPlayers)) r.AddError($"--size must be between 1 and {Settings.MaxRoomPlayers}");
    }

    private static int Run(ParseResult parse, OnlineRaceRequest request)
    {
        var host = RaceCommand.HostOptions(parse);
        // A headless scale of 0 or below, or above 1, becomes 1; a slower one such as 0.5 is kept.
        // With a window the parsed scale is left alone.
        if (host.Headless && (host.TimeScale <= 0 || host.TimeScale > 1)) host.TimeScale = 1;
        if (parse.GetValue(Server) is { } server)
        {
            // The option's validator has already refused any text for which ParseEndpoint returns
            // null, so the `!` holds.
            var endpoint = RegionTable.ParseEndpoint(server)!;
            // All three keys lead to the same endpoint, so the choice among these regions does not
            // matter. This must precede RunRace, since HostWhenAbsent resolves its endpoint from
            // this table.
            Network.Regions = new RegionTable(new Dictionary<string, IPEndPoint>
            {
                [StaticVariables.EuropeServerKey] = endpoint,
                [StaticVariables.UsaEastServerKey] = endpoint,
                [StaticVariables.UsaWestServerKey] = endpoint,
            });
        }
        OnlineRaceOptions.Next = new OnlineRaceOptions { Laps = parse.GetValue(Laps), Autopilot = parse.GetValue(RaceCommand.Autopilot) };
        var nick = parse.GetValue(Nick);
        // Bounds only the time before RaceStarted turns true, counted from RunRace's stopwatch, so
        // game start-up is included. Once the race has started, --max-wall-seconds is the limit
        // that remains.
        var wait = parse.GetValue(Wait);

        // Shared by the callbacks and the finally block; null means this process holds no server
        // to wait for or stop.
        RoomServer? hosted = null;
        var serving = false;
        try
        {
            return RaceCommand.RunRace(parse, host,
                makeRun: () =>
                {
                    // RunRace calls makeRun once, on the first frame. Hosting comes before the run
                    // exists, so the server is already up and held here when the run starts
                    // connecting.
                    hosted = HostWhenAbsent();
                    return new OnlineRaceRun(request with { NewProfileNick = nick, Leave = parse.GetValue(RaceCommand.Leave) });
                },
                giveUpWhen: (run, seconds) => !((OnlineRaceRun)run).RaceStarted && seconds >= wait,
                holdOn: () =>
                {
                    // The embedded server of this process carries the others' races too: it stays until they are over.
                    if (hosted == null) return false;
                    // This player is subtracted only while still in a room: 3 in rooms including
                    // this one gives 2 others, and after leaving, 2 minus 0 gives 2 again.
                    var others = hosted.GetStats().PlayersInRooms - (Network.InRoom ? 1 : 0);
                    // The two counts come from different places, so a momentary 0 - 1 = -1 must
                    // also count as nobody left.
                    if (others <= 0) return false;
                    // RunRace asks again on each frame while held; the flag limits this message to
                    // one line.
                    if (!serving) Log.Info($"race command: this game serves the room server; waiting for {others} other player(s) to finish");
                    serving = true;
                    return true;
                });
        }
        finally
        {
            // Runs on exceptions too, so a hosted server does not outlive the command.
            hosted?.Stop();
        }
    }

    /// <summary>
    /// Starts the room server in this process when the region's endpoint is on this machine and free, as the
    /// service would on its first connect, but keeps hold of it so the command knows whom it is still serving.
    /// </summary>
    private static RoomServer? HostWhenAbsent()
    {
        // An endpoint on another machine, or one that does not resolve, is never hosted here; the
        // run then has to find a server by itself.
        if (!Network.StartLocalServerWhenAbsent || Network.Regions.Resolve(StaticVariables.ServerRegion()) is not { } endpoint || !IPAddress.IsLoopback(endpoint.Address))
            return null;
        var server = new RoomServer(new RoomServerOptions { ApplicationId = Network.ApplicationId, Log = line => Log.Info("room server: " + line) });
        if (server.Start(endpoint.Address, endpoint.Port))
        {
            Log.Info($"race command: no server answered at {endpoint}; started one in this process");
            return server;
        }
        // The server did not start, so it is released and null is returned: the race goes on with
        // whatever answers at that endpoint, and holdOn will not wait for anyone.
        server.Dispose();
        return null;
    }

    private static class Protocol
    {
        /// <summary>
        /// Taken from the network layer's constant, so the validator and the help text follow it
        /// when it changes.
        /// </summary>
        public const int MaxRoomName = Seedway.Net.Protocol.NetProtocol.MaxRoomNameLength;
    }
}
