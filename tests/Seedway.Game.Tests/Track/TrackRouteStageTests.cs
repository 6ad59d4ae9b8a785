/*
 * Checks the stages that turn street cells into a race route, on small drawn grids: picking the
 * next cell, tracing the loop, returning stray cells to grass, setting piece types, placing
 * checkpoints and putting the list in race order. Grids are drawn top row first but addressed with
 * row 0 at the bottom, so Up means a higher Y. The checkpoint and ordering tests begin from a
 * laid-out route, because those stages read the type and rotation of the pieces. A traced ring
 * holds its starting piece twice, at both ends, and the counts and orders expected here include
 * that.
 */
using Seedway.Game.Track;

namespace Seedway.Game.Tests.Track;

public class TrackRouteStageTests
{
    /// <summary>
    /// The cell must hold a street; the null-forgiving mark only silences the compiler, and an
    /// empty cell would hand null to the test.
    /// </summary>
    private static TrackPart Part(TrackGrid grid, int col, int row) => grid.StreetAt(TrackTestGrids.At(col, row))!;

    [Fact]
    public void Tracing_goes_straight_on_where_the_street_also_branches()
    {
        TrackGrid grid = TrackTestGrids.Draw(out _,
            ".#.",
            "###",
            ".#.");
        // The centre has streets on all four sides, so only the heading can decide which one is
        // taken.
        FoundTrackPart? f = TrackModel.GetNextTrackpart(grid, SearchDirections.Right, Part(grid, 1, 1));
        Assert.NotNull(f);
        Assert.Equal(SearchDirections.Right, f.direction);
        Assert.Same(Part(grid, 2, 1), f.trackpart);

        f = TrackModel.GetNextTrackpart(grid, SearchDirections.Up, Part(grid, 1, 1));
        Assert.Equal(SearchDirections.Up, f!.direction);
    }

    [Fact]
    public void Turns_try_down_before_up()
    {
        TrackGrid grid = TrackTestGrids.Draw(out _,
            ".#",
            "##",
            ".#");
        // Nothing lies ahead to the right, while streets lie both above and below, so the result
        // shows which turn is tried first.
        FoundTrackPart? f = TrackModel.GetNextTrackpart(grid, SearchDirections.Right, Part(grid, 1, 1));
        Assert.Equal(SearchDirections.Down, f!.direction);
        Assert.Same(Part(grid, 1, 0), f.trackpart);
    }

    [Fact]
    public void Turns_try_left_before_right()
    {
        TrackGrid grid = TrackTestGrids.Draw(out _,
            "###",
            ".#.");
        FoundTrackPart? f = TrackModel.GetNextTrackpart(grid, SearchDirections.Up, Part(grid, 1, 0));
        Assert.Equal(SearchDirections.Up, f!.direction);
        // From the crossbar heading Up there is nothing ahead, and the stem below would be a
        // reversal, which leaves left and right to compete.
        f = TrackModel.GetNextTrackpart(grid, SearchDirections.Up, Part(grid, 1, 1));
        Assert.Equal(SearchDirections.Left, f!.direction);
        Assert.Same(Part(grid, 0, 1), f.trackpart);
    }

    [Fact]
    public void Tracing_never_reverses()
    {
        TrackGrid grid = TrackTestGrids.Draw(out _, "##");
        // The only neighbour lies back to the left, so heading Right yields null. The same cell
        // heading Left does reach it, which shows that the heading and not the grid rules it out.
        Assert.Null(TrackModel.GetNextTrackpart(grid, SearchDirections.Right, Part(grid, 1, 0)));
        Assert.Equal(SearchDirections.Left, TrackModel.GetNextTrackpart(grid, SearchDirections.Left, Part(grid, 1, 0))!.direction);
    }

    [Fact]
    public void A_trace_into_a_spur_ends_in_a_dead_end()
    {
        TrackGrid grid = TrackTestGrids.Draw(out List<TrackPart> streets,
            "####",
            "#..#",
            "####.",
            "...##");
        // From the bottom-left street heading Right: straight on into the spur at the bottom right.
        TrackPart start = Part(grid, 3, 0);
        // The first step goes straight on to column 4, whose only neighbour is the cell just left.
        // The result is then null and the out value names the cell where the trace stuck, not the
        // start.
        List<TrackPart>? route = TrackModel.BuildListOfConsequentTrackPieces(grid, streets, start, out TrackPart? deadEnd);
        Assert.Null(route);
        Assert.Same(Part(grid, 4, 0), deadEnd);
    }

    [Fact]
    public void A_ring_traces_back_to_its_start_with_one_entry_more_than_streets()
    {
        TrackGrid grid = TrackTestGrids.RingAround(out List<TrackPart> streets, "ggg");
        int count = streets.Count;
        List<TrackPart> route = TrackModel.BuildListOfConsequentTrackPieces(grid, streets, streets[0], out _)!;
        Assert.Equal(count + 1, route.Count);
        // The start is stored again as the last entry, which explains the extra one. A ring around
        // one row of three cells has 12 streets and 13 entries.
        Assert.Same(route[0], route[^1]);
        Assert.Equal(TrackTestGrids.At(0, -1), route[0].PartPosition);
        Assert.Equal(TrackTestGrids.At(1, -1), route[1].PartPosition);
    }

    [Fact]
    public void Street_cells_off_the_route_are_given_back_to_the_grass()
    {
        // A hole in the blob becomes a street cell the trace never reaches.
        TrackGrid grid = TrackTestGrids.RingAround(out List<TrackPart> streets,
            "ggggg",
            "ggggg",
            "gg.gg",
            "ggggg",
            "ggggg");
        // The 5 by 5 blob has a ring of 24 streets and the hole makes 25. No street touches the
        // hole, so the trace cannot enter it.
        TrackPart hole = streets.Single(s => s.PartPosition == TrackTestGrids.At(2, 2));
        var grass = new List<TrackPart>();
        List<TrackPart> route = TrackModel.BuildListOfConsequentTrackPieces(grid, streets, streets[0], out _)!;
        Assert.DoesNotContain(hole, route);
        int before = streets.Count;

        TrackModel.RemoveUnnecessaryTrackPieces(grid, streets, grass, route);

        Assert.Equal(before - 1, streets.Count);
        Assert.DoesNotContain(hole, streets);
        // The cell has to change in the street list, the grid value, the street lookup and the
        // grass list together, or later stages would disagree about it.
        Assert.Equal(TrackParts.Grass, grid[hole.PartPosition]);
        Assert.Null(grid.StreetAt(hole.PartPosition));
        Assert.Equal(hole.PartPosition, Assert.Single(grass).PartPosition);
        // The route went on past its start by one entry per street cell it missed.
        Assert.Equal(before + 1, route.Count);
    }

    /// <summary>
    /// Two opposite neighbours give a straight and two adjacent ones a corner. With three or four
    /// neighbours a corner wins over a straight: up, down and right reads as down and right,
    /// rotation 0, and all four read as up and left, rotation 180. One neighbour or none falls back
    /// to a straight at 0.
    /// </summary>
    [Theory]
    [InlineData(true, true, false, false, PieceType.Straight, 180)]
    [InlineData(false, false, true, true, PieceType.Straight, 90)]
    [InlineData(false, true, false, true, PieceType.Corner, 0)]
    [InlineData(false, true, true, false, PieceType.Corner, 90)]
    [InlineData(true, false, true, false, PieceType.Corner, 180)]
    [InlineData(true, false, false, true, PieceType.Corner, 270)]
    [InlineData(true, true, false, true, PieceType.Corner, 0)]
    [InlineData(true, true, true, true, PieceType.Corner, 180)]
    [InlineData(false, false, true, false, PieceType.Straight, 0)]
    [InlineData(false, false, false, false, PieceType.Straight, 0)]
    public void ApplyType_reads_the_four_edge_neighbours(bool up, bool down, bool left, bool right, PieceType type, int rotation)
    {
        string row(bool l, bool r) => (l ? "#" : ".") + "#" + (r ? "#" : ".");
        TrackGrid grid = TrackTestGrids.Draw(out _,
            up ? ".#." : "...",
            row(left, right),
            down ? ".#." : "...");
        TrackPart tp = Part(grid, 1, 1);
        // Starts from a type and rotation that no case expects, so a call that left the piece
        // untouched would fail even in the fallback cases.
        tp.SetType(PieceType.Intersection, 45);
        TrackModel.ApplyType(grid, tp);
        Assert.Equal(type, tp.type);
        Assert.Equal(rotation, tp.rotation);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(99)]
    public void Checkpoints_draw_once_per_straight_with_one_straight_neighbour_and_never_in_the_last_two(int seed)
    {
        // 5 x 3 ring: bottom and top rows have straights at x = 1, 2, 3 (the middle has two straight neighbours).
        TrackGrid grid = TrackTestGrids.RingAround(out List<TrackPart> streets, "ggg");
        List<TrackPart> route = TrackTestGrids.LaidOutRoute(grid, streets);
        Assert.Equal(13, route.Count);

        var random = new SubtractiveRandom(seed);
        var placed = new List<CheckpointPlacement>();
        TrackModel.GenerateCheckpoints(grid, route, random, placed);

        // Draws at entries 0, 2, 6 and 8; entries 1 and 7 always; entry 12 (the start again) is never examined.
        Assert.Equal(4, random.Steps);
        // The platform's seeded generator must give the same sequence, so it serves as an
        // independent source for the expected draws.
        var platform = new Random(seed);
        var expected = new List<int>();
        foreach (int i in new[] { 0, 1, 2, 6, 7, 8 })
        {
            bool always = i is 1 or 7;
            // The short circuit matters: entries 1 and 7 must not use up a number, or the later
            // draws would shift. A draw of 0 to 32 places a checkpoint, 33 values in 100.
            if (always || platform.Next(0, 100) <= 32) expected.Add(i);
        }
        Assert.Equal(expected, placed.Select(c => c.RouteIndex));
        // The starting line is the first checkpoint placed: entry 0 if its draw succeeds,
        // otherwise entry 1, which is certain.
        Assert.True(placed[0].IsStartingLine);
        Assert.All(placed.Skip(1), c => Assert.False(c.IsStartingLine));
        Assert.All(placed, c => Assert.True(c.Piece.isCheckpoint));
        Assert.All(placed, c => Assert.True(c.RouteIndex < route.Count - 2));
    }

    [Fact]
    public void Race_order_keeps_the_traced_order_when_the_next_piece_lies_ahead()
    {
        TrackGrid grid = TrackTestGrids.RingAround(out List<TrackPart> streets, "ggg");
        List<TrackPart> route = TrackTestGrids.LaidOutRoute(grid, streets);
        TrackPart start = route[1];
        Assert.Equal((PieceType.Straight, 90), (start.type, start.rotation));

        List<TrackPart> ordered = TrackModel.FixTrackPiecesOrder(route, start, 20f, out bool reversed);

        Assert.False(reversed);
        // Rotation 90 faces right and route[2] lies to the right, so the list is only rotated to
        // begin at the start. Entries 12 and 0 are the same piece and now stand side by side at
        // the end.
        Assert.Equal(route.Skip(1).Concat(route.Take(1)), ordered);
    }

    [Fact]
    public void Race_order_is_reversed_around_the_line_when_the_next_piece_lies_behind()
    {
        TrackGrid grid = TrackTestGrids.RingAround(out List<TrackPart> streets, "g", "g", "g");
        List<TrackPart> route = TrackTestGrids.LaidOutRoute(grid, streets);
        // Traced from the bottom heading Right, then Up the right side; those straights face Down.
        TrackPart start = route[3];
        Assert.Equal((PieceType.Straight, 180), (start.type, start.rotation));
        // Rotation 180 faces down while the trace climbs, so the next traced piece is behind the
        // line.
        Assert.Equal(start.PartPosition.Y + 1, route[4].PartPosition.Y);

        List<TrackPart> ordered = TrackModel.FixTrackPiecesOrder(route, start, 20f, out bool reversed);

        Assert.True(reversed);
        var expected = new List<TrackPart>();
        // Walks back from the start to entry 0, then from the last entry down to 4: 3, 2, 1, 0,
        // 12, 11 and so on to 4.
        for (int i = 3; i >= 0; i--) expected.Add(route[i]);
        for (int i = route.Count - 1; i > 3; i--) expected.Add(route[i]);
        Assert.Equal(expected, ordered);
        Assert.Equal(route.Count, ordered.Count);
        Assert.Equal(start.PartPosition.Y - 1, ordered[1].PartPosition.Y);
    }

    [Fact]
    public void Race_order_starts_at_the_first_occurrence_of_the_starting_piece()
    {
        TrackModel m = Enumerable.Range(0, 400)
            .Select(seed => TrackModel.BuildRoute(seed, new TrackSettings { GenerationLoops = 250 }))
            .First(t => t.IsComplete);
        Assert.Same(m.StartingLineTrackPart, m.Route[0]);
        Assert.Equal(m.TracedRoute.Count, m.Route.Count);
        // Compares how often each piece occurs, so reordering is allowed but losing or doubling a
        // piece is not.
        Assert.Equal(m.TracedRoute.GroupBy(p => p).Select(g => (g.Key, g.Count())).ToHashSet(),
            m.Route.GroupBy(p => p).Select(g => (g.Key, g.Count())).ToHashSet());
    }
}
