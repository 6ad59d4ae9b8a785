/*
 * Runs a headless game and a raw peer against one shared server and checks what the game does with
 * messages it cannot apply yet. The raw peer, named Master, enters first in some tests and so has
 * actor number 1; it sends loads, creations and calls directly, while the game's frames take them
 * in. Network.HeldMessageCount shows what is waiting, and the static lists Built, Caller.Heard and
 * Steering.Awakened show what finally happened. Those lists outlive a test, so a test clears the
 * ones it reads before any message is sent. Room names differ because the server is shared.
 */
using System.Numerics;
using Seedway.Engine;
using Seedway.Net.Protocol;

namespace Seedway.Net.Tests;

/// <summary>Messages that arrive before their scene or object wait, in order, and expire.</summary>
public class HeldMessageTests(SharedServer shared) : IClassFixture<SharedServer>
{
    /// <summary>
    /// Names of the scenes built, in order. The scene builders below write to it, so a scene built
    /// twice would appear twice.
    /// </summary>
    private static readonly List<string> Built = new();

    /// <summary>
    /// Starts in an empty Menu that holds no network views and registers no template, so calls and
    /// creations sent there have to wait. Templates.Race() returns the builder and the second pair
    /// of parentheses runs it, after the name is noted.
    /// </summary>
    private NetGame Game() => new(shared, "Menu",
        ("Menu", () => { }),
        ("Race", () =>
        {
            Built.Add("Race");
            Templates.Race()();
        }),
        ("Summary", () => Built.Add("Summary")));

    [Fact]
    public void Messages_wait_for_the_scene_and_the_object_and_arrive_in_order()
    {
        using var game = Game();
        Network.AutomaticallySyncScene = true;
        Caller.Heard.Clear();
        Built.Clear();
        var master = game.Net.InRoom("Master", "held");
        game.EnterRoom("held", create: false);
        game.Net.Until(() => master.Rec.Has("entered:2"), "joined");

        // All in one breath: the load, a car, calls for the scene's controller and for the car, a state.
        var carId = NetProtocol.ViewIdsPerActor + 1;
        // The first load in a room gets sequence number 1. The messages below carry that 1 as
        // their first argument, which ties them to the Race scene and not to the menu the game is
        // still in.
        Assert.Equal(1, master.Client.LoadScene("Race"));
        master.Client.SendRpc(new RpcMsg(1, 1, "Ping", [1]));
        master.Client.SendInstantiate(new InstantiateMsg(1, "Car", carId, 1, Vector3.Zero, Quaternion.Identity));
        master.Client.SendRpc(new RpcMsg(1, carId, "Ping", [2]));
        master.Client.SendRpc(new RpcMsg(1, 1, "Ping", [3]));
        master.Client.SendRpc(new RpcMsg(1, carId, "Ping", [4]));

        // The numbers 1 to 4 alternate between the controller (view 1) and the car. Keeping order
        // only per object could give 1, 3, 2, 4, which the comparison below would reject.
        game.Until(() => Caller.Heard.Count == 4, "every call delivered");
        Assert.Equal(["Race"], Built);
        Assert.Equal([
            "Controller:Ping 1 from 1 in Race",
            "Car(Clone):Ping 2 from 1 in Race",
            "Controller:Ping 3 from 1 in Race",
            "Car(Clone):Ping 4 from 1 in Race",
        ], Caller.Heard);
        Assert.Equal(0, Network.HeldMessageCount);
    }

    [Fact]
    public void A_message_whose_object_never_appears_is_dropped_with_a_log_line_after_the_hold()
    {
        using var game = Game();
        Network.AutomaticallySyncScene = true;
        Caller.Heard.Clear();
        var master = game.Net.InRoom("Master", "expire");
        master.Client.LoadScene("Race");
        game.EnterRoom("expire", create: false);
        game.Until(() => SceneManager.ActiveSceneName == "Race" && !Network.IsSceneLoading, "in the race");

        // The scene number matches the loaded scene, so only the missing view can hold this call
        // back.
        master.Client.SendRpc(new RpcMsg(1, 77, "Ping", [1]));   // a scene view this scene does not have
        game.Until(() => Network.HeldMessageCount == 1, "held");
        var heldAt = Time.realtimeSinceStartup;
        game.Until(() => Network.HeldMessageCount == 0, "dropped", seconds: 15);
        // Two readings of the game's clock are compared, so the hold has to last more than 6.5
        // seconds. The 15 seconds above only limit the wait.
        Assert.True(Time.realtimeSinceStartup - heldAt > 6.5f, "kept longer than the race's preparation time-out");
        Assert.Contains(Log.Recent, l => l.Contains("dropped the remote call Ping for view 77"));
        Assert.Empty(Caller.Heard);
    }

    [Theory]
    [InlineData("call")]
    [InlineData("scene")]
    public void A_peers_hostile_name_reaches_the_log_on_one_line(string what)
    {
        using var game = Game();
        Network.AutomaticallySyncScene = true;
        // The case name is part of the text, so the "call" and "scene" runs look for different
        // lines and Assert.Single cannot count the other run's line.
        var forged = $"[fake {what} log line]";
        var hostile = $"X\n{forged}\u001b[2J";
        var master = game.Net.InRoom("Master", "names-" + what);
        master.Client.LoadScene("Race");
        game.EnterRoom("names-" + what, create: false);
        game.Until(() => SceneManager.ActiveSceneName == "Race" && !Network.IsSceneLoading, "in the race");

        // The call names an existing view in the current scene, so only its method name is
        // unknown. The other case sends a scene name that was never registered, which the game
        // tries to follow because scene syncing is on.
        if (what == "call") master.Client.SendRpc(new RpcMsg(1, 1, hostile, [1]));
        else master.Client.LoadScene(hostile);
        game.Until(() => Log.Recent.Any(l => l.Contains(forged, StringComparison.Ordinal)), "the log line");
        var line = Assert.Single(Log.Recent, l => l.Contains(forged, StringComparison.Ordinal));
        Assert.Contains(@"X\n" + forged + @"\u001b[2J", line);
        Assert.DoesNotContain('\n', line);
    }

    [Fact]
    public void Messages_of_an_older_scene_are_dropped_when_the_next_scene_comes()
    {
        using var game = Game();
        Network.AutomaticallySyncScene = false;   // this peer stays in its menu, so the race's calls find nothing
        Caller.Heard.Clear();
        var master = game.Net.InRoom("Master", "older");
        game.EnterRoom("older", create: false);
        game.Net.Until(() => master.Rec.Has("entered:2"), "joined");

        master.Client.LoadScene("Race");
        master.Client.SendRpc(new RpcMsg(1, 1, "Ping", [1]));
        game.Until(() => Network.HeldMessageCount == 1, "the race's call waits");
        // The master must see its first load come back before it asks for the second, so that the
        // second one counts on from 1 to 2.
        game.Net.Until(() => master.Client.Room!.SceneSeq == 1, "echo");
        master.Client.LoadScene("Summary");
        // The sequence follows the room even though this peer stays in its menu. The held call
        // carries 1, which is older than 2, so it can never be delivered.
        game.Until(() => Network.SceneLoadSequence == 2, "next scene");
        Assert.Equal(0, Network.HeldMessageCount);   // at once, not after the hold
        Assert.Equal("Menu", SceneManager.ActiveSceneName);
        Assert.Empty(Caller.Heard);
    }

    [Fact]
    public void An_object_destroyed_while_its_creation_waits_is_never_built()
    {
        using var game = Game();
        Steering.Awakened.Clear();
        var master = game.Net.InRoom("Master", "gone");
        game.EnterRoom("gone", create: false);   // in the menu, where the car's template is not registered yet
        game.Net.Until(() => master.Rec.Has("entered:2"), "joined");
        var carId = NetProtocol.ViewIdsPerActor + 1;
        // Scene number 0 means the room has not loaded a scene yet, so the missing template is the
        // only reason to wait.
        master.Client.SendInstantiate(new InstantiateMsg(0, "Car", carId, 1, Vector3.Zero, Quaternion.Identity));
        master.Client.SendRpc(new RpcMsg(0, carId, "Ping", [1]));
        game.Until(() => Network.HeldMessageCount == 2, "creation and call wait");
        master.Client.SendDestroy(carId);
        game.Until(() => Network.HeldMessageCount == 0, "both gone with the object");
        // Registering the template would release a creation that was still held. The five frames
        // give it time to show up, so the empty list below means something.
        Network.RegisterTemplate(Templates.Car);
        game.Frames(5);
        Assert.Empty(Steering.Awakened);
        Assert.False(Network.TryGetView(carId, out _));
    }

    [Fact]
    public void A_creation_waits_for_its_template_and_its_calls_wait_behind_it()
    {
        using var game = Game();
        Steering.Awakened.Clear();
        Caller.Heard.Clear();
        var master = game.Net.InRoom("Master", "template");
        game.EnterRoom("template", create: false);
        game.Net.Until(() => master.Rec.Has("entered:2"), "joined");
        var carId = NetProtocol.ViewIdsPerActor + 1;
        master.Client.SendInstantiate(new InstantiateMsg(0, "Car", carId, 1, Vector3.Zero, Quaternion.Identity));
        master.Client.SendRpc(new RpcMsg(0, carId, "Ping", [1]));
        master.Client.SendRpc(new RpcMsg(0, carId, "Ping", [2]));
        // One creation and two calls make three. The calls are held because their view does not
        // exist until the car is built.
        game.Until(() => Network.HeldMessageCount == 3, "waiting");
        Network.RegisterTemplate(Templates.Car);
        game.Until(() => Caller.Heard.Count == 2, "delivered");
        // The entry reads view id, ownership, owner's actor number. Single also shows that the car
        // was built once, not once per waiting call.
        Assert.Equal($"{carId}:theirs:1", Steering.Awakened.Single());
        Assert.Equal(["Car(Clone):Ping 1 from 1 in Menu", "Car(Clone):Ping 2 from 1 in Menu"], Caller.Heard);
    }
}
