/*
 * Checks how a region name becomes server endpoints and how a connection uses them. RegionTable
 * reads the shipped file or a JSON text, in which a region holds one endpoint or a list, and the
 * connection tests put such endpoints to use through Network.Connect or a bare RoomClient. They
 * cover starting an embedded server when the local port is silent, leaving a running server alone,
 * and moving on to the next endpoint in a list.
 */
using System.Net;
using Seedway.Engine;

namespace Seedway.Net.Tests;

public class RegionTests(SharedServer shared) : IClassFixture<SharedServer>
{
    [Fact]
    public void Shipped_table_puts_the_three_regions_on_this_machine()
    {
        var table = RegionTable.Load(Path.Combine(Application.DataDirectory, RegionTable.FileName));
        Assert.Equal(["eu", "us", "usw"], table.Endpoints.Keys.Order());
        Assert.All(table.Endpoints.Values, e => Assert.True(IPAddress.IsLoopback(e.Address)));
        // Distinct ports let the three regions run side by side on one machine.
        Assert.Equal(3, table.Endpoints.Values.Select(e => e.Port).Distinct().Count());
        Assert.Null(table.Resolve(""));
        // Region names are matched with their case, so "EU" is unknown although "eu" exists.
        Assert.Null(table.Resolve("EU"));
    }

    [Fact]
    public void Connect_starts_the_embedded_server_when_nothing_answers_on_this_machine()
    {
        using var game = new NetGame(shared, "Menu", ("Menu", () => { }));
        // A port that nothing listens on, so the connection can succeed only if the game starts a
        // server there itself.
        var port = FreePort.Udp();
        Network.Regions = new RegionTable(new Dictionary<string, IPEndPoint> { ["eu"] = new(IPAddress.Loopback, port) });
        Network.Region = "eu";
        Network.StartLocalServerWhenAbsent = true;
        Assert.True(Network.Connect());
        // True as soon as Connect returns, before the connection itself is up.
        Assert.True(Network.IsHostingLocalServer);
        game.Until(() => Network.IsConnected, "connected to our own server");
        Network.CreateRoom("home", 2);
        game.Until(() => Network.InRoom, "room");

        // Another game on this machine finds it there.
        using var other = new Loopback(port);
        // Left unconnected so that the game's version can be set first. With the placeholder "x"
        // the guest would not find the room.
        var guest = other.Peer("Guest", version: "x", connect: false);
        guest.Client.GameVersion = Network.GameVersion;
        Assert.True(guest.Client.Connect(other.Endpoint));
        other.Until(() => guest.Client.IsConnected, "guest connects");
        guest.Client.JoinRoom("home");
        game.Until(() => Network.CurrentRoom!.PlayerCount == 2, "guest in our room");
    }

    [Fact]
    public void No_embedded_server_starts_where_a_server_already_listens()
    {
        using var game = new NetGame(shared, "Menu", ("Menu", () => { }));
        Network.StartLocalServerWhenAbsent = true;
        Assert.True(Network.Connect());
        Assert.False(Network.IsHostingLocalServer);
        game.Until(() => Network.IsConnected, "connected to the running server");
    }
}

public class RegionListTests
{
    /// <summary>
    /// Resolve gives the first endpoint of a list and ResolveAll gives them in file order. For an
    /// unknown region ResolveAll returns an empty sequence, not null.
    /// </summary>
    [Fact]
    public void A_region_may_list_several_endpoints_beside_regions_of_one()
    {
        var table = RegionTable.Parse("{\"regions\": {\"eu\": [\"127.0.0.1:5055\", \"localhost:5065\", \"127.0.0.1:5075\"], \"us\": \"127.0.0.1:5056\"}}");
        Assert.Equal([5055, 5065, 5075], table.ResolveAll("eu").Select(e => e.Port));
        Assert.Equal(new IPEndPoint(IPAddress.Loopback, 5055), table.Resolve("eu"));
        Assert.Equal([5056], table.ResolveAll("us").Select(e => e.Port));
        Assert.Empty(table.ResolveAll("usw"));
    }

    /// <summary>
    /// The cases are an empty list, an entry that is a number, and an entry that is no valid
    /// endpoint. In the last two, a good first entry does not save the list.
    /// </summary>
    [Theory]
    [InlineData("{\"regions\": {\"eu\": []}}", "region \"eu\" has an empty list")]
    [InlineData("{\"regions\": {\"eu\": [\"127.0.0.1:5055\", 5065]}}", "region \"eu\" must be")]
    [InlineData("{\"regions\": {\"eu\": [\"127.0.0.1:5055\", \"nowhere:1\"]}}", "region \"eu\" has \"nowhere:1\"")]
    public void Damaged_lists_are_refused_with_a_clear_message(string json, string expected)
    {
        var e = Assert.Throws<RegionTableException>(() => RegionTable.Parse(json, "regions.json"));
        Assert.Contains(expected, e.Message);
    }

    [Fact]
    public void A_client_falls_back_to_the_next_endpoint_when_one_does_not_answer()
    {
        using var server = new Seedway.Net.Server.RoomServer();
        // Port 0 lets the system choose a free port, which server.Port then reports.
        Assert.True(server.Start(IPAddress.Loopback, 0));
        var silent = new IPEndPoint(IPAddress.Loopback, FreePort.Udp());
        var live = new IPEndPoint(IPAddress.Loopback, server.Port);
        using var client = new RoomClient { GameVersion = "fallback" };
        // The silent endpoint comes first, so reaching the live one requires the client to give up
        // on it and go on.
        Assert.True(client.Connect([silent, live]));
        var watch = System.Diagnostics.Stopwatch.StartNew();
        while (!client.IsConnected)
        {
            Assert.True(watch.Elapsed.TotalSeconds < 30, $"never connected (state {client.State})");
            // No game loop runs here, so the client advances only when polled by hand. The 30
            // seconds must cover the time spent waiting on the silent endpoint.
            client.Poll();
            Thread.Sleep(10);
        }
        Assert.Equal(live, client.Endpoint);
    }
}
