/*
 * Checks what the race scene accepts from other members of the room: a car that never comes, looks
 * sent for somebody else's car and finishes under made-up names. The tests run on OnlineRace with
 * the game as master, so its countdown, its list of finishes and the cars it shows can be read
 * directly. Honest and forging peers use the same message calls, which leaves the sender and the
 * view id to tell them apart.
 */
using System.Numerics;
using Seedway.Engine;
using Seedway.Game.Car;
using Seedway.Game.Profile;
using Seedway.Game.Race;
using Seedway.Net.Protocol;
using Seedway.Net.Server;

namespace Seedway.Game.Tests.Online;

/// <summary>A member of the room who forges other players' looks and finishes, against the real race scene.</summary>
public class RemoteCallTrustTests
{
    /// <summary>
    /// Uses the argument order of UpdateVisualsRPC, and each value differs from the look the honest
    /// peer sends, so a forged field that got through would show.
    /// </summary>
    private static object[] ForgedLook => RpcMsg.Normalize(new object[]
    {
        CarId.F1Car, 3, AdditionalCarDetail.Skull, AdditionalCarNeons.None, AdditionalCarNickIcon.Devil, "Forged", 99, AdditionalCarTrails.None,
    });

    [Fact]
    public void A_member_who_never_shows_a_car_does_not_hold_the_race_at_the_line()
    {
        using var race = new OnlineRace();
        race.GameEnters("Quiet", create: true, max: 3);
        var honest = race.Peer("Honest");
        var quiet = race.Peer("Quiet");
        race.PeerEnters(honest, "Quiet", create: false);
        race.PeerEnters(quiet, "Quiet", create: false);
        race.GameLoadsRace();
        race.Until(() => honest.Heard(nameof(TrackController.UpdateSeedGloballyRPC)) == 1, "the seed");
        honest.SpawnCar();
        race.Until(() => race.Host.Spawner.ReadyActors.Count == 2, "the honest cars are ready");
        // Nobody leaves here, so the master has to stop waiting by itself. The limit is longer
        // than usual because that wait must first run out.
        race.Until(() => race.GreenLight, "the race starts without the car that never came", seconds: 10);
        Assert.Equal(1, honest.Heard(nameof(TrackController.StartRaceCountDownRPC)));
        Assert.DoesNotContain(quiet.Actor, race.Host.Spawner.ReadyActors);
        // The silent member is still in the room, which proves that the start was not caused by
        // its departure.
        Assert.Equal(3, Seedway.Net.Network.CurrentRoom!.PlayerCount);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Forged_looks_and_finishes_change_nothing_and_a_true_finish_counts_once_under_its_players_name(bool serverRefusesLooks)
    {
        // Without the server's own refusal the forged looks reach the game, which must refuse them itself.
        using var race = new OnlineRace(serverRefusesLooks ? null : new RoomServerOptions { OwnerOnlyCalls = new HashSet<string>() });
        race.GameEnters("Trust", create: true, max: 3);
        var honest = race.Peer("Honest");
        var forger = race.Peer("Forger");
        race.PeerEnters(honest, "Trust", create: false);
        race.PeerEnters(forger, "Trust", create: false);
        race.GameLoadsRace();
        race.Until(() => honest.Heard(nameof(TrackController.UpdateSeedGloballyRPC)) == 1 && forger.Heard(nameof(TrackController.UpdateSeedGloballyRPC)) == 1, "the seed");
        honest.SpawnCar();
        forger.SpawnCar(CarId.GoKart, 0);
        race.Until(() => race.GreenLight, "the green light");
        race.Host.Track.totalLaps = 1;

        int ownCar = CarController.Instance!.NetworkView!.ViewId;
        // Aims at another peer's car and at the game's own, as the two could be handled
        // differently.
        foreach (var view in new[] { honest.CarView, ownCar })
            forger.Client.SendRpc(new RpcMsg(forger.Seq, view, nameof(CarController.UpdateVisualsRPC), ForgedLook));
        for (var i = 0; i < 10; i++) forger.Client.SendRpc(new RpcMsg(forger.Seq, 1, nameof(TrackController.CompleteRaceRPC), ["Ghost " + i]));
        forger.Client.SendRpc(new RpcMsg(forger.Seq, 1, nameof(TrackController.CompleteRaceRPC), ["Honest"]));
        // Ten ghosts and one call in the honest player's name make 11. Their arrival at another
        // peer shows that the server passed the finishes on, so it is the game that has to turn
        // them down.
        race.Until(() => honest.Calls.Count(c => c.Sender == forger.Actor && c.Msg.Method == nameof(TrackController.CompleteRaceRPC)) == 11, "the forgeries went round");
        race.Frames(30);

        // The honest player's car drives a lap here (its copy moves as its states would move it), then it finishes,
        // naming itself wrongly, twice.
        var copy = EngineObject.FindObjectsOfType<CarController>().Single(c => c.NetworkView?.OwnerActorNumber == honest.Actor);
        // A lap is the number of track pieces times their length. The loop moves in steps of 10
        // until it has covered that much: a lap of 95 would take 10 steps and move the car 100.
        var lap = race.Host.Track.TrackGenerator!.ConsequentTrackPieces.Count * race.Host.Track.TrackGenerator.TrackPieceSize;
        for (var step = 0f; step < lap; step += 10)
        {
            copy.transform.position += new Vector3(0, 0, 10);
            // One frame per step, so the game sees the car travel instead of jumping. A finish
            // counts only for a car it has seen cover the race.
            race.Frame();
        }
        honest.Client.SendRpc(new RpcMsg(honest.Seq, 1, nameof(TrackController.CompleteRaceRPC), ["Champion"]));
        // The repeat checks that one player finishes once, and the wrong name checks that the list
        // takes the name from the sender and not from the argument.
        honest.Client.SendRpc(new RpcMsg(honest.Seq, 1, nameof(TrackController.CompleteRaceRPC), ["Champion"]));
        race.Until(() => RaceRecord.Last!.Finishes.Count == 1, "the honest finish counts");
        // Leaves time for the second call to be handled before the list is compared.
        race.Frames(30);
        Assert.Equal(["Honest"], RaceRecord.Last!.Finishes);

        // Every car still shows its owner's looks.
        var honestLook = Seedway.Game.Online.ShownLook.Of(copy);
        Assert.Equal((CarId.MuscleCar, 1, "Honest", "lv.9"), (honestLook.Car!.Value, honestLook.Skin!.Value, honestLook.NickName, honestLook.Level));
        var ownLook = Seedway.Game.Online.ShownLook.Of(CarController.Instance);
        Assert.Equal(("Me", "lv.4"), (ownLook.NickName, ownLook.Level));
        if (serverRefusesLooks)
        {
            // Two looks were sent for cars the forger does not own, so at least two refusals must
            // be counted.
            Assert.True(race.Server.RefusalCount(Refusal.NotOwner) >= 2);
            Assert.DoesNotContain(honest.Calls, c => c.Sender == forger.Actor && c.Msg.Method == nameof(CarController.UpdateVisualsRPC) && c.Msg.ViewId != forger.CarView);
        }

        // The game's own player comes second.
        var car = race.Host.Player;
        foreach (var c in race.Host.Track.CheckPoints.Where(c => !c.IsStartingLine)) race.Host.Pass(car, c);
        car.transform.position = race.Host.StartLine.transform.position;
        race.Until(() => car.IsFinishingRace, "the car crosses the line");
        race.Until(() => SceneManager.ActiveSceneName == StaticVariables.RaceSummaryScene, "the summary", seconds: 10);
        // Second, behind the one honest finish. Any forged finish that had counted would have
        // pushed the player further down.
        Assert.Equal(2, PlayerData.Instance.PlaceFinished);
    }
}
