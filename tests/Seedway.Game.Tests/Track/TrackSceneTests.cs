/*
 * Runs the track generator inside a headless scene and compares the objects it leaves there with
 * the model for the same seed. Tests first search for a seed whose model has the wanted shape,
 * then build that seed in a fresh host and inspect pieces, checkpoints, pools and the starting
 * line. This depends on the model being the same whenever seed and settings are the same. Failed
 * generation, running on start, grid conversion and order markers are covered as well.
 */
using System.Numerics;
using Seedway.Engine;
using Seedway.Game.Content.Track;
using Seedway.Game.Profile;
using Seedway.Game.Race;
using Seedway.Game.Track;
using System.Globalization;

namespace Seedway.Game.Tests.Track;

public class TrackSceneTests
{
    private static readonly TrackSettings Settings = new() { GenerationLoops = 300 };

    /// <summary>
    /// Returns the first seed at or above from whose track is complete and meets the extra
    /// condition. The search has no upper limit, so the condition must be one that some track can
    /// satisfy.
    /// </summary>
    private static int RaceableSeed(int from, Func<TrackModel, bool>? also = null)
    {
        for (int s = from; ; s++)
        {
            TrackModel m = TrackModel.Generate(s, Settings);
            if (m.IsComplete && (also is null || also(m))) return s;
        }
    }

    private static float YawOf(Transform t)
    {
        Vector3 f = t.forward;
        // X comes first so that 0 points along +Z and 90 along +X. Atan2 gives negative angles for
        // headings towards -X, so a forward of (-1, 0, 0) is -90 and becomes 270.
        float yaw = MathF.Atan2(f.X, f.Z) * 180f / MathF.PI;
        return yaw < 0 ? yaw + 360f : yaw;
    }

    private static void AssertYaw(float expected, Transform t)
    {
        // Takes the shorter way round the circle, so 359.995 against 0 differs by 0.005 and not by
        // almost a full turn. Adding 540 keeps the second remainder from going negative, and
        // subtracting 180 centres the result on zero.
        float d = MathF.Abs(((YawOf(t) - expected) % 360f + 540f) % 360f - 180f);
        Assert.True(d < 0.01f, $"yaw {YawOf(t)} is not {expected}");
    }

    [Fact]
    public void Building_a_seed_places_the_model_in_the_scene()
    {
        int seed = RaceableSeed(7, m => m.TrimmedCorner is not null);
        using var host = TrackSceneHost.Start(Settings);
        host.Generator.RunGenerator(seed);
        TrackModel m = host.Generator.Model!;
        float p = Settings.PieceSize;

        // Pieces: one object per route entry, in route order, from the pool of its type.
        Assert.Equal(m.Route, host.Generator.ConsequentTrackPieces);
        Assert.Equal(m.Route.Count, host.Generator.TrackObjects.Count);
        for (int i = 0; i < m.Route.Count; i++)
        {
            TrackPart e = m.Route[i];
            GameObject o = host.Generator.TrackObjects[i];
            Assert.Equal(e.type == PieceType.Straight ? "StraightPiece(Clone)" : "CornerPiece(Clone)", o.name);
            Assert.Null(o.transform.parent);
            // Grid Y becomes world Z; the track lies flat at height 0.
            Assert.Equal(new Vector3(p * e.PartPosition.X, 0, p * e.PartPosition.Y), o.transform.position);
            AssertYaw(e.rotation, o.transform);
        }

        // Checkpoints registered in route order, the starting line first.
        Assert.Equal(m.Checkpoints.Count, host.Controller.TotalCheckpoints);
        Checkpoint first = host.Controller.CheckPoints[0];
        Assert.True(first.IsStartingLine);
        Assert.All(host.Controller.CheckPoints.Skip(1), c => Assert.False(c.IsStartingLine));
        Assert.Same(first.gameObject, host.Controller.StartingLine);
        Assert.Same(host.World.StartingLine.GetComponent<StartingLine>(), host.Controller.StartingLineController);
        // The separate starting line object must stand exactly on the first checkpoint, which in
        // turn stands on the first route piece.
        Assert.Equal(first.transform.position, host.World.StartingLine.transform.position);
        Assert.Equal(host.Generator.TrackPartPosInRealWorld(m.Route[0]), first.transform.position);
        for (int i = 0; i < m.Checkpoints.Count; i++)
            Assert.Equal(host.Generator.TrackPartPosInRealWorld(m.Checkpoints[i].Piece), host.Controller.CheckPoints[i].transform.position);

        // Grass tiles, flowers, turbo pads.
        List<GameObject> grass = TrackSceneHost.Copies("Grass");
        // Copies skips inactive objects by default, so tiles still waiting in the pool are not
        // counted.
        Assert.Equal(m.GrassCells.Count, grass.Count);
        Assert.All(grass, g => Assert.Equal(StaticVariables.GrassPathTag, g.tag));
        Assert.Equal(Settings.Pools.Flowers, TrackSceneHost.Copies("Flower").Count);
        // The flower pool is used up completely: as many flowers stand in the scene as the pool
        // was sized for.
        Assert.False(host.World.Pools.Flowers.HasObjects());
        List<GameObject> pads = TrackSceneHost.Copies("TurboPad");
        Assert.Equal(m.TurboPads.Count, pads.Count);
        foreach (TurboPadPlacement pad in m.TurboPads)
        {
            // Found by position because the order of the copies is not fixed. The squared limit of
            // 1e-6 allows a distance of 0.001, and Single also fails if two pads share a place.
            GameObject o = Assert.Single(pads, x => Vector3.DistanceSquared(x.transform.position, pad.Position) < 1e-6f);
            Assert.Equal(StaticVariables.TurboPadTag, o.tag);
            Assert.NotNull(o.GetComponent<TurboPadController>());
            AssertYaw(pad.Yaw, o.transform);
        }
    }

    [Fact]
    public void The_corner_behind_the_starting_line_is_replaced_by_the_correction_piece_turned_a_quarter_further()
    {
        int seed = RaceableSeed(0, m => m.TrimmedCorner is not null);
        using var host = TrackSceneHost.Start(Settings);
        host.Generator.RunGenerator(seed);
        TrackModel m = host.Generator.Model!;
        Vector3 w = TrackModel.WorldPosition(m.TrimmedCorner!.Value, Settings.PieceSize);

        // More than one route entry can stand on this cell, so there may be several objects here.
        // Only the first in route order is switched off for the correction piece.
        List<GameObject> atCorner = host.Generator.TrackObjects.Where(o => o.transform.position == w).ToList();
        GameObject replaced = atCorner[0];
        Assert.False(replaced.activeSelf);
        Assert.All(atCorner.Skip(1), o => Assert.True(o.activeSelf));
        GameObject correction = host.World.CorrectionPiece;
        Assert.True(correction.activeSelf);
        Assert.Equal(w, correction.transform.position);
        AssertYaw(YawOf(replaced.transform) + 90f, correction.transform);

        // Behind the line: against the way the starting line faces.
        Vector3 toCorner = w - host.World.StartingLine.transform.position;
        // A negative dot product puts the corner on the side the line faces away from.
        Assert.True(Vector3.Dot(toCorner, host.World.StartingLine.transform.forward) < 0);
    }

    [Fact]
    public void A_straight_behind_the_starting_line_leaves_the_world_unchanged()
    {
        int seed = RaceableSeed(0, m => m.TrimmedCorner is null);
        using var host = TrackSceneHost.Start(Settings);
        host.Generator.RunGenerator(seed);
        // The correction piece exists in the world from the beginning and is only activated when a
        // corner was trimmed.
        Assert.False(host.World.CorrectionPiece.activeSelf);
        Assert.All(host.Generator.TrackObjects, o => Assert.True(o.activeSelf));
    }

    [Fact]
    public void A_dead_end_builds_nothing_and_registers_no_starting_line()
    {
        int seed = Enumerable.Range(0, 1000).First(s => TrackModel.Generate(s, Settings).Failure == TrackFailure.DeadEnd);
        using var host = TrackSceneHost.Start(Settings);
        host.Generator.RunGenerator(seed);
        Assert.Equal(TrackFailure.DeadEnd, host.Generator.Failure);
        Assert.Null(host.Controller.StartingLine);
        Assert.Equal(0, host.Controller.TotalCheckpoints);
        Assert.Empty(host.Generator.TrackObjects);
        // A full grass pool shows that no tile was taken out before the generator gave up.
        Assert.Equal(Settings.Pools.Grass, host.World.Pools.GrassPieces.Count);
        Assert.Empty(TrackSceneHost.Copies("Grass"));
    }

    [Fact]
    public void No_checkpoint_stops_after_the_checkpoint_stage()
    {
        var tiny = new TrackSettings { GenerationLoops = 0 };
        using var host = TrackSceneHost.Start(tiny);
        host.Generator.RunGenerator(3);
        Assert.Equal(TrackFailure.NoCheckpoint, host.Generator.Failure);
        Assert.Null(host.Controller.StartingLine);
        // The traced route is kept after this failure, unlike after a dead end, but no object is
        // built from it and the flower pool stays full.
        Assert.Equal(9, host.Generator.ConsequentTrackPieces.Count);
        Assert.Empty(host.Generator.TrackObjects);
        Assert.Equal(tiny.Pools.Flowers, host.World.Pools.Flowers.Count);
    }

    [Fact]
    public void An_empty_flower_pool_still_yields_one_flower()
    {
        // Only the flower count changes, and the seed is searched with the ordinary settings, so
        // the test relies on pool size having no effect on whether a track completes.
        using var host = TrackSceneHost.Start(Settings with { Pools = new TrackPoolSizes { Flowers = 0 } });
        host.Generator.RunGenerator(RaceableSeed(40));
        Assert.Single(TrackSceneHost.Copies("Flower"));
        Assert.Single(host.Generator.Model!.Flowers);
    }

    [Fact]
    public void The_same_seed_builds_the_same_world_twice()
    {
        int seed = RaceableSeed(300);
        List<(string, Vector3, Quaternion)> Build()
        {
            // The host is disposed when Build returns, so the list has to be finished by ToList
            // before that. The two worlds never exist side by side.
            using var host = TrackSceneHost.Start(Settings);
            host.Generator.RunGenerator(seed);
            // Sorting is needed because AllObjects walks its roots in no fixed order. Name and
            // position alone can tie where two pieces share a cell, so rotation is the last key.
            return TrackSceneHost.AllObjects().Where(o => o.activeInHierarchy && o.transform.parent == null)
                .Select(o => (o.name, o.transform.position, o.transform.rotation))
                .OrderBy(t => t.name).ThenBy(t => t.position.X).ThenBy(t => t.position.Z).ThenBy(t => t.rotation.Y).ToList();
        }
        Assert.Equal(Build(), Build());
    }

    [Fact]
    public void Run_on_start_builds_the_set_seed_when_the_generator_starts()
    {
        int seed = RaceableSeed(60);
        using var host = TrackSceneHost.Start(Settings);
        TrackGenerator g = host.Generator;
        // The host's own generator was not told to run by itself, so it has no model even after
        // its first step.
        Assert.Null(g.Model);

        // A second scene where the generator is set to run by itself.
        TrackGenerator? own = null;
        SceneManager.Register("RunOnStart", () =>
        {
            new GameObject("TrackController").AddComponent<TrackController>();
            own = TrackWorld.Create(Settings).Generator;
            // Both values are set while the scene is still being built, before the generator has
            // had a chance to start.
            own.runOnStart = true;
            own.runOnStartSeed = seed;
        });
        SceneManager.LoadScene("RunOnStart");
        host.Loop.Step();
        // After the first step the model is still missing; the second step builds it. Code that
        // needs the track must therefore wait for that second step.
        Assert.Null(own!.Model);
        host.Loop.Step();
        Assert.Equal(seed, own.Seed);
        Assert.NotNull(TrackController.Instance!.StartingLine);
        Assert.Equal(TrackModel.Generate(seed, Settings).Route.Count, own.ConsequentTrackPieces.Count);
    }

    [Theory]
    [InlineData(-0.5f, 0)]
    [InlineData(-1.5f, -1)]
    [InlineData(1.99f, 1)]
    [InlineData(500.5f, 500)]
    public void World_to_grid_truncates_toward_zero(float cells, int grid)
    {
        using var host = TrackSceneHost.Start(Settings);
        var probe = new GameObject("probe");
        // Z carries the negated value, so one case tests both signs. Truncation differs from
        // flooring below zero: -0.5 cells gives 0 and -1.5 gives -1.
        probe.transform.position = new Vector3(cells * Settings.PieceSize, 0, -cells * Settings.PieceSize);
        Assert.Equal(new GridPosition(grid, -grid), host.Generator.TrackPosRealWorldToVector2(probe));
    }

    [Fact]
    public void The_starting_grid_has_eight_slots_two_abreast_behind_the_line()
    {
        using var host = TrackSceneHost.Start(Settings);
        host.Generator.RunGenerator(RaceableSeed(12));
        StartingLine line = host.Controller.StartingLineController!;
        Vector3 origin = line.transform.position, forward = line.transform.forward, right = line.transform.right;
        Assert.Equal(8, line.startingPositions.Count);
        for (int i = 0; i < 8; i++)
        {
            Vector3 d = line.GetStartingPosition(i) - origin;
            Assert.True(Vector3.Dot(d, forward) < -1f);
            // Even slots stand left of the line's centre and odd ones right, both as seen facing
            // forward.
            Assert.Equal(i % 2 == 0, Vector3.Dot(d, right) < 0);
            if (i % 2 == 1)
            {
                Vector3 pair = line.GetStartingPosition(i - 1) - origin;
                // The two slots of a row must be equally far behind the line, to three decimals.
                Assert.Equal(Vector3.Dot(pair, forward), Vector3.Dot(d, forward), 3);
            }
            Assert.Equal(0f, line.GetStartingPosition(i).Y, 3);
        }
        // Rows move backwards as the index grows: slot 2 is behind slot 0.
        Assert.True(Vector3.Dot(line.GetStartingPosition(2) - line.GetStartingPosition(0), forward) < 0);
        // Valid slots are 0 to 7, and asking for one more throws instead of wrapping round.
        Assert.Throws<ArgumentOutOfRangeException>(() => line.GetStartingPosition(8));
        Assert.Same(line.direction, line.Direction);
        Assert.Equal(forward, line.Direction!.forward);
    }

    [Fact]
    public void Order_markers_are_numbered_along_the_route()
    {
        using var host = TrackSceneHost.Start(Settings);
        host.Generator.RunGenerator(RaceableSeed(5));
        host.Generator.DrawOrderGizmos();
        var markers = TrackSceneHost.AllObjects().Where(o => o.GetComponent<GizmoDrawer>() != null && o.activeInHierarchy).ToList();
        Assert.Equal(host.Generator.ConsequentTrackPieces.Count, markers.Count);
        for (int i = 0; i < markers.Count; i++)
        {
            // Markers carry their route index as a name, so they are looked up by it and not by
            // list order. A cell visited twice has two markers at one position, which only the
            // number tells apart.
            GameObject marker = Assert.Single(markers, mk => mk.name == i.ToString(CultureInfo.InvariantCulture));
            Assert.Equal(host.Generator.TrackPartPosInRealWorld(host.Generator.ConsequentTrackPieces[i]), marker.transform.position);
        }
    }
}
