namespace Seedway.Game.Track;

/// <summary>Content of one grid cell.</summary>
public enum TrackParts
{
    Street = 0,
    Grass = 1,
    OuterWall = 2,
    Void = 3,
}

/// <summary>Shape of a street piece.</summary>
public enum PieceType
{
    Straight = 0,
    Corner = 1,
    Intersection = 2,
}

/// <summary>A step on the grid.</summary>
public enum SearchDirections
{
    Up = 0,
    Down = 1,
    Left = 2,
    Right = 3,
}

/// <summary>What stopped a run before the track was finished.</summary>
public enum TrackFailure
{
    None = 0,
    DeadEnd = 1,
    NoCheckpoint = 2,
}

public static class SearchDirectionsExtensions
{
    public static SearchDirections Opposite(this SearchDirections direction) => direction switch
    {
        SearchDirections.Up => SearchDirections.Down,
        SearchDirections.Down => SearchDirections.Up,
        SearchDirections.Left => SearchDirections.Right,
        SearchDirections.Right => SearchDirections.Left,
        _ => throw new NotImplementedException("not implemented"),
    };

    /// <summary>The position one step from <paramref name="position"/>.</summary>
    public static GridPosition Step(this SearchDirections direction, GridPosition position) => direction switch
    {
        SearchDirections.Up => new GridPosition(position.X, position.Y + 1),
        SearchDirections.Down => new GridPosition(position.X, position.Y - 1),
        SearchDirections.Left => new GridPosition(position.X - 1, position.Y),
        SearchDirections.Right => new GridPosition(position.X + 1, position.Y),
        _ => throw new NotImplementedException("not implemented"),
    };
}

public static class TrackFailureExtensions
{
    /// <summary>The words the command line and the log use for a failure; null when there is none.</summary>
    public static string? Describe(this TrackFailure failure) => failure switch
    {
        TrackFailure.None => null,
        TrackFailure.DeadEnd => "dead end",
        TrackFailure.NoCheckpoint => "no checkpoint",
        _ => failure.ToString(),
    };
}
