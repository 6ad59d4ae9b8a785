using System.Numerics;
using Seedway.Engine;

namespace Seedway.Game.Race;

/// <summary>The starting-line decoration: its facing, the grid slots behind it and the grass trimming centre.</summary>
public sealed class StartingLine : Component
{
    public Transform? direction;
    public List<Transform> startingPositions = new();
    public Transform? grassTrimmer;
    public int layerMask = ~0;
    public string properGrassName = "Grass(Clone)";

    public Transform? Direction => direction;

    /// <summary>World position of grid slot <paramref name="index"/> (0 first); throws for a slot the grid does not have.</summary>
    public Vector3 GetStartingPosition(int index)
    {
        if (index < 0 || index >= startingPositions.Count)
            throw new ArgumentOutOfRangeException(nameof(index), $"the starting grid has {startingPositions.Count} slots, not slot {index}");
        return startingPositions[index].position;
    }
}
