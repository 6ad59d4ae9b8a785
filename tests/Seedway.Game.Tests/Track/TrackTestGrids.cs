using Seedway.Game.Track;

namespace Seedway.Game.Tests.Track;

/// <summary>Small hand-drawn grids around the centre of a full-size grid.</summary>
internal static class TrackTestGrids
{
    public const int Origin = 500;

    /// <summary>
    /// Rows from the top (highest y) down: 'g' grass, '#' street, anything else void. Column 0 is
    /// x = <see cref="Origin"/>, the bottom row is y = <see cref="Origin"/>. Street cells get records
    /// in scan order (x outer, y inner).
    /// </summary>
    public static TrackGrid Draw(out List<TrackPart> streetParts, params string[] rows)
    {
        var grid = new TrackGrid(TrackSettings.FixedTrackSize, Origin - 10, Origin - 10, Origin + 40, Origin + 40);
        streetParts = new List<TrackPart>();
        int width = rows.Max(r => r.Length);
        for (int col = 0; col < width; col++)
        {
            for (int row = rows.Length - 1; row >= 0; row--)
            {
                char ch = col < rows[row].Length ? rows[row][col] : '.';
                var pos = At(col, rows.Length - 1 - row);
                if (ch == 'g') grid[pos] = TrackParts.Grass;
                if (ch == '#')
                {
                    grid[pos] = TrackParts.Street;
                    var record = new TrackPart(TrackParts.Street, pos);
                    streetParts.Add(record);
                    grid.SetStreetAt(pos, record);
                }
            }
        }
        return grid;
    }

    public static GridPosition At(int col, int rowFromBottom) => new(Origin + col, Origin + rowFromBottom);

    /// <summary>Grows the street ring around the grass of a drawing the way the generator does.</summary>
    public static TrackGrid RingAround(out List<TrackPart> streetParts, params string[] blob)
    {
        TrackGrid grid = Draw(out _, blob);
        streetParts = new List<TrackPart>();
        TrackModel.AddLayer(grid, TrackParts.Grass, TrackParts.Street, streetParts);
        return grid;
    }

    /// <summary>Traces, prunes and lays out the ring, as the route stage does before the checkpoints.</summary>
    public static List<TrackPart> LaidOutRoute(TrackGrid grid, List<TrackPart> streetParts)
    {
        List<TrackPart> route = TrackModel.BuildListOfConsequentTrackPieces(grid, streetParts, streetParts[0], out _)
            ?? throw new InvalidOperationException("the drawing traces into a dead end");
        TrackModel.RemoveUnnecessaryTrackPieces(grid, streetParts, new List<TrackPart>(), route);
        TrackModel.GenerateStreetLayout(grid, route);
        return route;
    }
}
