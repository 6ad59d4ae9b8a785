using System.Numerics;
using Seedway.Engine;
using Seedway.Game.Car;
using Seedway.Game.Track;

namespace Seedway.Game.Race;

/// <summary>
/// Tells when the local player's car has left the playable area (more than <see cref="Margin"/> cells from every
/// street and grass tile) and rescues it after <see cref="rescueDelay"/> seconds there, as the menu's rescue does.
/// </summary>
public sealed class OffTrackWatch : Component
{
    /// <summary>Cells around the street and the grass that still count as on the track.</summary>
    public const int Margin = 2;

    /// <summary>Game seconds off the track before the rescue.</summary>
    public float rescueDelay = 3f;

    private HashSet<(int X, int Y)>? playable;
    private float pieceSize = 1f;
    private float offSince = float.NaN;

    /// <summary>The local car is off the track now.</summary>
    public bool IsOffTrack => !float.IsNaN(offSince);

    /// <summary>Seconds until the rescue while off the track.</summary>
    public float SecondsToRescue => IsOffTrack ? Math.Max(0f, rescueDelay - (Time.time - offSince)) : 0f;

    /// <summary>Whether a world position lies in the playable area; true while the track is not built.</summary>
    public bool IsPlayable(Vector3 position)
    {
        if (playable == null) return true;
        int x = (int)MathF.Round(position.X / pieceSize), y = (int)MathF.Round(position.Z / pieceSize);
        return playable.Contains((x, y));
    }

    public override void Update()
    {
        if (playable == null && !Build()) return;
        CarController? car = CarController.Instance;
        TrackController? track = TrackController.Instance;
        bool racing = car != null && track?.Record.GreenLightAt != null && !car.IsFinishingRace && track.LastPassedCheckpoint != null;
        if (!racing || IsPlayable(car!.transform.position))
        {
            offSince = float.NaN;
            return;
        }
        if (float.IsNaN(offSince))
        {
            offSince = Time.time;
            Log.Info("the car is off the track");
            return;
        }
        if (Time.time - offSince < rescueDelay) return;
        offSince = float.NaN;
        car.Rescue();
    }

    private bool Build()
    {
        if (TrackController.Instance?.TrackGenerator is not { Model.IsComplete: true } generator) return false;
        TrackModel model = generator.Model!;
        pieceSize = generator.TrackPieceSize;
        playable = new HashSet<(int, int)>();
        IEnumerable<GridPosition> tiles = model.Route.Select(p => p.PartPosition).Concat(model.GrassCells);
        foreach (GridPosition p in tiles)
            for (int dx = -Margin; dx <= Margin; dx++)
                for (int dy = -Margin; dy <= Margin; dy++)
                    playable.Add((p.X + dx, p.Y + dy));
        return true;
    }
}
