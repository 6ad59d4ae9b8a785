namespace Seedway.Game.Track;

/// <summary>An integer cell of the track grid; cell (x, y) lies at world (pieceSize × x, 0, pieceSize × y).</summary>
public readonly record struct GridPosition(int X, int Y)
{
    public static GridPosition operator +(GridPosition a, GridPosition b) => new(a.X + b.X, a.Y + b.Y);

    public override string ToString() => $"({X}, {Y})";
}
