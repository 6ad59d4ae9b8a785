/*
 * Tests the stages that turn a random walk on a grid into a closed route: the walk, the filling of
 * gaps, and the ring of street around the grass. Small cases are checked cell by cell, with zero
 * walk steps or grids drawn as text by TrackTestGrids, and larger seeds by rules that the finished
 * grid must keep. The walk starts at cell (500, 500), which the expected positions are built on.
 */
using Seedway.Game.Track;

namespace Seedway.Game.Tests.Track;

public class TrackGridStageTests
{
    /// <summary>
    /// With no walk steps only the starting cell is grass, which makes the whole result small
    /// enough to write out by hand.
    /// </summary>
    private static readonly TrackSettings OneCell = new() { GenerationLoops = 0 };

    [Fact]
    public void One_cell_blob_gets_an_eight_cell_ring_and_sixteen_grass_records()
    {
        TrackModel m = TrackModel.Generate(123, OneCell);
        var c = new GridPosition(500, 500);

        Assert.Equal(TrackParts.Grass, m.Grid[c]);
        // The 16 records are the border of a 5 by 5 square, 25 - 9. The starting cell has no
        // record of its own, although the grid holds grass there.
        Assert.Equal(16, m.GrassParts.Count);
        Assert.DoesNotContain(m.GrassParts, g => g.PartPosition == c);
        // The larger of the two axis distances is 2 for each record, which leaves the 8 cells at
        // distance 1 for the street.
        Assert.All(m.GrassParts, g => Assert.Equal(2, Math.Max(Math.Abs(g.PartPosition.X - 500), Math.Abs(g.PartPosition.Y - 500))));
        Assert.Equal(16, m.GrassParts.Select(g => g.PartPosition).Distinct().Count());

        Assert.Equal(8, m.StreetParts.Count);
        Assert.Equal(new GridPosition(500, 499), m.StreetParts[0].PartPosition);
        Assert.Equal(0, m.Random.Steps);
    }

    [Fact]
    public void One_cell_blob_traces_its_ring_with_the_expected_pieces_and_no_checkpoint()
    {
        TrackModel m = TrackModel.Generate(5, OneCell);

        // The route begins at (500, 499), goes once round the cell and ends on its first part
        // again, so 8 street cells make 9 entries.
        var expected = new (int x, int y, PieceType type, int rotation)[]
        {
            (500, 499, PieceType.Straight, 90),
            (501, 499, PieceType.Corner, 180),
            (501, 500, PieceType.Straight, 180),
            (501, 501, PieceType.Corner, 90),
            (500, 501, PieceType.Straight, 90),
            (499, 501, PieceType.Corner, 0),
            (499, 500, PieceType.Straight, 180),
            (499, 499, PieceType.Corner, 270),
            (500, 499, PieceType.Straight, 90),
        };
        Assert.Equal(expected, m.Route.Select(p => (p.PartPosition.X, p.PartPosition.Y, p.type, p.rotation)).ToArray());
        // The closing entry is the same object as the first one, not an equal copy, so a change to
        // one shows in both.
        Assert.Same(m.Route[0], m.Route[^1]);
        Assert.Equal(TrackFailure.NoCheckpoint, m.Failure);
        Assert.Empty(m.Checkpoints);
        Assert.Null(m.StartingLineTrackPart);
        Assert.Empty(m.TurboPads);
        Assert.Empty(m.Flowers);
    }

    /// <summary>
    /// Repeats the walk by hand with the platform's generator, which pins down the order and the
    /// meaning of the draws.
    /// </summary>
    [Theory]
    [InlineData(1, 17)]
    [InlineData(-40, 60)]
    [InlineData(2024, 300)]
    public void Each_walk_step_takes_three_draws_index_axis_sign(int seed, int loops)
    {
        var random = new SubtractiveRandom(seed);
        var current = new List<GridPosition> { new(500, 500) };
        List<TrackPart> walked = TrackModel.Walk(random, loops, current);

        Assert.Equal(3L * loops, random.Steps);
        // The list of current cells keeps a single entry, which is moved along with the walk
        // instead of growing.
        Assert.Single(current);
        Assert.Equal(loops, walked.Count);

        var platform = new Random(seed);
        var head = new GridPosition(500, 500);
        foreach (TrackPart step in walked)
        {
            // The index is drawn from a list of one, so it is 0, but the draw still uses a step
            // and can't be left out.
            Assert.Equal(0, platform.Next(0, 1));
            int axis = platform.Next(0, 100), sign = platform.Next(0, 100) < 50 ? -1 : 1;
            // An axis draw below 50 moves along X, otherwise along Y; a sign draw below 50 means
            // -1. Draws of 30 and 70, for instance, move the head from X = 500 to 501.
            head = axis < 50 ? new GridPosition(head.X + sign, head.Y) : new GridPosition(head.X, head.Y + sign);
            Assert.Equal(head, step.PartPosition);
            Assert.Equal(TrackParts.Grass, step.PartId);
        }
        Assert.Equal(head, current[0]);
    }

    [Fact]
    public void Correction_fills_a_row_gap_in_the_order_of_its_scan()
    {
        TrackGrid grid = TrackTestGrids.Draw(out _, "g...g");
        var grass = new List<TrackPart>();
        GridPosition X(int col) => TrackTestGrids.At(col, 0);

        // Cell 1 is passed over while cell 2 is still empty. Cell 2 lies midway between the grass
        // at 0 and 4 and is filled, and then cell 3 has grass on both sides at distance 1. The
        // second pass fills cell 1 between 0 and 2, and the third finds nothing to do and returns
        // false.
        Assert.True(TrackModel.Correct(grid, grass, 3));
        Assert.Equal(TrackParts.Void, grid[X(1)]);
        Assert.Equal(new[] { X(2), X(3) }, grass.Select(g => g.PartPosition));

        Assert.True(TrackModel.Correct(grid, grass, 3));
        Assert.Equal(new[] { X(2), X(3), X(1) }, grass.Select(g => g.PartPosition));
        Assert.False(TrackModel.Correct(grid, grass, 3));
    }

    [Theory]
    [InlineData(500)]
    [InlineData(700)]
    public void A_correction_depth_of_half_the_grid_changes_nothing(int depth)
    {
        // Each gap here is a single cell, the easiest kind to fill, so its staying empty shows
        // that the depth as a whole switches the correction off.
        TrackGrid grid = TrackTestGrids.Draw(out _, "g.g", "...", "g.g");
        var grass = new List<TrackPart>();
        Assert.False(TrackModel.Correct(grid, grass, depth));
        Assert.Empty(grass);
        Assert.Equal(TrackParts.Void, grid[TrackTestGrids.At(1, 0)]);

        TrackModel model = TrackModel.Generate(77, new TrackSettings { GenerationLoops = 120, CorrectionDepth = depth });
        // A depth of 0 also means no correction, so the two models must record the same grass.
        TrackModel walkOnly = TrackModel.Generate(77, new TrackSettings { GenerationLoops = 120, CorrectionDepth = 0 });
        Assert.Equal(walkOnly.GrassParts.Select(g => g.PartPosition), model.GrassParts.Select(g => g.PartPosition));
    }

    [Fact]
    public void In_line_test_looks_both_ways_at_the_same_distance()
    {
        // From the centre there is grass exactly 2 cells away on both axes. Distance 1 meets only
        // empty cells, and one column to the right neither axis has grass at distance 2.
        TrackGrid grid = TrackTestGrids.Draw(out _, "..g..", ".....", "g...g", ".....", "..g..");
        var centre = TrackTestGrids.At(2, 2);
        Assert.True(TrackModel.IsInLineOf(grid, TrackParts.Grass, 2, centre.X, centre.Y));
        Assert.False(TrackModel.IsInLineOf(grid, TrackParts.Grass, 1, centre.X, centre.Y));
        Assert.False(TrackModel.IsInLineOf(grid, TrackParts.Grass, 2, centre.X + 1, centre.Y));
    }

    [Theory]
    [InlineData(3, 300)]
    [InlineData(8, 496)]
    [InlineData(-9001, 150)]
    public void Grid_invariants_hold_after_the_grid_stage(int seed, int loops)
    {
        // BuildRoute is used in place of Generate, so the grid is examined as the route stage
        // leaves it.
        TrackModel m = TrackModel.BuildRoute(seed, new TrackSettings { GenerationLoops = loops });
        TrackGrid g = m.Grid;

        var streetCells = new HashSet<GridPosition>();
        var grassRecorded = m.GrassParts.Select(p => p.PartPosition).ToHashSet();
        for (int x = g.MinX; x <= g.MaxX; x++)
        {
            for (int y = g.MinY; y <= g.MaxY; y++)
            {
                TrackParts cell = g[x, y];
                Assert.NotEqual(TrackParts.OuterWall, cell);
                if (cell == TrackParts.Street) streetCells.Add(new GridPosition(x, y));
                // The starting cell is exempt because the walk records only the cells it steps to,
                // so it may be grass without a record.
                if (cell == TrackParts.Grass && (x, y) != (500, 500)) Assert.Contains(new GridPosition(x, y), grassRecorded);
            }
        }
        // After the route stage the street cells are exactly the route's, one record each.
        Assert.Equal(streetCells.Count, m.StreetParts.Count);
        Assert.Equal(streetCells, m.StreetParts.Select(s => s.PartPosition).ToHashSet());
        // After a dead end the route may not reach each street cell, so the two sets are compared
        // only for the other outcomes.
        if (m.Failure != TrackFailure.DeadEnd)
            Assert.Equal(streetCells, m.Route.Select(s => s.PartPosition).ToHashSet());

        // A walk that revisits a cell leaves one more record each time.
        int revisits = loops - m.GrassParts.Take(loops).Select(p => p.PartPosition).Distinct().Count();
        // The first records, one per walk step, come from the walk. If 300 steps touch 180
        // different cells, 120 are revisits; a result above zero shows that repeated cells are
        // recorded again and not merged.
        Assert.True(revisits > 0);
    }
}
