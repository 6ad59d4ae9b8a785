using System.Numerics;
using Seedway.Engine;
using Seedway.Game.Profile;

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

    /// <summary>Hides the grass-path volumes around the grid that do not belong to grass tiles.</summary>
    public void TrimExcessiveGrass()
    {
        Vector3 centre = grassTrimmer != null ? grassTrimmer.position : transform.position;
        Collider[] found = Physics.OverlapSphere(centre, TrimRadius, layerMask);
        Log.Info("found grasspaths: " + found.Length);
        foreach (Collider c in found)
        {
            GameObject o = c.gameObject;
            if (o.CompareTag(StaticVariables.GrassPathTag) && o.name != properGrassName) o.SetActive(false);
        }
    }

    /// <summary>Radius of the trimming sphere, in world units.</summary>
    public const float TrimRadius = 20f;
}
