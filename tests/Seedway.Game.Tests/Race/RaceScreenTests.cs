/*
 * Plays offline races inside a RaceHost and checks what reaches the player: HUD texts, the
 * checkpoint arrow, warnings, rescue, touch controls and the camera. A test starts a race, waits
 * for the cars to spawn or for the green light, then moves cars or sends input. Frames, steps or
 * seconds must run after such a change, because HUD and camera catch up only as the loop advances.
 * Most set-ups share one lazily found seed, while the grid test picks its own. The camera tests
 * work in a car's local space, where negative Z is behind it.
 */
using System.Numerics;
using Seedway.Engine;
using Seedway.Game.Car;
using Seedway.Game.Profile;
using Seedway.Game.Race;

namespace Seedway.Game.Tests.Race;

/// <summary>What the race shows the player besides the counters: read-outs, warnings, rescue, cameras, controls.</summary>
public class RaceScreenTests
{
    /// <summary>
    /// The search runs once, on first use, and its result serves the tests that read it. The filter
    /// asks for four to eight checkpoints, so there are ordinary checkpoints to aim at besides the
    /// starting line.
    /// </summary>
    private static readonly Lazy<int> Seed = new(() => RaceHost.RaceableSeed(5, m => m.Checkpoints.Count is >= 4 and <= 8));

    /// <summary>
    /// Looks the component up on the HUD the host holds at the moment of the call, so ask again
    /// after starting another race instead of keeping the old reference.
    /// </summary>
    private static RaceHudLive Live(RaceHost host) => host.Hud.gameObject.GetComponent<RaceHudLive>()!;

    [Fact]
    public void The_hud_reads_out_position_clock_laps_speed_and_the_finish()
    {
        using var host = new RaceHost();
        // Three bots and the player make four cars, which is where the "/4" in the expected
        // positions comes from.
        host.StartRace(new OfflineRaceOptions { Seed = Seed.Value, Bots = 3, Laps = 2 }).UntilGreenLight();
        RaceHudLive live = Live(host);
        host.Loop.RunSeconds(2f);
        Assert.Matches("^[1-4]/4$", live.positionText!.text);
        // Two seconds were run, and the pattern allows for a frame either way: 0:01.9 and 0:02.0
        // both match, 0:00.9 does not.
        Assert.Matches("^0:0[12]\\.[0-9]$", live.clockText!.text);
        Assert.Equal("-:--.-", live.bestLapText!.text);
        Assert.NotEqual("0", live.speedText!.text);
        Assert.True(live.arrow!.gameObject.activeSelf, "no arrow to the next checkpoint");

        host.DriveLap(host.Player);
        host.Frames();
        // A completed lap outranks cars still on their first one, so the player must lead here
        // whatever the position was on the grid.
        Assert.Equal("1/4", live.positionText.text);
        // Only laps under ten seconds match, so this relies on DriveLap taking less race time than
        // that.
        Assert.Matches("^0:0[0-9]\\.[0-9]$", live.bestLapText.text);
        // Before the finish the banner does not exist at all, hence a null check here and an
        // active check after the second lap.
        Assert.Null(live.finishBanner);
        host.DriveLap(host.Player);
        host.Frames();
        Assert.True(live.finishBanner!.activeSelf);
        Assert.Equal("FINISHED 1ST", live.finishText!.text);
        Assert.Equal("2/2", host.Hud.lapCounter!.text);
        string clock = live.clockText.text;
        // Half a second is five steps of the tenths shown, so a clock still running could not keep
        // the same text.
        host.Loop.RunSeconds(0.5f);
        Assert.Equal(clock, live.clockText.text); // the clock stops at the finish
    }

    /// <summary>
    /// Works out the expected checkpoint from the generated route and compares it with the
    /// timekeeper's answer, then turns the car to two known headings and reads the arrow's angle.
    /// </summary>
    [Fact]
    public void The_arrow_points_at_the_next_checkpoint_along_the_route()
    {
        using var host = new RaceHost();
        host.StartRace(new OfflineRaceOptions { Seed = Seed.Value, Bots = 0 }).UntilGreenLight();
        // Crossing the line first makes an ordinary checkpoint the next target; the assertion on
        // IsStartingLine below guards that premise.
        host.Pass(host.Player, host.StartLine);
        TrackController track = host.Track;
        var route = track.TrackGenerator!.ConsequentTrackPieces;
        Checkpoint next = RaceTimekeeper.Instance!.NextCheckpointFor(host.Player)!;
        Assert.False(next.IsStartingLine);
        // the first checkpoint after the line in race order, whichever order they were placed in
        int NextIndex(Checkpoint c) => route.FindIndex(p => Vector3.DistanceSquared(track.TrackGenerator.TrackPartPosInRealWorld(p), c.transform.position) < 1e-6f);
        // NextIndex matches a checkpoint to the route piece within 0.001 units of it (0.001
        // squared is 1e-6). A checkpoint lying on no piece would give -1, which would also become
        // the minimum.
        Assert.Equal(track.CheckPoints.Where(c => !c.IsStartingLine).Min(NextIndex), NextIndex(next));

        // facing the checkpoint, the arrow points straight up the screen; turned away, to the side
        CarController car = host.Player;
        // Driving is switched off so that the frames run below do not carry the car away from the
        // heading set here.
        car.IsGoingForward = false;
        // The target's height is set to 0 so that the checkpoint's own height does not tilt the
        // car.
        car.transform.LookAt(new Vector3(next.transform.position.X, 0, next.transform.position.Z));
        host.Frames();
        // Angles run counter-clockwise from the right of the screen: 90 is up, 180 is left.
        // DeltaAngle compares across the wrap, so a reading of -179 counts as 1 degree from 180.
        Assert.InRange(Mathf.DeltaAngle(90f, Live(host).arrow!.angle), -2f, 2f);
        car.transform.Rotate(0, 90, 0); // the checkpoint is now on the car's left
        host.Frames();
        Assert.InRange(Mathf.DeltaAngle(180f, Live(host).arrow!.angle), -2f, 2f);
    }

    /// <summary>
    /// Checks the warning in three stages: absent when driving with the route, shown after a half
    /// turn, and gone again after a second half turn.
    /// </summary>
    [Fact]
    public void Driving_against_the_route_shows_the_wrong_way_warning()
    {
        using var host = new RaceHost();
        host.StartRace(new OfflineRaceOptions { Seed = Seed.Value, Bots = 0 }).UntilGreenLight();
        host.Loop.RunSeconds(1.5f);
        RaceHudLive live = Live(host);
        Assert.False(live.WrongWay);
        host.Player.transform.Rotate(0, 180, 0);
        // Clearing the velocity drops the motion from before the turn, so the next two seconds are
        // driven from a standstill in the new direction.
        host.Player.rb.velocity = Vector3.Zero;
        host.Loop.RunSeconds(2f);
        Assert.True(live.WrongWay, "no warning driving backwards");
        host.Player.transform.Rotate(0, 180, 0);
        host.Player.rb.velocity = Vector3.Zero;
        host.Loop.RunSeconds(1.5f);
        Assert.False(live.WrongWay);
    }

    /// <summary>
    /// Probes the edge of the playable area first, then puts the car outside it and follows the
    /// warning until the rescue. The starting line is the last checkpoint passed, so that is where
    /// the car must return.
    /// </summary>
    [Fact]
    public void A_car_off_the_playable_area_is_told_and_rescued_after_a_short_delay()
    {
        using var host = new RaceHost();
        host.StartRace(new OfflineRaceOptions { Seed = Seed.Value, Bots = 0 }).UntilGreenLight();
        host.Pass(host.Player, host.StartLine);
        OffTrackWatch watch = host.Track.GetComponent<OffTrackWatch>()!;
        Vector3 line = host.StartLine.transform.position;
        Assert.True(watch.IsPlayable(line));
        var generator = host.Track.TrackGenerator!;
        // Grass and route cells together make up the island. They are grid coordinates: multiplied
        // by the piece size they become world units, with the cell's Y going to world Z.
        var cells = generator.Model!.GrassCells.Concat(generator.Model.Route.Select(p => p.PartPosition)).ToList();
        float p = generator.TrackPieceSize;
        // two cells beyond the island still count as the track; three do not
        var edge = cells.MaxBy(c => c.X);
        Assert.True(watch.IsPlayable(new Vector3((edge.X + 2) * p, 0, edge.Y * p)));
        // Only X differs from the probe above. With the outermost cell at X = 6, the first probe
        // stands at 8 pieces and must be playable, this one at 10 and must not be.
        var outside = new Vector3((cells.Max(c => c.X) + 4) * p, 0, edge.Y * p);
        Assert.False(watch.IsPlayable(outside));

        host.Player.transform.position = outside;
        // One second must be shorter than the rescue delay, or the car would be back before the
        // warning could be read.
        host.Loop.RunSeconds(1f);
        Assert.True(watch.IsOffTrack);
        Assert.True(Live(host).offTrack!.activeSelf);
        Assert.Contains("OFF TRACK", Live(host).offTrackText!.text, StringComparison.Ordinal);
        RaceHudLive live = Live(host);
        // the warnings stand between the cards at the top, over none of them
        Rect[] cards = [.. new Component[] { live.clockText!, live.positionText!, host.Hud.checkpointsCounter!, host.Hud.lapCounter! }
            .Select(t => RectTransform.Of(t.transform.parent!.gameObject).screenRect)];
        foreach (GameObject banner in new[] { live.offTrack!, live.wrongWay! })
        {
            // Two rectangles are apart when one ends before the other begins on at least one axis.
            // Touching edges pass: a banner ending at x = 300 beside a card starting at 300 is no
            // overlap.
            Rect b = RectTransform.Of(banner).screenRect;
            Assert.All(cards, c => Assert.True(b.xMax <= c.xMin || c.xMax <= b.xMin || b.yMax <= c.yMin || c.yMax <= b.yMin, $"{banner.name} {b} overlaps a card {c}"));
        }
        Assert.True(host.Loop.RunUntil(() => Vector3.Distance(host.Player.transform.position, line) < 0.5f, 4f), "the car was not rescued");
        Assert.False(watch.IsOffTrack);
        host.Frames();
        Assert.False(Live(host).offTrack!.activeSelf);
    }

    /// <summary>
    /// Runs the same rescue once by key and once by gamepad button; both must bring the car back to
    /// the starting line, the only checkpoint it has passed.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_R_key_or_the_gamepad_rescues_the_car_in_the_race(bool gamepad)
    {
        using var host = new RaceHost();
        host.StartRace(new OfflineRaceOptions { Seed = Seed.Value, Bots = 1 }).UntilGreenLight();
        host.Pass(host.Player, host.StartLine);
        var route = host.Track.TrackGenerator!.ConsequentTrackPieces;
        // Halfway round the route the car is far from the line but still on the track, so the
        // off-track watch has no cause to move it and only the input can.
        host.Player.transform.position = host.Track.TrackGenerator.TrackPartPosInRealWorld(route[route.Count / 2]);
        host.Frames();
        if (gamepad)
        {
            // The button is held for a frame and then released by a state without buttons, so the
            // game sees a full press.
            host.Backend.SetGamepad(Vector2.Zero, GameMenu.RescuePadButton);
            host.Frames();
            host.Backend.SetGamepad(Vector2.Zero);
            host.Frames();
        }
        else host.Key(GameMenu.RescueKey);
        Assert.True(Vector3.Distance(host.StartLine.transform.position, host.Player.transform.position) < 0.5f, "the car was not put back on its last checkpoint");
        Assert.False(host.Player.IsGoingForward); // blinking, as after the menu's rescue
    }

    /// <summary>
    /// Follows the controls from hidden, through a mouse click that must change nothing, to shown
    /// after a touch, and then checks the option that shows them from the start.
    /// </summary>
    [Fact]
    public void Touch_controls_wait_for_a_touch_unless_chosen_and_key_hints_show_meanwhile()
    {
        using var host = new RaceHost();
        host.StartRace(new OfflineRaceOptions { Seed = Seed.Value, Bots = 0 }).UntilSpawned();
        TouchControls controls = EngineObject.FindObjectOfType<TouchControls>()!;
        host.Frames();
        Assert.False(controls.Shown);
        Assert.Equal(0f, controls.GetComponent<CanvasGroup>()!.alpha);
        Assert.True(Live(host).hints!.activeSelf);
        Assert.Contains("R rescue", Live(host).hintsText!.text, StringComparison.Ordinal);
        // a mouse click is no touch
        host.Click(host.Hud);
        Assert.False(controls.Shown);

        host.Backend.PointerDown(7, new Vector2(200, 200));
        host.Frames();
        host.Backend.PointerUp(7);
        host.Frames(2);
        Assert.True(controls.Shown);
        Assert.Equal(1f, controls.GetComponent<CanvasGroup>()!.alpha);
        Assert.False(Live(host).hints!.activeSelf);

        // chosen in the options: shown from the start of a race on a machine that has seen no touch
        TouchControls.ForgetTouches();
        PlayerPrefs.SetInt(StaticVariables.TouchControlsShownKey, 1);
        host.StartRace(new OfflineRaceOptions { Seed = Seed.Value, Bots = 0 }).UntilSpawned();
        Assert.True(EngineObject.FindObjectOfType<TouchControls>()!.Shown);
    }

    /// <summary>Moves the player's car onto a grid slot, the car standing there onto the player's, and cuts the camera.</summary>
    internal static void PutPlayerOnSlot(RaceHost host, int slot)
    {
        GameController spawner = host.Spawner;
        Vector3 there = spawner.SpawningPosition(slot);
        // Read before anything moves. Vector3 is a value type, so this keeps the old spot for the
        // car that has to make room.
        Vector3 mine = host.Player.transform.position;
        GameObject? occupant = spawner.Spawned.FirstOrDefault(c => Vector3.Distance(c.transform.position, there) < 0.5f);
        // Nobody within half a unit means the slot is free and only the player moves. If the
        // player already stands there, both assignments leave the car in place.
        if (occupant != null) occupant.transform.position = mine;
        host.Player.transform.position = there;
        host.Player.GetComponent<CameraWork>()!.OnStartFollowing();
    }

    /// <summary>
    /// Tries the player on all eight slots of three different tracks, checking the camera against
    /// the bots, the line of sight and the framing of the car.
    /// </summary>
    [Theory]
    [InlineData(5)]
    [InlineData(40)]
    [InlineData(333)]
    public void On_every_grid_slot_the_countdown_view_shows_the_players_car_whole_and_from_outside_every_car(int from)
    {
        int seed = RaceHost.RaceableSeed(from);
        using var host = new RaceHost();
        // Seven bots and the player fill slots 0 to 7, so the camera is tested on a full grid.
        host.StartRace(new OfflineRaceOptions { Seed = seed, Bots = 7 }).UntilSpawned();
        host.Frames(2);
        Camera camera = Camera.main!;
        Vector2 screen = Camera.ScreenSize;
        for (int slot = 0; slot < 8; slot++)
        {
            PutPlayerOnSlot(host, slot);
            host.Frames();
            Vector3 eye = camera.transform.position;
            CarController me = host.Player;
            foreach (CarController other in host.Bots)
            {
                // Brings the camera into the bot's own space, measured from the middle of its box,
                // which lies half a height above its origin. A camera 3 units straight ahead of a
                // bot reads Z = 3 whichever way the bot faces.
                Vector3 local = Vector3.Transform(eye - (other.transform.position + new Vector3(0, CameraObstacles.CarHalf.Y, 0)), Quaternion.Inverse(other.transform.rotation));
                bool inside = MathF.Abs(local.X) < CameraObstacles.CarHalf.X && MathF.Abs(local.Y) < CameraObstacles.CarHalf.Y && MathF.Abs(local.Z) < CameraObstacles.CarHalf.Z;
                Assert.False(inside, $"seed {seed} slot {slot}: the camera is inside a bot");
            }
            // A result of 1 means the whole way from the camera to the car is free. The player's
            // car is passed along because the end point lies inside it and must not count as a
            // hit.
            Assert.Equal(1f, CameraObstacles.Instance!.FirstHit(eye, me.transform.position + new Vector3(0, 0.8f, 0), me));
            // every corner of the car's box on screen, its middle in the lower middle
            Vector3 half = new(1.1f, 0.9f, 2.3f);
            for (int i = 0; i < 8; i++)
            {
                // The three bits of i pick the side, the height and the end of the box. For i = 5
                // (binary 101) the corner is (1.1, 0, 2.3): right side, ground level, front.
                var corner = new Vector3((i & 1) == 0 ? -half.X : half.X, (i & 2) == 0 ? 0 : 2 * half.Y, (i & 4) == 0 ? -half.Z : half.Z);
                Vector3 s = camera.WorldToScreenPoint(me.transform.TransformPoint(corner));
                // Z is the depth before the camera. It must be tested too, since a point behind
                // the camera can still project to coordinates within the screen.
                Assert.True(s.Z > 0 && s.X > 0 && s.X < screen.X && s.Y > 0 && s.Y < screen.Y, $"seed {seed} slot {slot}: a corner of the car is off screen at {s}");
            }
            Vector3 middle = camera.WorldToScreenPoint(me.transform.position + new Vector3(0, 0.8f, 0));
            Assert.InRange(middle.X / screen.X, 0.4f, 0.6f);
            // Heights count from the bottom of the screen: on one 720 pixels high, the middle of
            // the car must lie between 144 and 396.
            Assert.InRange(middle.Y / screen.Y, 0.2f, 0.55f);
        }
    }

    /// <summary>
    /// Follows the camera one step at a time through the hand-over and keeps the largest change, so
    /// a single sudden cut cannot hide in an average.
    /// </summary>
    [Fact]
    public void The_countdown_view_hands_over_to_the_chase_camera_without_a_jump()
    {
        using var host = new RaceHost();
        host.StartRace(new OfflineRaceOptions { Seed = Seed.Value, Bots = 0 }).UntilGreenLight();
        Transform eye = Camera.main!.transform;
        CameraWork work = host.Player.GetComponent<CameraWork>()!;
        // Measured relative to the car, so that the car's own speed does not count as camera
        // movement.
        Vector3 last = eye.position - host.Player.transform.position;
        float biggest = 0;
        for (int i = 0; i < 150; i++)
        {
            host.Steps(1);
            Vector3 now = eye.position - host.Player.transform.position;
            biggest = MathF.Max(biggest, Vector3.Distance(now, last));
            last = now;
        }
        // Proves the hand-over took place within the 150 steps; without it the jump limit could
        // pass on the countdown view alone.
        Assert.False(work.countdownView);
        Assert.True(biggest < 1.5f, $"the camera jumped {biggest} units in a step");
        // in the chase view now: about height above the car
        Assert.InRange(eye.position.Y, work.height - 1.5f, work.height + 1.5f);
    }

    /// <summary>
    /// Parks a bot exactly where the camera would otherwise sit and expects the camera nearer to
    /// the player's car, yet still behind it.
    /// </summary>
    [Fact]
    public void The_chase_camera_pulls_in_rather_than_sit_inside_a_car_behind()
    {
        using var host = new RaceHost();
        host.StartRace(new OfflineRaceOptions { Seed = Seed.Value, Bots = 1 }).UntilGreenLight();
        host.Loop.RunSeconds(2.5f); // past the hand-over
        CarController me = host.Player, bot = host.Bots[0];
        CameraWork work = me.GetComponent<CameraWork>()!;
        me.IsGoingForward = false;
        bot.IsGoingForward = false;
        // The AI is disabled as well, so that it cannot drive the parked bot away while the steps
        // run.
        bot.gameObject.GetComponent<Ai.AiCarController>()!.enabled = false;
        // the bot parked where the camera would sit
        bot.transform.position = me.transform.TransformPoint(new Vector3(0, 0, -work.distance));
        bot.transform.rotation = me.transform.rotation;
        host.Steps(3);
        Vector3 eye = Camera.main!.transform.position;
        Assert.False(CameraObstacles.Instance!.Contains(eye, me));
        Vector3 local = me.transform.InverseTransformPoint(eye);
        // The undisturbed camera sits at Z = -distance. With a distance of 6, the result must lie
        // between -5.5 and 0.
        Assert.True(local.Z > -work.distance + 0.5f, $"the camera was not pulled in ({local})");
        Assert.True(local.Z < 0, "the camera went past the car");
    }

    /// <summary>
    /// Here the obstacle leaves hardly any free space behind the car, so the danger is a camera
    /// pulled in so far that it ends inside the player's own box.
    /// </summary>
    [Fact]
    public void A_car_close_beside_pulls_the_camera_in_but_never_into_the_players_own_car()
    {
        using var host = new RaceHost();
        host.StartRace(new OfflineRaceOptions { Seed = Seed.Value, Bots = 1 }).UntilGreenLight();
        host.Loop.RunSeconds(2.5f);
        CarController me = host.Player, bot = host.Bots[0];
        me.IsGoingForward = false;
        bot.IsGoingForward = false;
        bot.gameObject.GetComponent<Ai.AiCarController>()!.enabled = false;
        // beside and a little behind, as on a crowded grid: its box crosses the whole way to the camera
        bot.transform.position = me.transform.TransformPoint(new Vector3(1.2f, 0, -4f));
        bot.transform.rotation = me.transform.rotation;
        host.Steps(30);
        Vector3 eye = Camera.main!.transform.position;
        // The same box test as for the bots on the grid, this time in the player's own space.
        Vector3 local = Vector3.Transform(eye - (me.transform.position + new Vector3(0, CameraObstacles.CarHalf.Y, 0)), Quaternion.Inverse(me.transform.rotation));
        bool inside = MathF.Abs(local.X) < CameraObstacles.CarHalf.X && MathF.Abs(local.Y) < CameraObstacles.CarHalf.Y && MathF.Abs(local.Z) < CameraObstacles.CarHalf.Z;
        Assert.False(inside, $"the camera sits inside the player's car at {local}");
        // The box test alone would accept a camera in front of the car, so the side is checked
        // separately.
        Assert.True(me.transform.InverseTransformPoint(eye).Z < 0, "the camera went past the car");
    }
}
