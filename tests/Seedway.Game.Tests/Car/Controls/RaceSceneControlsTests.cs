/*
 * Runs the driving controls inside a full offline race, where the HUD, the countdown and the
 * in-race menu also have a say. The tests start a race through RaceHost, wait for the spawn, and
 * then look for the controls or send keys, touches and pad input while reading the player's car.
 * They share one seed, found on first use. Waiting for the green light matters, since input before
 * it must leave the car alone.
 */
using System.Numerics;
using Seedway.Engine;
using Seedway.Game.Car;
using Seedway.Game.Profile;
using Seedway.Game.Race;
using Seedway.Game.Tests.Race;

namespace Seedway.Game.Tests.Controls;

/// <summary>The controls in the real race scene, on its HUD, steering the player's car of an offline race.</summary>
public class RaceSceneControlsTests
{
    /// <summary>
    /// Searched for once and shared by the tests: a seed that passes the check for 4 to 8
    /// checkpoints.
    /// </summary>
    private static readonly Lazy<int> Seed = new(() => RaceHost.RaceableSeed(1, m => m.Checkpoints.Count is >= 4 and <= 8));

    private static TouchControls ControlsOf(RaceHost host) =>
        EngineObject.FindObjectOfType<TouchControls>() ?? throw new InvalidOperationException("the race has no driving controls");

    private static Vector2 CentreOf(Component widget) => RectTransform.Of(widget.gameObject).screenPosition;

    [Fact]
    public void The_race_hud_carries_the_stored_scheme_and_its_buttons_steer_the_players_car_from_the_green_light()
    {
        using var host = new RaceHost();
        host.StartRace(new OfflineRaceOptions { Seed = Seed.Value, Bots = 1 }).UntilSpawned();
        var controls = ControlsOf(host);
        Assert.Same(host.Hud.gameObject.GetComponent<Canvas>(), RectTransform.Of(controls.gameObject).canvas);
        Assert.Equal(StaticVariables.SteeringButtons, controls.Scheme);
        var car = host.Player;
        var right = CentreOf(controls.turnRightButton);

        // Before the green light, W and a held turn button must both do nothing. The finger is
        // lifted afterwards so that the later press is a new one.
        host.Key(Key.W);
        host.Backend.PointerDown(1, right);
        host.Frames(2);
        Assert.False(car.IsGoingForward);
        Assert.Equal(0, car.TurningValue);
        host.Backend.PointerUp(1);
        host.Frames();

        host.UntilGreenLight();
        Assert.True(car.IsGoingForward);
        var yaw = car.transform.eulerAngles.Y;
        host.Backend.PointerDown(1, right);
        host.Frames();
        Assert.Equal(1, car.TurningValue);
        host.Loop.RunSeconds(0.3f);
        // DeltaAngle gives the signed shortest turn, so passing 360 does no harm: from 358 to 10
        // counts as 12, and a left turn would be negative.
        Assert.True(Mathf.DeltaAngle(yaw, car.transform.eulerAngles.Y) > 5, "holding the right button does not turn the car right");
        host.Backend.PointerUp(1);
        host.Frames();
        Assert.Equal(0, car.TurningValue);

        host.Key(Key.W);
        host.Steps(2);
        Assert.False(car.IsGoingForward);
        Assert.Equal(Vector3.Zero, car.rb.velocity);

        // the in-race menu lies over the controls and takes their touches
        host.Key(Key.Escape);
        Assert.True(EngineObject.FindObjectOfType<GameMenu>()!.menuWindow!.activeInHierarchy);
        host.Backend.PointerDown(1, right);
        host.Frames();
        Assert.Equal(0, car.TurningValue);
        host.Backend.PointerUp(1);
        host.Frames();
    }

    [Fact]
    public void Under_the_autopilot_the_keys_and_the_start_stop_button_leave_the_car_to_it()
    {
        using var host = new RaceHost();
        host.StartRace(new OfflineRaceOptions { Seed = Seed.Value, Bots = 1, Autopilot = true }).UntilSpawned().UntilGreenLight();
        var controls = ControlsOf(host);
        // Key, button and pad make three presses, an odd number: if all of them toggled driving,
        // the car would end up stopped.
        host.Key(Key.W);
        host.Click(controls.startStopButton);
        host.Backend.SetGamepad(Vector2.Zero, GamepadButton.South);
        host.Frames(2);
        host.Backend.SetGamepad(Vector2.Zero);
        host.Frames(2);
        Assert.True(host.Player.IsGoingForward);
    }

    [Fact]
    public void A_race_of_bots_alone_has_no_driving_controls()
    {
        using var host = new RaceHost();
        // Waiting for the spawn gives the null check its meaning, as the controls could otherwise
        // merely be late.
        host.StartRace(new OfflineRaceOptions { Seed = Seed.Value, Bots = 2, Spectate = true }).UntilSpawned();
        Assert.Null(EngineObject.FindObjectOfType<TouchControls>());
    }
}
