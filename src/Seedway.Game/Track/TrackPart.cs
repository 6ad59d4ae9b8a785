namespace Seedway.Game.Track;

/// <summary>
/// One cell that belongs to a list of the generator. Records are shared by reference between the
/// generator, the race controller and the AI driver; two records of one cell are different records.
/// </summary>
public sealed class TrackPart
{
    public TrackParts PartId;
    public GridPosition PartPosition;
    public PieceType type;
    public int rotation;
    public bool isCheckpoint;

    public TrackPart(TrackParts id, GridPosition pos)
    {
        PartId = id;
        PartPosition = pos;
        isCheckpoint = false;
    }

    public void SetType(PieceType type, int rotation)
    {
        this.type = type;
        this.rotation = rotation;
    }

    public override string ToString() => $"{PartId} {PartPosition} {type} {rotation}{(isCheckpoint ? " checkpoint" : "")}";
}

/// <summary>The answer of one route step: the street record found and the direction it was found in.</summary>
public sealed class FoundTrackPart
{
    public SearchDirections direction;
    public TrackPart trackpart;

    public FoundTrackPart(SearchDirections searchDirections, TrackPart trackPart)
    {
        direction = searchDirections;
        trackpart = trackPart;
    }
}
