/*
 * Checks where cars stand and what they are when a race has spawned. The tests build a RaceHost,
 * start a race on a shared seed and read the spawned cars back, turning positions into grid slots
 * with SlotOf. They cover the player's drawn slot and the bots around it, the tuning each bot
 * drives with, a name list too short for the bots, and a race without bots.
 */
using System.Numerics;
using Seedway.Engine;
using Seedway.Game.Ai;
using Seedway.Game.Car;
using Seedway.Game.Race;

namespace Seedway.Game.Tests.Race;

public class SpawningTests
{
    /// <summary>
    /// Searched for on first use and then shared by the tests, with the condition that the track
    /// has 4 to 8 checkpoints.
    /// </summary>
    private static readonly Lazy<int> Seed = new(() => RaceHost.RaceableSeed(1, m => m.Checkpoints.Count is >= 4 and <= 8));

    /// <summary>
    /// Compares on the ground plane, with heights set to 0, and allows 5 cm. The result is -1 when
    /// the car is on no slot, which the callers' checks then reject.
    /// </summary>
    private static int SlotOf(StartingLine line, Vector3 position)
    {
        for (int i = 0; i < line.startingPositions.Count; i++)
            if (Vector3.Distance(line.GetStartingPosition(i) with { Y = 0 }, position with { Y = 0 }) < 0.05f) return i;
        return -1;
    }

    [Fact]
    public void The_player_takes_a_random_slot_of_the_first_bots_plus_one_and_the_bots_fill_the_others_in_order()
    {
        var playerSlots = new HashSet<int>();
        // Tries up to 12 random states and stops early once all four slots have come up.
        for (int state = 0; state < 12 && playerSlots.Count < 4; state++)
        {
            using var host = new RaceHost();
            // Set after the host is built and before the race starts, so the slot is drawn from
            // this state.
            EngineRandom.InitState(state);
            host.StartRace(new OfflineRaceOptions { Seed = Seed.Value, Bots = 3 }).UntilSpawned();
            StartingLine line = host.Track.StartingLineController!;
            Quaternion facing = host.Track.StartingLine!.transform.rotation;

            int player = SlotOf(line, host.Player.transform.position);
            Assert.InRange(player, 0, 3);
            playerSlots.Add(player);
            int[] bots = host.Bots.Select(b => SlotOf(line, b.transform.position)).ToArray();
            // The order counts as well: with the player on slot 1, the bots must be on 0, 2 and 3
            // in turn.
            Assert.Equal(Enumerable.Range(0, 4).Where(s => s != player), bots);
            foreach (GameObject car in host.Spawner.Spawned)
                Assert.True(Quaternion.Dot(facing, car.transform.rotation) > 0.999f, "a car does not face along the starting line");

            string[] names = host.Bots.Select(b => b.GetComponent<CarVisualsRandomizer>()!.NickName).ToArray();
            Assert.Equal(3, names.Distinct().Count());
            Assert.All(names, n => Assert.Contains(n, BotNamesFile.Load().Names));
        }
        // Slot 2 among them: the bots then take 0, 1 and 3.
        Assert.Contains(2, playerSlots);
    }

    [Fact]
    public void Every_car_reports_ready_and_bots_drive_the_tuning_of_the_model_they_show()
    {
        using var host = new RaceHost();
        host.StartRace(new OfflineRaceOptions { Seed = Seed.Value, Bots = 5 }).UntilSpawned();
        host.Frames(3);
        // Five bots and the player.
        Assert.Equal(6, host.Spawner.carsReady);
        // at the race's difficulty (Normal unless chosen), whose factors scale the model's tuning
        BotDifficultySettings difficulty = RaceSettings.Load().Difficulty(RaceDifficulty.Normal);
        foreach (CarController bot in host.Bots)
        {
            GameObject shown = bot.carVisualsUpdater.selectedCar!;
            CarModelController model = shown.GetComponent<CarModelController>()!;
            CarParameters tuning = CarTuningController.Instance!.GetParameters(model.Car.CarId)!;
            // Speed and grass speed carry a difficulty factor, turning does not. The check is
            // exact, so the game must do the same multiplication.
            Assert.Equal(tuning.MaxSpeed * difficulty.MaxSpeed, bot.speed);
            Assert.Equal(tuning.Turning, bot.turningSpeed);
            Assert.Equal(tuning.Tyres * difficulty.Tyres, bot.speedInGrass);
        }
    }

    [Fact]
    public void Fewer_names_than_bots_races_a_bot_per_name_instead_of_drawing_for_ever()
    {
        using var host = new RaceHost();
        host.StartRace(new OfflineRaceOptions { Seed = Seed.Value, Bots = 3 });
        // Swapped in between starting the race and spawning, when the spawner exists but has not
        // yet named its bots. Three entries hold two different names, so two bots are expected
        // instead of three.
        host.Spawner.botNames = new NamesDatabase { names = new List<string> { "Ann", "Bob", "Ann" } };
        host.UntilSpawned().UntilGreenLight();
        Assert.Equal(new[] { "Ann", "Bob" }, host.Bots.Select(b => b.GetComponent<CarVisualsRandomizer>()!.NickName).Order());
        Assert.Contains(Log.Recent, l => l.Contains("only 2 different names", StringComparison.Ordinal));
    }

    [Fact]
    public void Without_bots_the_player_starts_on_the_first_slot()
    {
        using var host = new RaceHost();
        host.StartRace(new OfflineRaceOptions { Seed = Seed.Value, Bots = 0 }).UntilSpawned();
        Assert.Equal(0, SlotOf(host.Track.StartingLineController!, host.Player.transform.position));
        Assert.Single(host.Spawner.Spawned);
        Assert.Equal(0, host.Track.Record.Bots);
    }
}
