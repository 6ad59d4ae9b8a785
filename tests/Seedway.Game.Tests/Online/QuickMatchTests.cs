/*
 * Follows the quick match from the button on the panel to the loaded race, with the game under
 * test in the real menu and scripted players on the same loopback server. A click connects, then
 * joins an open room of the wanted size or creates one. When the room is full its members fade
 * out, and only the master's load brings them to the race scene. The tests break this path at
 * different points, such as an idle master, a master who leaves or a lost connection, and check
 * the status text, the fade and the scene afterwards.
 */
using Seedway.Engine;
using Seedway.Game.Profile;
using Seedway.Game.Race;
using Seedway.Game.Ui;
using Seedway.Net;
using Seedway.Net.Server;

namespace Seedway.Game.Tests.Online;

/// <summary>The quick match from the custom-room panel's button, against a room server on loopback (development settings: rooms of two).</summary>
public class QuickMatchTests
{
    /// <summary>
    /// Only opens the panel and clicks. Connecting and joining happen in later frames, so each test
    /// waits for the state it needs.
    /// </summary>
    private static void QuickMatch(OnlineHost host)
    {
        host.OpenPanel();
        host.Menu.Click(host.Panel.quickJoinButton);
    }

    [Fact]
    public void With_no_open_room_the_player_makes_one_and_the_full_room_races_on_the_masters_load()
    {
        using var host = new OnlineHost();
        // The tests here rely on rooms of two, where a single other player fills the room and sets
        // off the race.
        Assert.Equal(2, GameSettings.Instance!.CurrentSettings.DefaultPlayers);
        QuickMatch(host);

        // The room information panel opens without the cross.
        Assert.True(host.MainMenu.roomInfoPanel.activeSelf);
        Assert.False(host.MainMenu.mainMenuButton.gameObject.activeSelf);
        Assert.True(host.Launchers.quickLauncher.enabled);
        Assert.False(host.Launchers.customLauncher.enabled);

        host.Until(() => Network.InRoom, "the game is in a room");
        Assert.True(Network.IsMasterClient);
        Assert.Equal(StaticVariables.JoinedRoom, host.Status);
        // The text is the count, a blank line, then each name followed by a blank line, in the
        // order the players joined.
        Assert.Equal($"1/2\n\n{host.Nick}\n\n", host.PlayerList);
        Assert.Equal(GameMode.Online, GameSettings.GameMode);
        Assert.Equal(host.Nick, Network.LocalPlayer!.NickName);
        Assert.Equal(2, Network.CurrentRoom!.MaxPlayers);
        Assert.True(Network.CurrentRoom.IsVisible);

        var other = host.Player("Rival");
        other.Client.JoinRandomRoom();
        host.Until(() => other.Client.InRoom, "the other player lands in the same room");
        host.Until(() => host.PlayerList == $"2/2\n\n{host.Nick}\n\nRival\n\n", "the list shows both");
        // The room is closed to newcomers but stays visible, so both flags are part of the
        // expected text.
        host.Until(() => other.Has("flags:open=False:visible=True"), "the master closes the full room");
        Assert.True(host.Launchers.quickLauncher.IsLaunching);

        var before = Time.time;
        host.Until(() => other.Has("scene:Gameplay"), "the master loads the race for the room");
        // The lower bound shows that the load waits for the fade instead of following at once. The
        // clock starts when the rival hears of the closed room, a little after the fade began, so
        // the measured time may be shorter than the whole fade.
        Assert.InRange(Time.time - before, 0.9f, ScreenFader.CompletionSeconds + 0.1f);
        host.Until(() => SceneManager.ActiveSceneName == StaticVariables.GameplayScene, "the race scene is here");
        Assert.True(TrackController.useRandomSeed);
        // The screen is still fully covered on arrival; the menu side does not lift the fade
        // itself.
        Assert.Equal(1, ScreenFader.Instance!.alpha);
    }

    [Fact]
    public void Joining_an_open_room_fades_out_with_it_and_loads_only_when_its_master_does()
    {
        using var host = new OnlineHost();
        // One place is free in this room of two, so the game's arrival fills it and starts the
        // fade.
        var master = host.PlayerInRoom("Host", "open one", 2);
        QuickMatch(host);
        host.Until(() => Network.InRoom, "the game joins the open room");
        Assert.False(Network.IsMasterClient);
        Assert.Equal("open one", Network.CurrentRoom!.Name);
        Assert.Equal($"2/2\n\nHost\n\n{host.Nick}\n\n", host.PlayerList);

        // Every member fades out; a non-master never loads the race by itself.
        host.Run(2f);
        Assert.Equal(1, ScreenFader.Instance!.alpha);
        Assert.Equal(StaticVariables.MainMenuScene, SceneManager.ActiveSceneName);

        master.Client.LoadScene(StaticVariables.GameplayScene);
        host.Until(() => SceneManager.ActiveSceneName == StaticVariables.GameplayScene, "the master's load carries the game along");
    }

    [Fact]
    public void After_a_race_the_connected_player_asks_for_a_room_at_once_and_once()
    {
        using var host = new OnlineHost();
        QuickMatch(host);
        host.Until(() => Network.InRoom, "in a room");
        var first = Network.CurrentRoom!.Name;
        // Leaving the race: the client goes back to the master server and stays connected.
        Network.LeaveRoom();
        host.Until(() => !Network.InRoom && Network.IsConnected, "back on the master server");
        // Back on the master server, the launcher could take the connection as a cue to join
        // again. Nothing may happen until the button is clicked.
        host.Run(0.3f);
        Assert.False(Network.InRoom);

        // Of the quick-match size: random join meets only rooms of the size the player asked for.
        var master = host.PlayerInRoom("Host", "next one", 2);
        host.MainMenu.GoBackToMainMenu();
        QuickMatch(host);
        host.Until(() => Network.InRoom, "joined at once, without a new connection");
        Assert.Equal("next one", Network.CurrentRoom!.Name);
        Assert.NotEqual(first, Network.CurrentRoom.Name);
    }

    [Fact]
    public void A_room_whose_idle_master_never_starts_the_race_sends_the_player_back_and_the_quick_match_finds_another()
    {
        // The stall limit is cut to one second so that the server gives up on the idle master
        // within the test.
        using var host = new OnlineHost(options: new RoomServerOptions { StalledRoomSeconds = 1 });
        // It made a room of the quick-match size and sits in it, leading it, doing nothing more.
        var idle = host.PlayerInRoom("Idle", "trap", 2);
        // A room of another size is never matched: this player would never see it full.
        var wide = host.PlayerInRoom("Wide", "wide", 3);
        QuickMatch(host);
        host.Until(() => Network.CurrentRoom?.Name == "trap", "the game lands in the idle player's room");
        host.Until(() => host.Launchers.quickLauncher.IsLaunching, "the full room fades out");

        host.Until(() => host.Status == StaticVariables.RoomNeverStarted, "the server sends the room's players back", seconds: 10);
        // The player does not click again: the same quick match goes on after being sent back. It
        // then leads a room of its own, which shows that neither older room was joined.
        host.Until(() => Network.InRoom && Network.IsMasterClient, "the quick match makes a room of its own");
        Assert.NotEqual("trap", Network.CurrentRoom!.Name);
        Assert.NotEqual("wide", Network.CurrentRoom.Name);
        Assert.False(host.Launchers.quickLauncher.IsLaunching);
        // The first "connected" comes from the player's own connection and the second from its
        // return to the master server.
        host.Until(() => idle.Events.Count(e => e == "connected") >= 2, "the idle player is back in the lobby too");

        var rival = host.Player("Rival");
        // Asks for rooms of two, so it cannot land in the room of three that still waits.
        rival.Client.JoinRandomRoom(2);
        host.Until(() => SceneManager.ActiveSceneName == StaticVariables.GameplayScene, "the new room races", seconds: 10);
        GC.KeepAlive(wide);
    }

    [Fact]
    public void A_dropped_connection_is_shown_with_its_cause_and_nothing_is_retried()
    {
        using var host = new OnlineHost();
        QuickMatch(host);
        host.Until(() => Network.InRoom, "in a room");
        host.Server.Stop();
        host.Until(() => host.Status.StartsWith(StaticVariables.Disconnected + " ", StringComparison.Ordinal), "the disconnection is printed");
        Assert.Equal(StaticVariables.Disconnected + " " + DisconnectCause.ServerShutdown, host.Status);
        // A second of further running would reveal an automatic reconnect, which must not happen.
        host.Run(1f);
        Assert.Equal(ClientState.Disconnected, Network.State);
        Assert.False(host.Launchers.quickLauncher.isConnecting);
    }

    [Fact]
    public void The_master_leaving_during_the_room_full_fade_hands_the_race_to_the_next_master()
    {
        using var host = new OnlineHost();
        var master = host.PlayerInRoom("Host", "handover", 2);
        QuickMatch(host);
        host.Until(() => Network.InRoom, "the game joins");
        // The master closes its full room for the race, then drops out before loading it.
        master.Client.SetRoomOpen(false);
        host.Until(() => !Network.CurrentRoom!.IsOpen, "the room is closed");
        // Lets the fade get under way but not finish, so the master drops out before anyone could
        // have loaded the race.
        host.Run(0.3f);
        master.Client.Disconnect();
        host.Until(() => Network.IsMasterClient, "the game is the master client now");
        host.Until(() => SceneManager.ActiveSceneName == StaticVariables.GameplayScene, "the new master loads the race");
        // The room's own scene is checked too: the new master has to load the race for the room
        // and not just for itself.
        host.Until(() => Network.CurrentRoom?.SceneName == StaticVariables.GameplayScene, "the room is in the race scene");
    }

    [Fact]
    public void A_master_whose_connection_ends_during_its_fade_comes_back_to_the_panel_instead_of_a_black_screen()
    {
        using var host = new OnlineHost();
        QuickMatch(host);
        host.Until(() => Network.InRoom, "in a room");
        var other = host.Player("Rival");
        other.Client.JoinRandomRoom();
        host.Until(() => host.Launchers.quickLauncher.IsLaunching, "the room is full and fading out");
        host.Menu.Click(host.Menu.Find<Button>("Disconnect Button"));
        // Longer than the two seconds that complete a fade in the test of the open room, so a load
        // left pending would have happened by now.
        host.Run(2.5f);
        Assert.Equal(StaticVariables.MainMenuScene, SceneManager.ActiveSceneName);
        Assert.False(host.Launchers.quickLauncher.IsLaunching);
        // The screen must be clear again, or the player would face a covered menu with no way to
        // see the status.
        Assert.Equal(0, ScreenFader.Instance!.alpha);
        Assert.Equal(StaticVariables.Disconnected + " " + DisconnectCause.DisconnectByClient, host.Status);
    }

    [Fact]
    public void A_disabled_launcher_hears_nothing()
    {
        using var host = new OnlineHost();
        host.OpenPanel();
        host.Launchers.SwitchLauncherToCustom();
        // Called directly on the launcher that has just been switched off. The connection itself
        // still succeeds, so the only question is who reacts to it.
        host.Launchers.quickLauncher.Connect();
        host.Run(1f);
        Assert.True(Network.IsConnected);
        // Only the enabled custom launcher heard the connection, and it asked for no room.
        Assert.False(Network.InRoom);
        Assert.Equal(StaticVariables.ConnectedToMaster, host.Status);
        // Connect raised this flag and the disabled launcher heard no callback that would have
        // lowered it.
        Assert.True(host.Launchers.quickLauncher.isConnecting);
    }
}
