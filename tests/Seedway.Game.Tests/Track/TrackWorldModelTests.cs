/*
 * Checks what generation places around a finished route: turbo pads, flowers, grass tiles and the
 * trimmed corner behind the starting line. Expected results are worked out again from the route,
 * the grid and the part records instead of being stored, so they hold for whichever seed is used.
 * The step count of the random source is checked as well, because each extra or missing draw would
 * shift whatever is drawn after it.
 */
using System.Numerics;
using Seedway.Game.Track;

namespace Seedway.Game.Tests.Track;

public class TrackWorldModelTests
{
    /// <summary>
    /// Pairs of seed and generation loops. They include both ends of the int range and 496, the
    /// largest loop count allowed.
    /// </summary>
    public static TheoryData<int, int> Seeds => new()
    {
        { 0, 300 }, { 7, 300 }, { 12, 300 }, { 4242, 496 }, { -77, 200 }, { int.MinValue, 300 }, { int.MaxValue, 496 },
    };

    /// <summary>
    /// Returns the first complete track at or after the given seed, since a single seed may fail to
    /// generate. The search has no upper bound, so loops must be a count that can produce a
    /// complete track.
    /// </summary>
    private static TrackModel Complete(int seed, int loops)
    {
        // The unchecked step lets a search that begins at int.MaxValue carry on at int.MinValue.
        for (int s = seed; ; s = unchecked(s + 1))
        {
            TrackModel m = TrackModel.Generate(s, new TrackSettings { GenerationLoops = loops });
            if (m.IsComplete) return m;
        }
    }

    [Theory]
    [MemberData(nameof(Seeds))]
    public void Turbo_pads_lie_on_straights_past_the_first_three_and_before_the_last_two_entries(int seed, int loops)
    {
        TrackModel m = Complete(seed, loops);
        Assert.NotEmpty(m.TurboPads);
        int previous = -1;
        foreach (TurboPadPlacement pad in m.TurboPads)
        {
            // Both bounds are inclusive. Ending at Count - 3 keeps the last two entries free and
            // also guarantees that the entry at RouteIndex + 1, read below, exists.
            Assert.InRange(pad.RouteIndex, TrackModel.EarliestTurboPadSegmentAvailable, m.Route.Count - 3);
            // Strictly rising indices mean pads are listed in race order with at most one on a
            // route entry.
            Assert.True(pad.RouteIndex > previous);
            previous = pad.RouteIndex;
            TrackPart piece = m.Route[pad.RouteIndex];
            Assert.Equal(PieceType.Straight, piece.type);

            Vector3 centre = m.WorldPosition(piece.PartPosition);
            Vector3 offset = pad.Position - centre;
            Assert.Equal(0f, offset.Y);
            Assert.InRange(offset.X, -6f, 6f);
            Assert.InRange(offset.Z, -6f, 6f);
            // The X offset is a whole number of units, not just a value within the range.
            Assert.Equal(offset.X, MathF.Round(offset.X));

            // Facing the next entry of the race order.
            Vector3 towards = m.WorldPosition(m.Route[pad.RouteIndex + 1].PartPosition) - centre;
            // Consecutive entries can share a position; normalizing a zero vector gives NaN, so
            // there is no facing to compare then.
            if (towards != Vector3.Zero)
            {
                float yaw = pad.Yaw * MathF.PI / 180f;
                // Yaw 0 faces plus Z and 90 faces plus X. A dot product above 0.999 allows about
                // two and a half degrees of difference.
                Vector3 forward = new(MathF.Sin(yaw), 0, MathF.Cos(yaw));
                Assert.True(Vector3.Dot(Vector3.Normalize(towards), forward) > 0.999f);
            }
            Assert.InRange(pad.Yaw, 0f, 359.999f);
        }
    }

    [Fact]
    public void A_route_of_fewer_than_six_entries_gets_no_turbo_pad()
    {
        // Pads may go from index 3 to Count - 3. Five entries give 3 to 2, an empty range, so not
        // even one random number may be drawn.
        var route = Enumerable.Range(0, 5).Select(i => new TrackPart(TrackParts.Street, new GridPosition(500 + i, 500))).ToList();
        var random = new SubtractiveRandom(1);
        var pads = new List<TurboPadPlacement>();
        TrackModel.GenerateTurboPads(route, random, 20f, pads);
        Assert.Empty(pads);
        Assert.Equal(0, random.Steps);

        route.Add(new TrackPart(TrackParts.Street, new GridPosition(505, 500)));
        TrackModel.GenerateTurboPads(route, random, 20f, pads);
        // Six entries leave index 3 as the only candidate: one draw for the candidate and two more
        // if it gets a pad, so 1 or 3 steps in total.
        Assert.Equal(1 + 2 * pads.Count, random.Steps);
        Assert.All(pads, p => Assert.Equal(3, p.RouteIndex));
    }

    [Theory]
    [InlineData(0, 1)]
    [InlineData(1, 1)]
    [InlineData(7, 7)]
    [InlineData(80, 80)]
    public void Flowers_number_the_pool_copies_and_at_least_one(int poolCount, int flowers)
    {
        TrackModel a = TrackModel.Generate(31, new TrackSettings { GenerationLoops = 200 }, flowerPoolCount: poolCount);
        Assert.True(a.IsComplete);
        Assert.Equal(flowers, a.Flowers.Count);

        // Four draws per flower, after everything else.
        TrackModel none = TrackModel.Generate(31, new TrackSettings { GenerationLoops = 200 }, flowerPoolCount: 1);
        // The seed is the same, so both runs agree up to the flowers. A pool of 7 must then take 4
        // * 6 = 24 more steps than a pool of 1, while a pool of 0 still places one flower and
        // takes none extra.
        Assert.Equal(none.Random.Steps + 4L * (flowers - 1), a.Random.Steps);

        foreach (FlowerPlacement f in a.Flowers)
        {
            Assert.Contains(f.Grass, a.DecoratableGrass);
            Vector3 centre = a.WorldPosition(f.Grass.PartPosition);
            Assert.InRange(f.Position.X - centre.X, -10f, 10f);
            Assert.InRange(f.Position.Z - centre.Z, -10f, 10f);
            Assert.Equal(0.5f, f.Position.Y);
            Assert.InRange(f.Yaw, 0, 359);
        }
    }

    [Theory]
    [MemberData(nameof(Seeds))]
    public void Decoratable_grass_touches_the_street_by_an_edge_and_keeps_duplicates(int seed, int loops)
    {
        TrackModel m = Complete(seed, loops);
        // Where keeps the order and the repeats of GrassParts, so a cell recorded twice is
        // expected twice in the result.
        var expected = m.GrassParts.Where(g => TrackModel.GetNeighbours(g.PartPosition.X, g.PartPosition.Y, false)
            .Any(n => m.Grid[n] == TrackParts.Street)).ToList();
        Assert.Equal(expected, m.DecoratableGrass);
    }

    [Theory]
    [MemberData(nameof(Seeds))]
    public void One_grass_tile_per_grass_cell_in_scan_order(int seed, int loops)
    {
        TrackModel m = Complete(seed, loops);
        Assert.Equal(m.GrassCells.Count, m.GrassCells.Distinct().Count());
        // The centre cell (500, 500) is added by hand so that the set matches whether or not it
        // has a record; the hash set drops cells recorded more than once.
        var recorded = m.GrassParts.Select(g => g.PartPosition).Append(new GridPosition(500, 500)).ToHashSet();
        Assert.Equal(recorded, m.GrassCells.ToHashSet());
        // Scan order is X outer and Y inner, so all cells of one column come before the next.
        var sorted = m.GrassCells.OrderBy(c => c.X).ThenBy(c => c.Y).ToList();
        Assert.Equal(sorted, m.GrassCells);
        Assert.All(m.GrassCells, c => Assert.Equal(TrackParts.Grass, m.Grid[c]));
    }

    [Fact]
    public void The_corner_behind_the_starting_line_is_chosen_for_the_correction_piece()
    {
        // Across many seeds the correction exists exactly when the first behind-neighbour that is a route corner exists.
        int corrected = 0;
        for (int seed = 0; seed < 60; seed++)
        {
            TrackModel m = TrackModel.Generate(seed, new TrackSettings { GenerationLoops = 150 });
            if (!m.IsComplete) continue;
            TrackPart start = m.StartingLineTrackPart!;
            // Subtracting the forward step from the starting line's cell gives the cell just
            // behind it.
            GridPosition behind = new(start.PartPosition.X - TrackModel.ForwardOf(start.rotation).X, start.PartPosition.Y - TrackModel.ForwardOf(start.rotation).Y);
            // If several street records share that cell, the first one decides whether it counts
            // as a corner.
            TrackPart? r = m.StreetParts.FirstOrDefault(s => s.PartPosition == behind);
            if (r is { type: PieceType.Corner })
            {
                Assert.Equal(behind, m.TrimmedCorner);
                corrected++;
            }
            else
            {
                Assert.Null(m.TrimmedCorner);
            }
        }
        // Without this the test could pass with no seed ever reaching the corner branch.
        Assert.True(corrected > 0);
    }

    [Theory]
    [InlineData(0, 0f)]
    [InlineData(90, 90f)]
    [InlineData(180, 180f)]
    [InlineData(270, 270f)]
    public void Yaw_towards_a_neighbour_turns_plus_z_clockwise(int rotation, float yaw)
    {
        GridPosition f = TrackModel.ForwardOf(rotation);
        // Grid Y becomes world Z, and the comparison is exact, so the four right angles must come
        // out without rounding error.
        Assert.Equal(yaw, TrackModel.YawTowards(Vector3.Zero, new Vector3(f.X * 20f, 0, f.Y * 20f)));
    }
}
