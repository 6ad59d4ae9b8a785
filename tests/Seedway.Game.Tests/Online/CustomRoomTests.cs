/*
 * Covers creating, joining and configuring named rooms, from the panel's inputs to the race that
 * follows. The tests click through the panel with Create and Join, which return before the network
 * has answered, then use host.Until to step frames until the expected state arrives. Other players
 * are raw clients that log the events and calls they receive, so a test can check both sides.
 * Where something must not happen there is no state to wait for, and host.Run lets game time pass
 * before the check.
 */
using Seedway.Engine;
using Seedway.Game.Online;
using Seedway.Game.Profile;
using Seedway.Game.Race;
using Seedway.Game.Ui;
using Seedway.Net;
using System.Globalization;

namespace Seedway.Game.Tests.Online;

/// <summary>Named rooms from the custom-room panel, typed and clicked as a player would, against a room server on loopback.</summary>
public class CustomRoomTests
{
    /// <summary>
    /// Fills the create screen and presses its button without waiting for the room. The private and
    /// seed controls are clicked, not set, so this counts on both toggles being off beforehand. The
    /// seed is typed in the invariant culture to keep its text the same on each machine.
    /// </summary>
    private static void Create(OnlineHost host, string name, int size, bool isPrivate = false, int? seed = null)
    {
        host.OpenPanel();
        var panel = host.Panel;
        host.Menu.Click(panel.openCreatePanelButton);
        host.Menu.TypeInto(panel.createRoomInput, name);
        panel.playerAmountSlider.value = size;
        if (isPrivate) host.Menu.Click(panel.privateToggle);
        if (seed is int s)
        {
            host.Menu.Click(panel.useSeedToggle);
            host.Menu.TypeInto(panel.seedInput, s.ToString(CultureInfo.InvariantCulture));
        }
        host.Menu.Click(panel.createRoomButton);
    }

    /// <summary>
    /// Returns right after the click; callers wait for Network.InRoom or for the failure status.
    /// </summary>
    private static void Join(OnlineHost host, string name)
    {
        host.OpenPanel();
        var panel = host.Panel;
        host.Menu.Click(panel.openJoinPanelButton);
        host.Menu.TypeInto(panel.joinRoomInput, name);
        host.Menu.Click(panel.joinRoomButton);
    }

    [Fact]
    public void A_private_room_of_three_with_a_seed_is_found_by_name_only_and_races_that_seed()
    {
        using var host = new OnlineHost();
        Create(host, "Duel", 3, isPrivate: true, seed: 4242);
        Assert.Equal("PLAYERS: 3", host.Panel.playerCount.text);
        Assert.True(host.MainMenu.roomInfoPanel.activeSelf);
        host.Until(() => Network.InRoom, "the room is made");
        Assert.True(Network.IsMasterClient);
        Assert.Equal("Duel", Network.CurrentRoom!.Name);
        Assert.Equal(3, Network.CurrentRoom.MaxPlayers);
        Assert.Equal("Duel " + StaticVariables.JoinedRoom, host.Status);
        // Hiding the room is a separate step after entering it, so the stranger's random join must
        // wait for it; otherwise the room could still be matched.
        host.Until(() => !Network.CurrentRoom.IsVisible, "the creator hides the private room");

        var stranger = host.Player("Stranger");
        stranger.Client.JoinRandomRoom();
        host.Until(() => stranger.Has("failed:JoinRandom:NoMatchFound"), "a random join does not find it");

        var friend = host.Player("Friend");
        friend.Client.JoinRoom("Duel");
        host.Until(() => friend.Client.InRoom, "a friend joins by name");
        // Two of three places are taken, so the launch must not have begun; the next player makes
        // it 3/3 and sets it off.
        Assert.False(host.Launchers.customLauncher.IsLaunching);
        var other = host.Player("Other");
        other.Client.JoinRoom("Duel");
        host.Until(() => host.PlayerList.StartsWith("3/3", StringComparison.Ordinal), "the room is full");
        host.Until(() => SceneManager.ActiveSceneName == StaticVariables.GameplayScene, "the race loads for the room");
        host.Until(() => friend.Has("scene:Gameplay") && other.Has("scene:Gameplay"), "the members are told to load it too");
        Assert.False(TrackController.useRandomSeed);
        Assert.Equal(4242, TrackController.predeterminedSeed);
        // every member heard the room's seed, in case it comes to lead the race before the seed is sent
        foreach (var member in new[] { friend, other })
        {
            // The last such call is read because a member may hear the choice more than once.
            var told = member.Calls.Last(c => c.Method == nameof(RoomSeedChoice.RoomSeedChoiceRPC));
            Assert.Equal(new object[] { true, 4242 }, told.Args);
            Assert.Equal(RoomSeedChoice.SceneViewId, told.ViewId);
        }
    }

    [Fact]
    public void A_member_who_comes_to_lead_a_race_whose_seed_never_came_builds_the_seed_the_room_was_created_with()
    {
        using var host = new OnlineHost();
        // the real race scene this time, to see the track it builds
        SceneManager.Register(StaticVariables.GameplayScene, () => Seedway.Game.Scenes.GameplayScene.Build(batch: false));
        var seed = Seedway.Game.Tests.Race.RaceHost.RaceableSeed(4242);
        // the creator's game made the room with a seed and tells it to who joins, as this game's launcher does
        var creator = host.PlayerInRoom("Creator", "Seeded", 2);
        Join(host, "Seeded");
        host.Until(() => Network.InRoom, "the game joins by name");
        // A baseline: the game joined without a seed, so the change awaited below can only come
        // from the creator's call.
        Assert.True(TrackController.useRandomSeed);
        // Sends by hand the call a creator's game would make: the room's current scene number, the
        // view that receives the choice, and the arguments true and the seed.
        creator.Client.SendRpc(new Seedway.Net.Protocol.RpcMsg(creator.Client.Room!.SceneSeq, RoomSeedChoice.SceneViewId,
            nameof(RoomSeedChoice.RoomSeedChoiceRPC), Seedway.Net.Protocol.RpcMsg.Normalize(new object[] { true, seed })));
        host.Until(() => !TrackController.useRandomSeed, "the game hears the room's seed");
        Assert.Equal(seed, TrackController.predeterminedSeed);

        // the creator loads the race and is gone before it sends the seed
        creator.Client.SetRoomOpen(false);
        creator.Client.LoadScene(StaticVariables.GameplayScene);
        host.Until(() => SceneManager.ActiveSceneName == StaticVariables.GameplayScene && TrackController.Instance != null, "the race loads");
        // Time for a seed to arrive, had one been sent. The null that follows shows that the seed
        // recorded later comes from this game and not from the creator.
        host.Run(0.2f);
        Assert.Null(RaceRecord.Last!.Seed);
        // With the creator gone the game is the only member left and takes the lead. The wait is
        // raised from the usual 5 seconds to 10.
        creator.Client.Disconnect();
        host.Until(() => RaceRecord.Last!.Seed != null, "the game, leading now, sends a seed", 10);
        Assert.Equal(seed, RaceRecord.Last!.Seed);
        Assert.True(Network.IsMasterClient);
    }

    /// <summary>
    /// The call has the same form as the one accepted in the previous test, but its sender is an
    /// ordinary member while the creator still leads. The sender's standing is therefore what
    /// decides, and the game must keep its random seed.
    /// </summary>
    [Fact]
    public void A_seed_choice_from_a_member_who_does_not_lead_the_room_is_not_believed()
    {
        using var host = new OnlineHost();
        var creator = host.PlayerInRoom("Creator", "Plain", 3);
        Join(host, "Plain");
        host.Until(() => Network.InRoom, "the game joins by name");
        var member = host.Player("Member");
        member.Client.JoinRoom("Plain");
        host.Until(() => member.Client.InRoom && Network.CurrentRoom!.PlayerCount == 3, "a third player is in");
        member.Client.SendRpc(new Seedway.Net.Protocol.RpcMsg(member.Client.Room!.SceneSeq, RoomSeedChoice.SceneViewId,
            nameof(RoomSeedChoice.RoomSeedChoiceRPC), Seedway.Net.Protocol.RpcMsg.Normalize(new object[] { true, 99 })));
        host.Run(0.5f);
        Assert.True(TrackController.useRandomSeed);
        Assert.False(RoomSeedChoice.Known);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void An_empty_name_closes_the_panel_and_says_so_without_connecting(bool creating)
    {
        using var host = new OnlineHost();
        host.OpenPanel();
        var panel = host.Panel;
        host.Menu.Click(creating ? panel.openCreatePanelButton : panel.openJoinPanelButton);
        // The other screen's name does not count: only the pressed screen's input is looked at.
        (creating ? panel.joinRoomInput : panel.createRoomInput).text = "Elsewhere";
        host.Menu.Click(creating ? panel.createRoomButton : panel.joinRoomButton);
        Assert.False(host.MainMenu.customRoomPanel.activeSelf);
        Assert.True(host.MainMenu.infoBoxController.gameObject.activeSelf);
        Assert.Equal(CustomLauncherMenu.EmptyNameError, host.MainMenu.infoBoxController.info.text);
        host.Run(0.5f);
        Assert.Equal(ClientState.Disconnected, Network.State);
    }

    /// <summary>
    /// The first three texts do not parse as an int: letters, nothing, and 99999999999, which is
    /// above the limit of 2147483647. The text 11 does parse, but its track ends in a dead end, so
    /// it gets a message of its own.
    /// </summary>
    [Theory]
    [InlineData("abc", "The seed must be a whole number, like 1234.")]
    [InlineData("", "The seed must be a whole number, like 1234.")]
    [InlineData("99999999999", "The seed must be a whole number, like 1234.")]
    [InlineData("11", "Track 11 cannot be raced (dead end): try another seed.")]
    public void A_seed_that_cannot_be_raced_is_refused_over_the_create_screen_without_connecting(string text, string message)
    {
        using var host = new OnlineHost();
        host.OpenPanel();
        var panel = host.Panel;
        host.Menu.Click(panel.openCreatePanelButton);
        host.Menu.TypeInto(panel.createRoomInput, "Mine");
        host.Menu.Click(panel.useSeedToggle);
        panel.seedInput.text = text;
        host.Menu.Click(panel.createRoomButton);

        Assert.True(host.MainMenu.infoBoxController.gameObject.activeInHierarchy);
        Assert.Equal(message, host.MainMenu.infoBoxController.info.text);
        host.Run(0.5f);
        Assert.Equal(ClientState.Disconnected, Network.State);
        // OK returns to the create screen as it was left
        host.Menu.Click(host.MainMenu.mainMenuButton);
        Assert.True(panel.createScreen.activeInHierarchy);
        Assert.Equal("Mine", panel.createRoomInput.text);
        Assert.Equal(text, panel.seedInput.text);
    }

    /// <summary>
    /// The create asks for 2 places, privacy and seed 7, but the name belongs to an open room of 4.
    /// The game lands in that room, whose size and visibility stay as the owner made them.
    /// </summary>
    [Fact]
    public void Creating_a_taken_name_joins_that_room_as_an_ordinary_member()
    {
        using var host = new OnlineHost();
        var owner = host.PlayerInRoom("Owner", "Busy", 4);
        Create(host, "Busy", 2, isPrivate: true, seed: 7);
        host.Until(() => Network.InRoom, "the game is in the room");
        Assert.False(Network.IsMasterClient);
        Assert.Equal(4, Network.CurrentRoom!.MaxPlayers);
        host.Run(0.5f);
        // Not the master: its private flag changes nothing.
        Assert.True(Network.CurrentRoom.IsVisible);
        Assert.Equal("Busy " + StaticVariables.JoinedRoom, host.Status);
        // The owner logs each flag change it hears as "flags:...", so an empty search means that
        // neither openness nor visibility was touched.
        Assert.DoesNotContain(owner.Events, e => e.StartsWith("flags:", StringComparison.Ordinal));
    }

    /// <summary>
    /// The creator alone makes the room 1/1, so launching starts on entry. By the time the race is
    /// loaded the room is closed to others, and as no seed was given the track stays random.
    /// </summary>
    [Fact]
    public void A_room_of_one_starts_its_race_as_soon_as_its_creator_is_in()
    {
        using var host = new OnlineHost();
        Create(host, "Solo", 1);
        host.Until(() => Network.InRoom, "in the room");
        Assert.True(host.Launchers.customLauncher.IsLaunching);
        host.Until(() => SceneManager.ActiveSceneName == StaticVariables.GameplayScene, "the race loads");
        Assert.False(Network.CurrentRoom!.IsOpen);
        Assert.True(TrackController.useRandomSeed);
    }

    /// <summary>
    /// Two players fill the room by its own size of 2, but not by the 3 this game has set. The game
    /// therefore starts no launch of its own and goes to the race only when the owner's load
    /// reaches it.
    /// </summary>
    [Fact]
    public void A_member_of_another_size_does_not_fade_but_is_carried_into_the_race()
    {
        using var host = new OnlineHost();
        var owner = host.PlayerInRoom("Owner", "Pair", 2);
        // The game's own size is 3 (the slider), the room's is 2.
        host.OpenPanel();
        host.Menu.Click(host.Panel.openCreatePanelButton);
        host.Panel.playerAmountSlider.value = 3;
        host.MainMenu.GoBackToMainMenu();
        Join(host, "Pair");
        host.Until(() => Network.InRoom, "joined");
        Assert.Equal(2, Network.CurrentRoom!.PlayerCount);
        host.Run(1.5f);
        Assert.False(host.Launchers.customLauncher.IsLaunching);
        Assert.Equal(0, ScreenFader.Instance!.alpha);

        owner.Client.SetRoomOpen(false);
        owner.Client.LoadScene(StaticVariables.GameplayScene);
        host.Until(() => SceneManager.ActiveSceneName == StaticVariables.GameplayScene, "the master's load carries the member along");
    }

    /// <summary>
    /// Three ways to be turned away: "full" is a room of 1 with its owner inside, "closed" has 3
    /// free places but is shut, and "missing" is never created. The player must see the same
    /// message for each and keep the connection.
    /// </summary>
    [Theory]
    [InlineData("full")]
    [InlineData("closed")]
    [InlineData("missing")]
    public void Joining_a_room_that_takes_nobody_says_so_and_stays_connected_on_the_panel(string kind)
    {
        using var host = new OnlineHost();
        if (kind != "missing")
        {
            var owner = host.PlayerInRoom("Owner", "Door", kind == "full" ? 1 : 4);
            if (kind == "closed")
            {
                owner.Client.SetRoomOpen(false);
                // Gives the closing time to reach the server; without it the join could arrive
                // while the room is still open.
                host.Run(0.2f);
            }
        }
        Join(host, "Door");
        host.Until(() => host.Status == StaticVariables.JoiningRoomFailed, "the failed join is printed");
        host.Run(0.3f);
        Assert.True(Network.IsConnected);
        Assert.False(Network.InRoom);
        Assert.True(host.MainMenu.roomInfoPanel.activeSelf);
    }

    /// <summary>
    /// The name is held by a room of 1 with its owner in it, so the join is refused for want of
    /// space and the create because the name exists. The status must stay on the line printed
    /// between the two attempts.
    /// </summary>
    [Fact]
    public void Creating_where_a_full_room_has_the_name_stays_on_its_creating_line()
    {
        using var host = new OnlineHost();
        host.PlayerInRoom("Owner", "Packed", 1);
        Create(host, "Packed", 2);
        host.Until(() => host.Status == StaticVariables.JoiningRoomFailedCreating, "the join failed and the create was tried");
        host.Run(0.5f);
        Assert.Equal(StaticVariables.JoiningRoomFailedCreating, host.Status);
        Assert.False(Network.InRoom);
    }

    [Fact]
    public void The_name_typed_last_in_either_input_is_the_room_used()
    {
        using var host = new OnlineHost();
        host.OpenPanel();
        var panel = host.Panel;
        host.Menu.Click(panel.openJoinPanelButton);
        host.Menu.TypeInto(panel.joinRoomInput, "First");
        // Set while the join screen is open, yet it replaces "First": both inputs feed the same
        // roomToConnectName, and the join button uses whatever was written there last.
        panel.createRoomInput.text = "Second";
        Assert.Equal("Second", host.Launchers.customLauncher.roomToConnectName);
        host.Menu.Click(panel.joinRoomButton);
        host.Until(() => host.Status == StaticVariables.JoiningRoomFailed, "the join of the last name fails");
        // PlayerInRoom tries to join before it creates, so a count of 1 shows that the game's
        // failed join left no room called "Second" behind.
        var friend = host.PlayerInRoom("Friend", "Second", 4);
        Assert.Equal(1, friend.Client.Room!.PlayerCount);
    }

    /// <summary>
    /// The host maps eu, us and usw to its own server. Index 7 has no entry, so it is stored as it
    /// is but gives an empty code, and the connection then fails.
    /// </summary>
    [Theory]
    [InlineData(0, "eu")]
    [InlineData(1, "us")]
    [InlineData(2, "usw")]
    [InlineData(7, "")]
    public void The_region_list_stores_its_index_and_code_and_the_next_connection_uses_it(int index, string code)
    {
        using var host = new OnlineHost();
        host.OpenPanel();
        // As the list reports a choice (an index beyond its entries included).
        host.Panel.serverList.onValueChanged.Invoke(index);
        // The default of -1 tells a missing key from a stored index 0.
        Assert.Equal(index, PlayerPrefs.GetInt(StaticVariables.PreferredServerIdOnList, -1));
        Assert.Equal(code, StaticVariables.ServerRegion());

        host.Menu.Click(host.Panel.quickJoinButton);
        Assert.Equal(code, Network.Region);
        host.Run(0.5f);
        // An empty region has no server: the connect request is refused and nothing is printed.
        Assert.Equal(code != "", Network.IsConnected);
        if (code == "") Assert.Equal("", host.Status);
    }

    /// <summary>
    /// The event is raised directly so that 4.9 reaches the listeners as it is: the room size drops
    /// the fraction and becomes 4, while the label prints the raw value.
    /// </summary>
    [Fact]
    public void A_fractional_size_is_truncated_while_the_label_shows_the_fraction()
    {
        using var host = new OnlineHost();
        host.OpenPanel();
        host.Panel.playerAmountSlider.onValueChanged.Invoke(4.9f);
        Assert.Equal(4, host.Launchers.customLauncher.maxPlayersPerRoom);
        Assert.Equal("PLAYERS: 4.9", host.Panel.playerCount.text);
    }

    /// <summary>
    /// Counts are taken after the first opening and compared after two more. If each opening added
    /// its listeners again, every count would be 2 higher and one click would act several times.
    /// </summary>
    [Fact]
    public void Reopening_the_panel_keeps_one_listener_per_control()
    {
        using var host = new OnlineHost();
        host.OpenPanel();
        var panel = host.Panel;
        var counts = new[] { panel.quickJoinButton.onClick.listenerCount, panel.createRoomButton.onClick.listenerCount, panel.joinRoomButton.onClick.listenerCount };
        host.MainMenu.GoBackToMainMenu();
        host.OpenPanel();
        host.MainMenu.GoBackToMainMenu();
        host.OpenPanel();
        Assert.Equal(counts, new[] { panel.quickJoinButton.onClick.listenerCount, panel.createRoomButton.onClick.listenerCount, panel.joinRoomButton.onClick.listenerCount });
        Assert.Same(OnlineLaunchersController.Instance!.customLauncher, panel.customLauncher);
    }
}
