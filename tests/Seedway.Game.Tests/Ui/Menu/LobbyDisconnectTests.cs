/*
 * Checks what leaving an online room does to the menu and the connection, using a headless menu
 * and a room server in the same process. The online test starts that server, connects, creates a
 * room and presses the leave button, then compares the menu's state with the callbacks that
 * OrderLog recorded. Network settings and the current menu are static, so Dispose disconnects and
 * detaches the log after a test. The other tests start no server.
 */
using System.Diagnostics;
using System.Net;
using Seedway.Engine;
using Seedway.Game.Online;
using Seedway.Net;
using Seedway.Net.Server;

namespace Seedway.Game.Tests.Menu;

public sealed class LobbyDisconnectTests : IDisposable
{
    private readonly TempDir folder = new();
    private RoomServer? server;

    /// <summary>
    /// Disconnects while the server still runs and only then stops it; server is null in tests that
    /// never started one.
    /// </summary>
    public void Dispose()
    {
        Network.Disconnect();
        Network.RemoveCallbackTarget(log);
        server?.Stop();
        folder.Dispose();
    }

    private readonly OrderLog log = new();

    /// <summary>
    /// The delegate looks the menu up at each callback, because the test builds its menu after this
    /// constructor; no menu counts as hidden buttons.
    /// </summary>
    public LobbyDisconnectTests() => log.menuButtons = () => Seedway.Game.Ui.MainMenu.Instance?.mainButtons.activeSelf ?? false;

    /// <summary>
    /// The first host accepts the welcome name, which leaves a save in the shared folder, so the
    /// second host starts on the main buttons.
    /// </summary>
    private MenuHost ReturningPlayer()
    {
        using (var first = new MenuHost(folder.Path).StartAndSettle())
            first.Find<Button>("Accept Button").onClick.Invoke();
        return new MenuHost(folder.Path).StartAndSettle();
    }

    /// <summary>A room server of this test on a free loopback port, and the service pointed at it.</summary>
    private void ServeOnLoopback()
    {
        server = new RoomServer(new RoomServerOptions());
        // Port 0 lets the system pick a free port, so the real number can be read only after the
        // start.
        Assert.True(server.Start(IPAddress.Loopback, 0));
        Network.Regions = new RegionTable(new Dictionary<string, IPEndPoint> { ["test"] = new(IPAddress.Loopback, server.Port) });
        Network.Region = "test";
        Network.StartLocalServerWhenAbsent = false;
        Network.GameVersion = "menu-test";
        Network.NickName = "Me";
    }

    /// <summary>
    /// Runs one frame at a time with a millisecond's pause, and fails after 5 seconds. A condition
    /// that already holds costs no frame.
    /// </summary>
    private static void Until(MenuHost host, Func<bool> condition, string what)
    {
        var watch = Stopwatch.StartNew();
        while (!condition())
        {
            Assert.True(watch.Elapsed.TotalSeconds < 5, $"timed out waiting until {what}");
            host.Frames(1);
            Thread.Sleep(1);
        }
    }

    [Fact]
    public void Leaving_clears_the_list_returns_at_once_then_the_service_leaves_the_room_and_disconnects()
    {
        ServeOnLoopback();
        using var host = ReturningPlayer();
        var menu = host.Menu;
        Network.AddCallbackTarget(log);
        Assert.True(Network.Connect());
        Until(host, () => Network.IsConnected, "connected");
        Assert.True(Network.CreateRoom("Duel", 4));
        Until(host, () => Network.InRoom, "in the room");
        // Waits for the server's view as well, so that its later count of zero rooms is a real
        // change.
        Until(host, () => server!.GetStats().PlayersInRooms == 1, "the server sees the player in the room");

        menu.OpenRoomInfoPanel();
        menu.CInfo.Print("Duel Room joined.");
        menu.CInfo.RefreshPlayersInRoom(new[] { "1/4", "Me" });
        host.Click(host.Find<Button>("Disconnect Button"));

        // At once, before the service has confirmed anything.
        Assert.Equal("", menu.CInfo.playerList.text);
        Assert.Equal("Duel Room joined.", menu.CInfo.text.text);
        Assert.False(menu.roomInfoPanel.activeSelf);
        Assert.True(menu.mainButtons.activeSelf);
        Assert.False(menu.mainMenuButton.gameObject.activeSelf);

        Until(host, () => log.events.Contains("disconnected"), "the disconnection is reported");
        Assert.Equal(new[] { "left room", "disconnected" }, log.events.Where(e => e is "left room" or "disconnected"));
        // The menu was back on its main buttons before the service confirmed the leave.
        Assert.Equal(new[] { true, true }, log.mainButtonsShown);
        Assert.Equal(ClientState.Disconnected, Network.State);
        Until(host, () => server!.GetStats().Rooms == 0, "the server closes the empty room");
    }

    [Fact]
    public void Leaving_without_a_room_still_disconnects_and_returns()
    {
        using var host = ReturningPlayer();
        var menu = host.Menu;
        menu.OpenRoomInfoPanel();
        host.Click(host.Find<Button>("Disconnect Button"));
        Assert.True(menu.mainButtons.activeSelf);
        Assert.Equal(ClientState.Disconnected, Network.State);
    }

    [Fact]
    public void Reopening_the_room_panel_leaves_one_listener_of_its_own_on_the_button()
    {
        using var host = ReturningPlayer();
        var menu = host.Menu;
        var button = host.Find<Button>("Disconnect Button");
        menu.OpenRoomInfoPanel();
        // Counted with the panel open, so it includes the panel's own listener. Going back must
        // remove just that one, and reopening twice must not pile up more.
        var open = button.onClick.listenerCount;
        menu.GoBackToMainMenu();
        Assert.Equal(open - 1, button.onClick.listenerCount);
        menu.OpenRoomInfoPanel();
        menu.GoBackToMainMenu();
        menu.OpenRoomInfoPanel();
        Assert.Equal(open, button.onClick.listenerCount);
        Assert.NotNull(menu.roomInfoPanel.GetComponent<ConnectionLobbyScreen>());
    }

    private sealed class OrderLog : INetworkCallbacks
    {
        public readonly List<string> events = new();
        public readonly List<bool> mainButtonsShown = new();
        public Func<bool> menuButtons = () => false;

        public void OnLeftRoom() => Note("left room");

        public void OnDisconnected(DisconnectCause cause) => Note("disconnected");

        /// <summary>
        /// Fills both lists in step, so entries with the same index belong together, and reads the
        /// buttons at the moment of the callback.
        /// </summary>
        private void Note(string e)
        {
            events.Add(e);
            mainButtonsShown.Add(menuButtons());
        }
    }
}
