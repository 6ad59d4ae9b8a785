/*
 * Checks the track's building blocks: which sides each piece's road reaches, what the templates
 * carry, and where scenery may stand. Joined works out the reached sides from asphalt-coloured
 * vertices, and the two rotation tests compare them with the route's grid directions. The template
 * and scenery tests open a FrameLoop before they create any objects, then inspect the results.
 */
using System.Numerics;
using Seedway.Engine;
using Seedway.Game.Content.Track;
using Seedway.Game.Track;

namespace Seedway.Game.Tests.Track;

public class TrackContentTests
{
    /// <summary>
    /// Side length of a grid piece. A piece's edges lie at P / 2 = 10 from its centre, and dividing
    /// a world position by P gives its grid cell.
    /// </summary>
    private const float P = 20f;

    /// <summary>The piece edges (as grid directions) that asphalt reaches across most of their width, for a yaw.</summary>
    private static HashSet<SearchDirections> Joined(Mesh mesh, float yaw)
    {
        Quaternion q = Quat.Yaw(yaw);
        var spans = new Dictionary<SearchDirections, (float min, float max)>();
        for (int i = 0; i < mesh.vertices.Length; i++)
        {
            // Colour is the only sign of road in the mesh, so vertices of any other shade are
            // ignored even when they lie on the edge.
            if (mesh.colors[i] != TrackMeshes.Asphalt) continue;
            Vector3 v = Vector3.Transform(mesh.vertices[i], q);
            void Edge(SearchDirections d, float along, float lateral)
            {
                // Only vertices within 0.01 of the side count; asphalt that stops short of the
                // edge does not join it.
                if (MathF.Abs(along - P / 2) > 0.01f) return;
                // A side seen for the first time starts as an inverted range, so its first vertex
                // sets both ends.
                var s = spans.TryGetValue(d, out var e) ? e : (float.MaxValue, float.MinValue);
                spans[d] = (MathF.Min(s.Item1, lateral), MathF.Max(s.Item2, lateral));
            }
            // Up is +Z and Right is +X. Negating the coordinate for Down and Left lets one test
            // against +10 serve all four sides.
            Edge(SearchDirections.Up, v.Z, v.X);
            Edge(SearchDirections.Down, -v.Z, v.X);
            Edge(SearchDirections.Right, v.X, v.Z);
            Edge(SearchDirections.Left, -v.X, v.Z);
        }
        // The asphalt must span more than 14 of the 20 units, so a road that merely touches a side
        // at its corner is not counted.
        return spans.Where(s => s.Value.max - s.Value.min > 0.7f * P).Select(s => s.Key).ToHashSet();
    }

    [Theory]
    [InlineData(0, SearchDirections.Right, SearchDirections.Down)]
    [InlineData(90, SearchDirections.Left, SearchDirections.Down)]
    [InlineData(180, SearchDirections.Left, SearchDirections.Up)]
    [InlineData(270, SearchDirections.Right, SearchDirections.Up)]
    public void Corners_join_the_edges_their_rotation_names_and_the_correction_piece_a_quarter_further_joins_them_too(int rotation, SearchDirections a, SearchDirections b)
    {
        var expected = new HashSet<SearchDirections> { a, b };
        Assert.Equal(expected, Joined(TrackMeshes.Corner(P), rotation));
        // Unrotated, the correction piece joins Up and Right; a quarter turn clockwise makes that
        // Right and Down, which is what a corner joins at 0. Hence the constant 90 between the
        // two.
        Assert.Equal(expected, Joined(TrackMeshes.Correction(P), rotation + 90));
    }

    [Fact]
    public void Unrotated_pieces_follow_the_route_convention()
    {
        Assert.Equal(new HashSet<SearchDirections> { SearchDirections.Up, SearchDirections.Down }, Joined(TrackMeshes.Straight(P), 0));
        Assert.Equal(new HashSet<SearchDirections> { SearchDirections.Left, SearchDirections.Right }, Joined(TrackMeshes.Straight(P), 90));
        Assert.Equal(new HashSet<SearchDirections> { SearchDirections.Up, SearchDirections.Right }, Joined(TrackMeshes.Correction(P), 0));
        Assert.Equal(4, Joined(TrackMeshes.Intersection(P), 0).Count);
    }

    [Fact]
    public void Templates_carry_their_names_tags_and_parts()
    {
        using var loop = new FrameLoop(new HeadlessBackend());
        TrackContent c = TrackContent.For(P);
        GameObject grass = EngineObject.Instantiate(c.Grass, Vector3.Zero, Quaternion.Identity);
        // DrivingHost.GrassTiles finds tiles by this exact name, so renaming the template would
        // leave it with none.
        Assert.Equal("Grass(Clone)", grass.name);
        Assert.Equal("GrassPath", grass.tag);

        GameObject pad = EngineObject.Instantiate(c.TurboPad, Vector3.Zero, Quaternion.Identity);
        Assert.Equal("TurboPad", pad.tag);
        Assert.NotNull(pad.GetComponent<TurboPadController>());

        GameObject corner = EngineObject.Instantiate(c.Corner, Vector3.Zero, Quaternion.Identity);
        Transform? verge = corner.transform.Find(TrackContent.CornerVergeName);
        Assert.NotNull(verge);
        Assert.Equal("GrassPath", verge.gameObject.tag);
        // The verge shares the grass tag but not the tile name, which keeps corners out of
        // searches for whole grass tiles by name.
        Assert.NotEqual("Grass(Clone)", verge.gameObject.name);

        GameObject checkpoint = EngineObject.Instantiate(c.Checkpoint, Vector3.Zero, Quaternion.Identity);
        var cp = checkpoint.GetComponent<Seedway.Game.Race.Checkpoint>()!;
        Assert.False(cp.tickIcon!.activeSelf);
        Assert.Equal("LaunchAnimation", cp.animationTrigger);
        Assert.Equal("HideAnimation", cp.animationHideTrigger);
    }

    [Fact]
    public void Scenery_stands_on_the_field_away_from_the_track_and_leaves_the_track_draws_alone()
    {
        using var loop = new FrameLoop(new HeadlessBackend());
        TrackModel m = TrackModel.Generate(7, new TrackSettings());
        long steps = m.Random.Steps;
        GameObject a = TrackScenery.Plant(m, P);
        GameObject b = TrackScenery.Plant(m, P);
        // Planting must not draw from the model's random source, or whatever is drawn later for
        // the same seed would change.
        Assert.Equal(steps, m.Random.Steps);

        static Vector3[] Near(GameObject root) => root.GetComponentsInChildren<MeshRenderer>()
            .Where(r => r.gameObject.name.StartsWith(TrackScenery.ChunkName + " ", StringComparison.Ordinal))
            .SelectMany(r => r.mesh!.vertices).ToArray();
        Vector3[] vertices = Near(a);
        Assert.NotEmpty(vertices);
        // Two plantings from one model must match vertex for vertex, so scenery depends on nothing
        // that changes between calls.
        Assert.Equal(vertices, Near(b));
        foreach (Vector3 v in vertices)
        {
            // Cells are centred on multiples of P, so rounding finds the nearest: x = 47 gives
            // 2.35 and cell 2.
            int x = (int)MathF.Round(v.X / P), y = (int)MathF.Round(v.Z / P);
            // All nine cells around the vertex must be empty, which leaves at least one full cell
            // between scenery and track, diagonals included.
            for (int dx = -1; dx <= 1; dx++)
                for (int dy = -1; dy <= 1; dy++)
                    Assert.Equal(TrackParts.Void, m.Grid[x + dx, y + dy]);
        }
    }
}
