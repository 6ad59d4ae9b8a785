using System.Numerics;
using Seedway.Engine;
using Seedway.Net.Protocol;

namespace Seedway.Net.Tests;

public class TransformSyncTests(SharedServer shared) : IClassFixture<SharedServer>
{
    [Fact]
    public void A_remote_car_glides_between_states_and_coasts_only_briefly_when_they_stop()
    {
        using var game = new NetGame(shared, "Race", ("Race", Templates.Race()));
        var owner = game.Net.InRoom("Owner", "glide");
        game.EnterRoom("glide", create: false);
        var carId = NetProtocol.ViewIdsPerActor + 1;
        owner.Client.SendInstantiate(new InstantiateMsg(0, "Car", carId, 1, Vector3.Zero, Quaternion.Identity));
        game.Until(() => Network.TryGetView(carId, out _), "the copy exists");
        Network.TryGetView(carId, out var copy);

        // The owner drives along +x at 10 units a second and sends a state every third frame (20 a second).
        const float speed = 10f;
        var xs = new List<float>();
        ushort seq = 0;
        var lastSent = 0f;
        var payload = new WireWriter();
        for (var frame = 0; frame < 150; frame++)
        {
            var t = Time.realtimeSinceStartup;
            if (frame < 90 && frame % 3 == 0)
            {
                lastSent = speed * t;
                payload.Reset();
                payload.Float(t);
                payload.Float(0f);
                payload.Vector3(new Vector3(lastSent, 0, 0));
                payload.Quaternion(Quaternion.Identity);
                payload.Vector3(new Vector3(speed, 0, 0));
                owner.Client.SendStream(0, carId, ++seq, payload.Span);
                // Loopback delivery takes real time while the game's clock is virtual: take the state in before
                // the frame, so a busy machine does not show up as a late packet.
                var sync = copy.GetComponent<NetworkTransform>()!;
                var expected = seq;
                var watch = System.Diagnostics.Stopwatch.StartNew();
                while (sync.StatesReceived < expected && watch.Elapsed.TotalSeconds < 5)
                {
                    Network.Poll();
                    Thread.Sleep(1);
                }
            }
            game.Frame();
            xs.Add(copy.transform.position.X);
        }

        var step = speed / 60f;
        var gliding = Enumerable.Range(30, 55).Select(i => xs[i] - xs[i - 1]).ToList();
        Assert.All(gliding, d => Assert.InRange(d, step * 0.5f, step * 1.5f));   // no jump per packet, no stall between
        Assert.True(xs[89] < lastSent, "shown a little in the past");

        var coast = speed * copy.GetComponent<NetworkTransform>()!.extrapolationLimit;
        Assert.InRange(xs[^1], lastSent, lastSent + coast + step);
        Assert.Equal(xs[^20], xs[^1]);   // then it holds
    }
}
