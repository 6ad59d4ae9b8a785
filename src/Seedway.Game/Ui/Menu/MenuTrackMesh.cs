using System.Numerics;
using Seedway.Engine;
using Seedway.Game.Content.Track;
using Seedway.Game.Track;

namespace Seedway.Game.Ui.Menu;

/// <summary>
/// A generated track for the menu's backdrop as one mesh, made from the track model alone out of the race's own
/// piece meshes (<see cref="TrackMeshes"/>), so the menu shows the track exactly as the race builds it: grass
/// tiles, street pieces with their verges, the starting line's marks, turbo pads and flowers.
/// </summary>
public static class MenuTrackMesh
{
    public static Mesh Build(TrackModel model)
    {
        var b = new MeshBuilder();
        float p = model.Settings.PieceSize;
        Mesh grass = TrackMeshes.GrassTile(p), straight = TrackMeshes.Straight(p), corner = TrackMeshes.Corner(p);
        Mesh verge = TrackMeshes.CornerVerge(p), correction = TrackMeshes.Correction(p), intersection = TrackMeshes.Intersection(p);

        foreach (GridPosition cell in model.GrassCells) b.Add(grass, Pose(model.WorldPosition(cell), 0));

        var seen = new HashSet<GridPosition>();
        foreach (TrackPart part in model.Route)
        {
            if (!seen.Add(part.PartPosition)) continue;
            Vector3 at = model.WorldPosition(part.PartPosition);
            bool corrected = model.TrimmedCorner is GridPosition t && t.Equals(part.PartPosition);
            switch (part.type)
            {
                case PieceType.Straight:
                    b.Add(straight, Pose(at, part.rotation));
                    break;
                case PieceType.Corner when corrected:
                    // the race hides this corner and puts the correction piece there, a quarter turn further
                    b.Add(correction, Pose(at, part.rotation + 90));
                    break;
                case PieceType.Corner:
                    b.Add(corner, Pose(at, part.rotation));
                    b.Add(verge, Pose(at, part.rotation));
                    break;
                default:
                    b.Add(intersection, Pose(at, part.rotation));
                    break;
            }
        }

        if (model.StartingLineTrackPart is TrackPart start)
            b.Add(TrackMeshes.StartingMarks(p), Pose(model.WorldPosition(start.PartPosition), start.rotation));
        Mesh plate = TrackMeshes.TurboPlate(p), chevrons = TrackMeshes.TurboChevrons(p);
        foreach (TurboPadPlacement pad in model.TurboPads)
        {
            b.Add(plate, Pose(pad.Position, pad.Yaw));
            b.Add(chevrons, Pose(pad.Position, pad.Yaw));
        }
        Mesh flower = TrackMeshes.FlowerCluster();
        foreach (FlowerPlacement f in model.Flowers) b.Add(flower, Pose(f.Position, f.Yaw));
        return b.Build("menu track");
    }

    private static Matrix4x4 Pose(Vector3 at, float yaw) => MeshBuilder.Pose(at, Quat.Euler(0, yaw, 0));
}
