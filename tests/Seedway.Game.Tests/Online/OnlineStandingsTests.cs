using System.Buffers.Binary;
using System.Numerics;
using Seedway.Game.Car;
using Seedway.Game.Race;
using Seedway.Net.Protocol;

namespace Seedway.Game.Tests.Online;

public class OnlineStandingsTests
{
    /// <summary>A car's state as its owner's game streams it: the sent time, then the pose, then the car's own part.</summary>
    private static byte[] CarState(float time, Vector3 position, int laps, int checkpoints)
    {
        var b = new byte[4 * (1 + 3 + 4 + 3 + 1 + 2)];
        int at = 0;
        void F(float v) { BinaryPrimitives.WriteSingleLittleEndian(b.AsSpan(at), v); at += 4; }
        void I(int v) { BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(at), v); at += 4; }
        F(time);
        F(position.X); F(position.Y); F(position.Z);
        F(0); F(0); F(0); F(1);
        F(0); F(0); F(0);
        F(0); // steering
        I(laps);
        I(checkpoints);
        return b;
    }

    [Fact]
    public void A_remote_car_stands_where_its_owner_counts_it_and_its_finish_takes_its_place()
    {
        using var race = new OnlineRace();
        race.GameEnters("Standings", create: true, max: 2);
        var other = race.Peer("Other");
        race.PeerEnters(other, "Standings", create: false);
        race.GameLoadsRace();
        race.Until(() => other.Heard(nameof(TrackController.UpdateSeedGloballyRPC)) == 1, "the seed");
        other.SpawnCar();
        race.Until(() => race.GreenLight, "the green light");
        RaceTimes times = race.Host.Track.Record.Times;
        race.Until(() => times.Drivers.Count == 2, "both cars race");
        DriverTimes me = times.Player!, them = times.Drivers.Single(d => d.Kind == DriverKind.Remote);
        Assert.Equal("Other", them.Name);
        Assert.Equal(other.Actor, them.Actor);

        // the owner says its car is a lap and two checkpoints on: it leads, though this peer saw it pass nothing
        ushort seq = 1;
        race.Until(() =>
        {
            other.Client.SendStream(other.Seq, other.CarView, seq++, CarState(Seedway.Engine.Time.realtimeSinceStartup, new Vector3(0, 0, -30), 1, 2));
            return them.LapsCompleted == 1;
        }, "the streamed lap arrives");
        Assert.Equal(2, them.CheckpointsPassed);
        Assert.Equal(1, times.PositionOf(them));
        Assert.Equal(2, times.PositionOf(me));

        // its finish, heard from its owner, gives it the first place by its actor number; a finish is believed only
        // of a car this peer saw cover the race, and this one was only ever streamed in place
        foreach (var car in Seedway.Engine.EngineObject.FindObjectsOfType<CarController>())
            if (car.NetworkView?.OwnerActorNumber == other.Actor) car.DistanceSinceGreenLight = 1e6f;
        other.Client.SendRpc(new RpcMsg(other.Seq, 1, nameof(TrackController.CompleteRaceRPC), RpcMsg.Normalize(new object[] { "Other" })));
        race.Until(() => them.Place == 1, "the finish is heard");
        Assert.Null(me.Place);
        Assert.Same(them, times.Standings()[0]);
    }
}
