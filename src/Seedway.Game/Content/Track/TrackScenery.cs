using System.Numerics;
using Seedway.Engine;
using Seedway.Game.Track;

namespace Seedway.Game.Content.Track;

/// <summary>
/// Trees and rocks on the field around a built track, out of reach of the racing line. Placed from
/// the seed by a generator of their own, so the track's draws are untouched; a mesh per square of the field.
/// </summary>
public static class TrackScenery
{
    public const string Name = "TrackScenery";

    /// <summary>Objects of the trees' and rocks' meshes, one per square of <see cref="ChunkCells"/> cells.</summary>
    public const string ChunkName = "Scenery";

    private const int ChunkCells = 5;
    private const int Nearest = 3;
    private const int Farthest = 9;

    /// <summary>Cells from the track over which the far field still gets the odd tree, a hill or a lake.</summary>
    public const int FarField = 30;

    public static readonly Color Water = Color.FromBytes(62, 128, 178);
    public static readonly Color Shore = Color.FromBytes(196, 184, 132);
    public static readonly Color HillGreen = Color.FromBytes(58, 104, 60);

    /// <param name="obstacle">Told of every tree and rock as a box (centre, half extents), for the chase camera.</param>
    public static GameObject Plant(TrackModel model, float pieceSize, Action<Vector3, Vector3>? obstacle = null)
    {
        TrackGrid g = model.Grid;
        int minX = int.MaxValue, minY = int.MaxValue, maxX = int.MinValue, maxY = int.MinValue;
        for (int x = g.MinX; x <= g.MaxX; x++)
            for (int y = g.MinY; y <= g.MaxY; y++)
                if (g[x, y] != TrackParts.Void)
                {
                    minX = Math.Min(minX, x); maxX = Math.Max(maxX, x);
                    minY = Math.Min(minY, y); maxY = Math.Max(maxY, y);
                }

        var root = new GameObject(Name);
        if (minX > maxX) return root;
        int x0 = Math.Max(0, minX - Farthest), y0 = Math.Max(0, minY - Farthest);
        int x1 = Math.Min(g.Size - 1, maxX + Farthest), y1 = Math.Min(g.Size - 1, maxY + Farthest);
        int w = x1 - x0 + 1, h = y1 - y0 + 1;

        // Chebyshev distance of every cell to the nearest cell of the track (grass or street).
        var distance = new int[w * h];
        Array.Fill(distance, int.MaxValue);
        var queue = new Queue<(int x, int y)>();
        for (int x = x0; x <= x1; x++)
            for (int y = y0; y <= y1; y++)
                if (g[x, y] != TrackParts.Void)
                {
                    distance[(x - x0) * h + (y - y0)] = 0;
                    queue.Enqueue((x, y));
                }
        while (queue.Count > 0)
        {
            (int x, int y) = queue.Dequeue();
            int d = distance[(x - x0) * h + (y - y0)] + 1;
            for (int dx = -1; dx <= 1; dx++)
                for (int dy = -1; dy <= 1; dy++)
                {
                    int nx = x + dx, ny = y + dy;
                    if (nx < x0 || ny < y0 || nx > x1 || ny > y1) continue;
                    int i = (nx - x0) * h + (ny - y0);
                    if (distance[i] <= d) continue;
                    distance[i] = d;
                    queue.Enqueue((nx, ny));
                }
        }

        var random = new SubtractiveRandom(unchecked(model.Seed * 31 + 0x5EED));
        // trees and rocks never move: one mesh per square of cells, so the camera skips the squares behind it
        var chunks = new Dictionary<(int, int), MeshBuilder>();
        for (int x = x0; x <= x1; x++)
        {
            for (int y = y0; y <= y1; y++)
            {
                int d = distance[(x - x0) * h + (y - y0)];
                if (d < Nearest || d > Farthest) continue;
                // Denser close to the track, thinning out into the field.
                int chance = d <= 4 ? 30 : d <= 6 ? 18 : 9;
                if (random.Next(0, 100) >= chance) continue;
                float ox = (random.Next(0, 1000) / 1000f - 0.5f) * pieceSize * 0.8f;
                float oz = (random.Next(0, 1000) / 1000f - 0.5f) * pieceSize * 0.8f;
                float scale = 0.8f + random.Next(0, 100) / 100f * 0.7f;
                var at = new Vector3(pieceSize * x + ox, 0, pieceSize * y + oz);
                var key = (Math.DivRem(x, ChunkCells).Quotient, Math.DivRem(y, ChunkCells).Quotient);
                if (!chunks.TryGetValue(key, out var b)) chunks[key] = b = new MeshBuilder();
                Thing(b, random, at, scale, obstacle);
            }
        }
        var material = new Material(Color.White, "Scenery");
        foreach (var ((cx, cy), b) in chunks)
        {
            var chunk = new GameObject(FormattableString.Invariant($"{ChunkName} {cx},{cy}"), root.transform);
            var mr = chunk.AddComponent<MeshRenderer>();
            mr.mesh = b.Build(Name);
            mr.sharedMaterial = material;
        }
        FarFieldScenery(root, random, minX, minY, maxX, maxY, pieceSize);
        return root;
    }

    private static void Thing(MeshBuilder b, SubtractiveRandom random, Vector3 at, float scale, Action<Vector3, Vector3>? obstacle)
    {
        int kind = random.Next(0, 10);
        if (kind < 5)
        {
            Pine(b, at, scale);
            obstacle?.Invoke(at + new Vector3(0, 4.2f * scale, 0), new Vector3(2.3f * scale, 4.2f * scale, 2.3f * scale));
        }
        else if (kind < 9)
        {
            RoundTree(b, at, scale, random.Next(0, 3));
            obstacle?.Invoke(at + new Vector3(0, 3.5f * scale, 0), new Vector3(2.4f * scale, 3.5f * scale, 2.4f * scale));
        }
        else
        {
            Rock(b, at, scale, random.Next(0, 360));
            obstacle?.Invoke(at + new Vector3(0, 0.6f * scale, 0), new Vector3(1.3f * scale, 0.7f * scale, 1.3f * scale));
        }
    }

    /// <summary>
    /// The land beyond the trees, out to where the fog closes: a lake or two with sandy shores, low hills on the
    /// horizon and the odd tree, so a view from the edge of the island looks over country, not an empty plain.
    /// </summary>
    private static void FarFieldScenery(GameObject root, SubtractiveRandom random, int minX, int minY, int maxX, int maxY, float p)
    {
        float cx = (minX + maxX) / 2f * p, cz = (minY + maxY) / 2f * p;
        float rx = (maxX - minX) / 2f * p, rz = (maxY - minY) / 2f * p;
        // one mesh per compass sector, so the camera skips those behind it
        const int sectors = 8;
        var builders = new MeshBuilder[sectors];
        for (int i = 0; i < sectors; i++) builders[i] = new MeshBuilder();
        MeshBuilder At(Vector3 at)
        {
            float a = MathF.Atan2(at.Z - cz, at.X - cx) + MathF.PI;
            return builders[Math.Clamp((int)(a / (2 * MathF.PI) * sectors), 0, sectors - 1)];
        }
        // sparse trees all round
        for (int x = minX - FarField; x <= maxX + FarField; x++)
            for (int y = minY - FarField; y <= maxY + FarField; y++)
            {
                int d = Math.Max(Math.Max(minX - x, x - maxX), Math.Max(minY - y, y - maxY));
                if (d <= Farthest || random.Next(0, 1000) >= 25) continue;
                float ox = (random.Next(0, 1000) / 1000f - 0.5f) * p * 0.8f, oz = (random.Next(0, 1000) / 1000f - 0.5f) * p * 0.8f;
                var at = new Vector3(p * x + ox, 0, p * y + oz);
                Thing(At(at), random, at, 1f + random.Next(0, 100) / 100f, null);
            }
        // lakes between the trees and the hills
        int lakes = 1 + random.Next(0, 3);
        for (int i = 0; i < lakes; i++)
        {
            float angle = random.Next(0, 360) * MathF.PI / 180f;
            float reach = (Farthest + 6 + random.Next(0, 8)) * p;
            var at = new Vector3(cx + MathF.Cos(angle) * (rx + reach), 0, cz + MathF.Sin(angle) * (rz + reach));
            float radius = (3 + random.Next(0, 4)) * p;
            At(at).Cylinder(at + new Vector3(0, -0.47f, 0), radius + 0.18f * p, 0.02f, Shore, 24, Caps.Top);
            At(at).Cylinder(at + new Vector3(0, -0.44f, 0), radius, 0.02f, Water, 24, Caps.Top);
        }
        // a ring of low hills near the fog's end
        int hills = 14 + random.Next(0, 6);
        for (int i = 0; i < hills; i++)
        {
            float angle = (i + random.Next(0, 60) / 100f) / hills * 2f * MathF.PI;
            float reach = (Farthest + 10 + random.Next(0, 10)) * p;
            var at = new Vector3(cx + MathF.Cos(angle) * (rx + reach), 0, cz + MathF.Sin(angle) * (rz + reach));
            float radius = (4 + random.Next(0, 5)) * p, height = (1.2f + random.Next(0, 100) / 60f) * p;
            At(at).Frustum(at + new Vector3(0, height / 2 - 0.5f, 0), radius, radius * 0.35f, height, HillGreen, 10, Caps.Top);
        }
        var material = new Material(Color.White, "Far Field");
        for (int i = 0; i < sectors; i++)
        {
            if (builders[i].VertexCount == 0) continue;
            var sector = new GameObject("Far Field " + i.ToString(System.Globalization.CultureInfo.InvariantCulture), root.transform);
            var mr = sector.AddComponent<MeshRenderer>();
            mr.mesh = builders[i].Build(sector.name);
            mr.sharedMaterial = material;
        }
    }

    private static readonly Color Bark = Color.FromBytes(110, 78, 50);

    private static void Pine(MeshBuilder b, Vector3 at, float s)
    {
        // the trunk stands on the ground and ends inside the needles; the lower tier's top is inside the upper one
        b.Cylinder(at + new Vector3(0, 1.2f * s, 0), 0.35f * s, 2.4f * s, Bark, 6, Caps.None);
        Color needles = Color.FromBytes(36, 104, 58);
        Color tips = Color.FromBytes(48, 124, 66);
        b.Frustum(at + new Vector3(0, 4.0f * s, 0), 2.6f * s, 0.6f * s, 3.6f * s, needles, 7, Caps.Bottom);
        b.Frustum(at + new Vector3(0, 6.6f * s, 0), 1.9f * s, 0f, 3.4f * s, tips, 7);
    }

    private static void RoundTree(MeshBuilder b, Vector3 at, float s, int shade)
    {
        b.Cylinder(at + new Vector3(0, 1.5f * s, 0), 0.4f * s, 3f * s, Bark, 6, Caps.None);
        Color leaves = shade switch
        {
            0 => Color.FromBytes(70, 140, 60),
            1 => Color.FromBytes(92, 150, 56),
            _ => Color.FromBytes(60, 124, 70),
        };
        // the two tiers meet face to face at their widest: neither cap there can be seen
        b.Frustum(at + new Vector3(0, 3.6f * s, 0), 1.6f * s, 2.6f * s, 1.6f * s, leaves, 8, Caps.Bottom);
        b.Frustum(at + new Vector3(0, 5.2f * s, 0), 2.6f * s, 1.2f * s, 1.6f * s, leaves, 8, Caps.Top);
    }

    private static void Rock(MeshBuilder b, Vector3 at, float s, int yaw)
    {
        b.WithTransform(MeshBuilder.Pose(at + new Vector3(0, 0.45f * s, 0), Quat.Euler(8f, yaw, 5f)));
        b.Box(Vector3.Zero, new Vector3(2.0f * s, 1.1f * s, 1.5f * s), Color.FromBytes(128, 128, 122));
        b.ResetTransform();
    }
}
