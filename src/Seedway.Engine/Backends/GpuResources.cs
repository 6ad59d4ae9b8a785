using System.Numerics;
using Raylib_cs;
using RlMesh = Raylib_cs.Mesh;
using RlTexture = Raylib_cs.Texture2D;

namespace Seedway.Engine;

/// <summary>The GL copies of our meshes and textures, uploaded on first use and again when their version changes.</summary>
internal sealed unsafe class GpuResources : IDisposable
{
    private readonly Dictionary<Mesh, (RlMesh mesh, int version)> meshes = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<Texture2D, (RlTexture tex, int version)> textures = new(ReferenceEqualityComparer.Instance);

    /// <summary>GL's white texel, for what is drawn without a picture.</summary>
    public RlTexture DefaultTexture { get; } = new() { Id = Rlgl.GetTextureIdDefault(), Width = 1, Height = 1, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };

    public RlTexture Texture(Texture2D? t) => t == null ? DefaultTexture : GetTexture(t);

    private RlTexture GetTexture(Texture2D t)
    {
        if (textures.TryGetValue(t, out var e) && e.version == t.version) return e.tex;
        if (e.tex.Id != 0)
        {
            fixed (byte* p = FlipRows(t)) Raylib.UpdateTexture(e.tex, p);
            textures[t] = (e.tex, t.version);
            return e.tex;
        }
        var data = FlipRows(t);
        RlTexture tex;
        fixed (byte* p = data)
        {
            var img = new Raylib_cs.Image { Data = p, Width = t.width, Height = t.height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            tex = Raylib.LoadTextureFromImage(img);
        }
        Raylib.SetTextureFilter(tex, t.smooth ? TextureFilter.Bilinear : TextureFilter.Point);
        Raylib.SetTextureWrap(tex, TextureWrap.Clamp);
        textures[t] = (tex, t.version);
        return tex;
    }

    private static byte[] FlipRows(Texture2D t)
    {
        // our row 0 is the bottom; GL images start at the top
        var stride = t.width * 4;
        var data = new byte[t.Pixels.Length];
        for (var y = 0; y < t.height; y++)
            Buffer.BlockCopy(t.Pixels, y * stride, data, (t.height - 1 - y) * stride, stride);
        return data;
    }

    public RlMesh Mesh(Mesh mesh)
    {
        if (meshes.TryGetValue(mesh, out var e) && e.version == mesh.version) return e.mesh;
        if (e.mesh.VertexCount > 0) Raylib.UnloadMesh(e.mesh);
        var tris = mesh.triangles.ToArray();
        GlMirror.ReverseWinding(tris);
        var n = tris.Length;
        var rl = new RlMesh { VertexCount = n, TriangleCount = n / 3 };
        rl.Vertices = (float*)Raylib.MemAlloc((uint)(n * 3 * sizeof(float)));
        rl.Normals = (float*)Raylib.MemAlloc((uint)(n * 3 * sizeof(float)));
        rl.TexCoords = (float*)Raylib.MemAlloc((uint)(n * 2 * sizeof(float)));
        rl.Colors = (byte*)Raylib.MemAlloc((uint)(n * 4));
        for (var i = 0; i < n; i++)
        {
            var vi = tris[i];
            var v = mesh.vertices[vi];
            rl.Vertices[i * 3] = v.X;
            rl.Vertices[i * 3 + 1] = v.Y;
            rl.Vertices[i * 3 + 2] = v.Z;
            var nn = mesh.normals.Length > vi ? mesh.normals[vi] : Vector3.UnitY;
            rl.Normals[i * 3] = nn.X;
            rl.Normals[i * 3 + 1] = nn.Y;
            rl.Normals[i * 3 + 2] = nn.Z;
            var uv = mesh.uv.Length > vi ? mesh.uv[vi] : Vector2.Zero;
            rl.TexCoords[i * 2] = uv.X;
            rl.TexCoords[i * 2 + 1] = 1 - uv.Y;
            var (r, g, b, a) = (mesh.colors.Length > vi ? mesh.colors[vi] : Color.White).ToBytes();
            rl.Colors[i * 4] = r;
            rl.Colors[i * 4 + 1] = g;
            rl.Colors[i * 4 + 2] = b;
            rl.Colors[i * 4 + 3] = a;
        }
        Raylib.UploadMesh(ref rl, false);
        meshes[mesh] = (rl, mesh.version);
        return rl;
    }

    public void Dispose()
    {
        foreach (var (m, _) in meshes.Values) Raylib.UnloadMesh(m);
        foreach (var (t, _) in textures.Values) Raylib.UnloadTexture(t);
        meshes.Clear();
        textures.Clear();
    }
}
