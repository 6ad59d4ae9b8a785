using System.Numerics;
using Seedway.Engine;
using Seedway.Game.Car;
using Seedway.Game.Profile;
using Seedway.Game.Race;
using Seedway.Game.Ui;
using Seedway.Net;

namespace Seedway.Game.Tests.Race;

public class GameMenuTests
{
    private static readonly Lazy<int> Seed = new(() => RaceHost.RaceableSeed(1, m => m.Checkpoints.Count is >= 4 and <= 8));

    private static GameMenu Menu() => EngineObject.FindObjectOfType<GameMenu>()!;

    [Fact]
    public void Escape_and_the_menu_button_open_and_close_the_race_menu()
    {
        using var host = new RaceHost();
        host.StartRace(new OfflineRaceOptions { Seed = Seed.Value, Bots = 0 }).UntilSpawned();
        GameMenu menu = Menu();
        Assert.False(menu.IsOpen);
        host.Key(Key.Escape);
        Assert.True(menu.IsOpen);
        host.Key(Key.Escape);
        Assert.False(menu.IsOpen);
        host.Click(menu.menuButton!);
        Assert.True(menu.IsOpen);
        host.Click(menu.closeButton!);
        Assert.False(menu.IsOpen);
    }

    [Fact]
    public void The_leave_button_offline_loads_the_main_menu_at_once_without_the_network()
    {
        using var host = new RaceHost();
        host.StartRace(new OfflineRaceOptions { Seed = Seed.Value, Bots = 2 }).UntilSpawned().UntilGreenLight();
        GameMenu menu = Menu();
        host.Key(Key.Escape);
        Button leave = menu.leaveRoomButton!;
        Vector2 at = RectTransform.Of(leave.gameObject).screenRect.center;
        host.Backend.PointerMove(0, at);
        host.Frames();
        host.Backend.PointerDown(0, at);
        host.Frames();
        host.Backend.PointerUp(0);
        host.Frames();
        Assert.Equal(StaticVariables.MainMenuScene, SceneManager.ActiveSceneName);
        Assert.False(Network.IsConnected);
        Assert.Equal(ClientState.Disconnected, Network.State);
    }

    [Fact]
    public void The_rescue_button_puts_the_car_on_its_last_checkpoint_facing_the_next_piece()
    {
        using var host = new RaceHost();
        host.StartRace(new OfflineRaceOptions { Seed = Seed.Value, Bots = 0 }).UntilSpawned().UntilGreenLight();
        Checkpoint checkpoint = host.Track.CheckPoints[1];
        host.Pass(host.Player, checkpoint);
        Assert.True(Vector3.Distance(host.Player.transform.position, checkpoint.transform.position) > 100);

        host.Key(Key.Escape);
        host.Click(Menu().rescueButton!);
        CarController car = host.Player;
        Vector3 toNext = host.Track.RaceDirection - checkpoint.transform.position;
        Assert.True(Vector3.Distance(car.transform.position, checkpoint.transform.position) < 1.5f, "the car is not back on the checkpoint");
        Assert.True(Vector3.Dot(Vector3.Normalize(toNext with { Y = 0 }), car.transform.forward) > 0.95f, "the car does not face the next piece");
        Assert.False(car.IsGoingForward);
        Assert.False(Menu().IsOpen);
    }

    [Fact]
    public void Leaving_during_the_finish_fade_stays_on_the_main_menu()
    {
        using var host = new RaceHost();
        host.StartRace(new OfflineRaceOptions { Seed = Seed.Value, Bots = 0, Laps = 1 }).UntilSpawned().UntilGreenLight();
        host.DriveLap(host.Player);
        Assert.True(host.Player.IsFinishingRace);
        Menu().LeaveRoom();
        host.Frames();
        Assert.Equal(StaticVariables.MainMenuScene, SceneManager.ActiveSceneName);
        host.Loop.RunSeconds(3);
        Assert.Equal(StaticVariables.MainMenuScene, SceneManager.ActiveSceneName);
    }
}
