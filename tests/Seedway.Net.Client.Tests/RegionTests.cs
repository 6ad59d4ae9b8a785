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
        Assert.Equal(3, table.Endpoints.Values.Select(e => e.Port).Distinct().Count());
        Assert.Null(table.Resolve(""));
        Assert.Null(table.Resolve("EU"));
    }

    [Fact]
    public void Connect_starts_the_embedded_server_when_nothing_answers_on_this_machine()
    {
        using var game = new NetGame(shared, "Menu", ("Menu", () => { }));
        var port = FreePort.Udp();
        Network.Regions = new RegionTable(new Dictionary<string, IPEndPoint> { ["eu"] = new(IPAddress.Loopback, port) });
        Network.Region = "eu";
        Network.StartLocalServerWhenAbsent = true;
        Assert.True(Network.Connect());
        Assert.True(Network.IsHostingLocalServer);
        game.Until(() => Network.IsConnected, "connected to our own server");
        Network.CreateRoom("home", 2);
        game.Until(() => Network.InRoom, "room");

        // Another game on this machine finds it there.
        using var other = new Loopback(port);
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
