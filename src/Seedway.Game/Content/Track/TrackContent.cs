using System.Numerics;
using Seedway.Engine;
using Seedway.Game.Car;
using Seedway.Game.Profile;
using Seedway.Game.Race;
using Seedway.Game.Track;
using G = Seedway.Game.Track.TrackPieceGeometry;

namespace Seedway.Game.Content.Track;

/// <summary>
/// The track's prepared content for one piece size: templates for the pools and builders of the
/// starting line and the correction piece. Meshes and materials are made once and shared by every copy.
/// </summary>
public sealed class TrackContent
{
    public const string StraightName = "StraightPiece";
    public const string CornerName = "CornerPiece";
    public const string IntersectionName = "IntersectionPiece";
    public const string GrassName = "Grass";
    public const string CornerVergeName = "CornerVerge";
    public const string TurboPadName = "TurboPad";
    public const string CheckpointName = "Checkpoint";
    public const string FlowerName = "Flower";
    public const string SequenceMarkerName = "SequenceMarker";
    public const string StartingLineName = "StartingLine";
    public const string CorrectionPieceName = "StartingLineCorrectionPiece";

    private static readonly Dictionary<float, TrackContent> cache = new();

    private readonly float p;
    private readonly Material vertexColoured = new(Color.White, "TrackVertexColour");
    private readonly Material chevronGlow;
    private readonly Material bannerMaterial;
    private readonly Material tickMaterial;
    private readonly Mesh straight, corner, verge, intersection, correction, grass, turboPlate, turboChevrons, gate, banner, tick, gantry, marks, flower, marker;

    private TrackContent(float pieceSize)
    {
        p = pieceSize;
        chevronGlow = new Material(Color.FromBytes(255, 150, 30), "TurboGlow") { emission = Color.FromBytes(255, 120, 20).WithAlpha(0.9f), unlit = true };
        bannerMaterial = new Material(Color.FromBytes(40, 175, 240), "CheckpointBanner") { emission = Color.FromBytes(20, 90, 140).WithAlpha(0.5f) };
        tickMaterial = new Material(Color.FromBytes(70, 230, 110), "CheckpointTick") { emission = Color.FromBytes(40, 160, 70).WithAlpha(0.7f) };
        straight = TrackMeshes.Straight(p);
        corner = TrackMeshes.Corner(p);
        verge = TrackMeshes.CornerVerge(p);
        intersection = TrackMeshes.Intersection(p);
        correction = TrackMeshes.Correction(p);
        grass = TrackMeshes.GrassTile(p);
        turboPlate = TrackMeshes.TurboPlate(p);
        turboChevrons = TrackMeshes.TurboChevrons(p);
        gate = TrackMeshes.GateFrame(p);
        banner = TrackMeshes.GateBanner(p);
        tick = TrackMeshes.Tick();
        gantry = TrackMeshes.Gantry(p);
        marks = TrackMeshes.StartingMarks(p);
        flower = TrackMeshes.FlowerCluster();
        marker = TrackMeshes.SequenceMarker();

        Straight = new Template(StraightName, () => Piece(StraightName, straight));
        Corner = new Template(CornerName, BuildCorner);
        Intersection = new Template(IntersectionName, () => Piece(IntersectionName, intersection));
        Grass = new Template(GrassName, BuildGrass);
        TurboPad = new Template(TurboPadName, BuildTurboPad);
        Checkpoint = new Template(CheckpointName, BuildCheckpoint);
        Flower = new Template(FlowerName, () => Piece(FlowerName, flower));
        SequenceMarker = new Template(SequenceMarkerName, BuildMarker);
    }

    /// <summary>The content for a piece size, made on first use.</summary>
    public static TrackContent For(float pieceSize)
    {
        lock (cache)
        {
            if (!cache.TryGetValue(pieceSize, out TrackContent? c)) cache[pieceSize] = c = new TrackContent(pieceSize);
            return c;
        }
    }

    public float PieceSize => p;
    public Template Straight { get; }
    public Template Corner { get; }
    public Template Intersection { get; }
    public Template Grass { get; }
    public Template TurboPad { get; }
    public Template Checkpoint { get; }
    public Template Flower { get; }
    public Template SequenceMarker { get; }

    /// <summary>Side of a field tile; the field moves under the camera by whole patches of two.</summary>
    public const float GroundTile = 80f;

    /// <summary>
    /// The field under and around the track, so no sky shows below the horizon: a square of <paramref name="size"/>
    /// that keeps itself under the scene's camera, however far the camera goes.
    /// </summary>
    public GameObject CreateGround(Vector3 centre, float size)
    {
        var go = new GameObject("Ground");
        // Well below the grass, so the two never fight over depth however far the camera is.
        go.transform.position = centre + new Vector3(0, -0.5f, 0);
        // a far fog gets larger tiles: a few hundred of them cover any view
        float tile = Math.Max(GroundTile, size / 24f);
        Render(go, TrackMeshes.Ground(size, tile), vertexColoured);
        go.AddComponent<GroundUnderCamera>().step = 2 * tile;
        // drawn after the track so the depth test hides most of it
        go.GetComponent<MeshRenderer>()!.drawOrder = 1;
        return go;
    }

    /// <summary>The starting line: gantry, chequered line, grid slots, facing and trimming centre.</summary>
    public GameObject CreateStartingLine()
    {
        var root = new GameObject(StartingLineName);
        Render(root, gantry, vertexColoured);
        var marksObject = new GameObject("StartingMarks", root.transform);
        Render(marksObject, marks, vertexColoured);

        var line = root.AddComponent<StartingLine>();
        line.direction = new GameObject("Direction", root.transform).transform;
        var slots = new GameObject("StartingPositions", root.transform);
        for (int i = 0; i < G.StartingSlots; i++)
        {
            var slot = new GameObject("Slot" + i, slots.transform);
            slot.transform.localPosition = G.SlotPosition(i, p);
            line.startingPositions.Add(slot.transform);
        }
        var trimmer = new GameObject("GrassTrimmer", root.transform);
        trimmer.transform.localPosition = new Vector3(0, 0, -G.TrimmerBack * p);
        line.grassTrimmer = trimmer.transform;
        line.properGrassName = GrassName + "(Clone)";
        return root;
    }

    /// <summary>The piece that stands in for the corner behind the starting line; inactive until placed.</summary>
    public GameObject CreateCorrectionPiece()
    {
        var go = new GameObject(CorrectionPieceName);
        Render(go, correction, vertexColoured);
        go.SetActive(false);
        return go;
    }

    private GameObject Piece(string name, Mesh mesh)
    {
        var go = new GameObject(name);
        Render(go, mesh, vertexColoured);
        return go;
    }

    private GameObject BuildCorner()
    {
        GameObject go = Piece(CornerName, corner);
        // The verge outside the curve slows a car that cuts the corner, as grass does.
        var vergeObject = new GameObject(CornerVergeName, go.transform) { tag = StaticVariables.GrassPathTag, layer = PhysicsLayers.Grass };
        Render(vergeObject, verge, vertexColoured);
        float h = p / 2, side = 0.3f * p;
        Trigger(vergeObject, new Vector3(-h + side / 2, 1f, h - side / 2), new Vector3(side, 2f, side));
        return go;
    }

    private GameObject BuildGrass()
    {
        var go = new GameObject(GrassName) { tag = StaticVariables.GrassPathTag, layer = PhysicsLayers.Grass };
        Render(go, grass, vertexColoured);
        Trigger(go, new Vector3(0, 1f, 0), new Vector3(p, 2f, p));
        return go;
    }

    private GameObject BuildTurboPad()
    {
        var go = new GameObject(TurboPadName) { tag = StaticVariables.TurboPadTag, layer = PhysicsLayers.TurboPad };
        Render(go, turboPlate, vertexColoured);
        var glow = new GameObject("Chevrons", go.transform);
        Render(glow, turboChevrons, chevronGlow);
        Trigger(go, new Vector3(0, 1f, 0), new Vector3(G.TurboPadWidth * p, 2f, G.TurboPadLength * p));
        go.AddComponent<TurboPadController>();
        return go;
    }

    private GameObject BuildCheckpoint()
    {
        var go = new GameObject(CheckpointName) { layer = PhysicsLayers.Checkpoint };
        Render(go, gate, vertexColoured);
        // Across the whole piece and deep enough that a fast car overlaps it in some physics step.
        Trigger(go, new Vector3(0, 1.5f, 0), new Vector3(p, 3f, 2f));
        var bannerObject = new GameObject("Banner", go.transform);
        Render(bannerObject, banner, bannerMaterial);
        var tickObject = new GameObject("Tick", go.transform);
        tickObject.transform.localPosition = new Vector3(0, 7.2f, 0);
        Render(tickObject, tick, tickMaterial);
        tickObject.SetActive(false);

        var animator = go.AddComponent<Animator>();
        Color bannerColour = bannerMaterial.color, flash = Color.FromBytes(90, 255, 120);
        animator.Add("LaunchAnimation",
            Tween.Tint(bannerColour, 0.6f, Ease.OutQuad, from: flash, target: bannerObject.name),
            Tween.Scale(Vector3.One, 0.35f, Ease.OutBack, from: Vector3.Zero, target: tickObject.name));
        animator.Add("HideAnimation",
            Tween.Scale(Vector3.Zero, 0.25f, Ease.InQuad, from: Vector3.One, target: tickObject.name));
        var spin = go.AddComponent<CheckpointTick>();
        spin.animator = animator;
        spin.tick = tickObject;
        var checkpoint = go.AddComponent<Race.Checkpoint>();
        checkpoint.animator = animator;
        checkpoint.tickIcon = tickObject;
        return go;
    }

    private GameObject BuildMarker()
    {
        var go = Piece(SequenceMarkerName, marker);
        var gizmo = go.AddComponent<GizmoDrawer>();
        gizmo.gizmoRadius = 1.5f;
        gizmo.gizmoColor = Color.Magenta;
        return go;
    }

    private static BoxCollider Trigger(GameObject go, Vector3 centre, Vector3 size)
    {
        var box = go.AddComponent<BoxCollider>();
        box.center = centre;
        box.size = size;
        box.isTrigger = true;
        return box;
    }

    private static MeshRenderer Render(GameObject go, Mesh mesh, Material material)
    {
        var r = go.AddComponent<MeshRenderer>();
        r.mesh = mesh;
        r.sharedMaterial = material;
        return r;
    }
}
