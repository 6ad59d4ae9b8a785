namespace Seedway.Game.Track;

/// <summary>
/// The square track grid, indexed [x, y]. Only a window of it is stored: every cell outside the
/// window is <see cref="TrackParts.Void"/> and stays so. The window is either the whole grid or the
/// part a blob can reach; reads anywhere inside the grid are valid, reads outside it throw as an
/// array would.
/// </summary>
public sealed class TrackGrid
{
    private readonly TrackParts[] cells;
    private readonly TrackPart?[] streetRecords;

    public TrackGrid(int size) : this(size, 0, 0, size - 1, size - 1)
    {
    }

    public TrackGrid(int size, int minX, int minY, int maxX, int maxY)
    {
        if (size <= 0) throw new ArgumentOutOfRangeException(nameof(size), "grid size must be positive");
        Size = size;
        MinX = Math.Max(0, minX);
        MinY = Math.Max(0, minY);
        MaxX = Math.Min(size - 1, maxX);
        MaxY = Math.Min(size - 1, maxY);
        if (MinX > MaxX || MinY > MaxY) throw new ArgumentException("empty grid window");
        Width = MaxX - MinX + 1;
        Height = MaxY - MinY + 1;
        cells = new TrackParts[Width * Height];
        Array.Fill(cells, TrackParts.Void);
        streetRecords = new TrackPart?[Width * Height];
    }

    /// <summary>Edge length of the whole grid in cells.</summary>
    public int Size { get; }
    public int MinX { get; }
    public int MinY { get; }
    public int MaxX { get; }
    public int MaxY { get; }
    public int Width { get; }
    public int Height { get; }

    public int GetLength(int dimension) => dimension is 0 or 1 ? Size : throw new ArgumentOutOfRangeException(nameof(dimension));

    public bool InWindow(int x, int y) => x >= MinX && x <= MaxX && y >= MinY && y <= MaxY;

    public TrackParts this[int x, int y]
    {
        get
        {
            CheckInside(x, y);
            return InWindow(x, y) ? cells[(x - MinX) * Height + (y - MinY)] : TrackParts.Void;
        }
        set
        {
            CheckInside(x, y);
            if (!InWindow(x, y))
                throw new InvalidOperationException($"cell ({x}, {y}) lies outside the generated area");
            cells[(x - MinX) * Height + (y - MinY)] = value;
        }
    }

    public TrackParts this[GridPosition p]
    {
        get => this[p.X, p.Y];
        set => this[p.X, p.Y] = value;
    }

    /// <summary>The street record of a cell, kept beside the grid so lookups by position cost nothing.</summary>
    internal TrackPart? StreetAt(GridPosition p)
    {
        CheckInside(p.X, p.Y);
        return InWindow(p.X, p.Y) ? streetRecords[(p.X - MinX) * Height + (p.Y - MinY)] : null;
    }

    internal void SetStreetAt(GridPosition p, TrackPart? record)
    {
        streetRecords[(p.X - MinX) * Height + (p.Y - MinY)] = record;
    }

    private void CheckInside(int x, int y)
    {
        if ((uint)x >= (uint)Size || (uint)y >= (uint)Size)
            throw new ArgumentOutOfRangeException(nameof(x), $"cell ({x}, {y}) lies outside the {Size} x {Size} grid");
    }
}
