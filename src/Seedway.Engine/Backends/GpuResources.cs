/*
 * Keeps one GL copy per engine mesh and texture, keyed by object identity and stamped with the
 * version it was built from. A lookup returns the cached copy while versions match; otherwise
 * textures are rewritten in place and meshes are unloaded and rebuilt. Calls need a current GL
 * context, and Dispose must run before that context closes.
 */
using System.Numerics;
using Raylib_cs;
using RlMesh = Raylib_cs.Mesh;
using RlTexture = Raylib_cs.Texture2D;

namespace Seedway.Engine;

/// <summary>The GL copies of our meshes and textures, uploaded on first use and again when their version changes.</summary>
internal sealed unsafe class GpuResources : IDisposable
{
    /// <summary>
    /// Entries keep their mesh alive until Dispose, since nothing else removes them.
    /// </summary>
    private readonly Dictionary<Mesh, (RlMesh mesh, int version)> meshes = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<Texture2D, (RlTexture tex, int version)> textures = new(ReferenceEqualityComparer.Instance);

    /// <summary>GL's white texel, for what is drawn without a picture.</summary>
    public RlTexture DefaultTexture { get; } = new() { Id = Rlgl.GetTextureIdDefault(), Width = 1, Height = 1, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };

    public RlTexture Texture(Texture2D? t) => t == null ? DefaultTexture : GetTexture(t);

    private RlTexture GetTexture(Texture2D t)
    {
        if (textures.TryGetValue(t, out var e) && e.version == t.version) return e.tex;
        // A failed lookup leaves e at its default with Id 0, so a nonzero Id means an older upload
        // exists. Its GL texture is reused, and filter and wrap stay as first set.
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
        // With a height of 4, row 0 lands in row 3 and row 3 in row 0.
        for (var y = 0; y < t.height; y++)
            Buffer.BlockCopy(t.Pixels, y * stride, data, (t.height - 1 - y) * stride, stride);
        return data;
    }

    public RlMesh Mesh(Mesh mesh)
    {
        if (meshes.TryGetValue(mesh, out var e) && e.version == mesh.version) return e.mesh;
        // The old buffers are freed before the rebuild, so a copy of the struct held from an
        // earlier call is no longer valid.
        if (e.mesh.VertexCount > 0) Raylib.UnloadMesh(e.mesh);
        var tris = mesh.triangles.ToArray();
        // Works on the copy made by ToArray, so the engine mesh keeps its own winding.
        GlMirror.ReverseWinding(tris);
        // corners that agree in everything are sent once and shared through indices, so GL shades each once
        var all = Array.ConvertAll(tris, vi => CornerOf(mesh, vi));
        var corners = new Dictionary<Corner, ushort>();
        var order = new List<Corner>();
        var indices = new ushort[tris.Length];
        var shared = true;
        for (var i = 0; i < all.Length; i++)
        {
            if (!corners.TryGetValue(all[i], out var k))
            {
                // Indices are 16 bits wide, so 65,536 distinct corners fit (0 to 65,535). One more
                // drops sharing: each triangle corner becomes its own vertex, in order, and no
                // index buffer is sent.
                if (order.Count > ushort.MaxValue)
                {
                    shared = false;
                    order = [.. all];
                    break;
                }
                k = (ushort)order.Count;
                corners[all[i]] = k;
                order.Add(all[i]);
            }
            indices[i] = k;
        }
        var n = order.Count;
        var rl = new RlMesh { VertexCount = n, TriangleCount = tris.Length / 3 };
        // Allocated by raylib because UnloadMesh later frees these arrays with raylib's own
        // allocator.
        rl.Vertices = (float*)Raylib.MemAlloc((uint)(n * 3 * sizeof(float)));
        rl.Normals = (float*)Raylib.MemAlloc((uint)(n * 3 * sizeof(float)));
        rl.TexCoords = (float*)Raylib.MemAlloc((uint)(n * 2 * sizeof(float)));
        rl.Colors = (byte*)Raylib.MemAlloc((uint)(n * 4));
        for (var i = 0; i < n; i++)
        {
            var c = order[i];
            rl.Vertices[i * 3] = c.Position.X;
            rl.Vertices[i * 3 + 1] = c.Position.Y;
            // Z stays in engine space; GlMirror.ModelMatrix applies the mirroring.
            rl.Vertices[i * 3 + 2] = c.Position.Z;
            rl.Normals[i * 3] = c.Normal.X;
            rl.Normals[i * 3 + 1] = c.Normal.Y;
            rl.Normals[i * 3 + 2] = c.Normal.Z;
            rl.TexCoords[i * 2] = c.Uv.X;
            // V is turned over to match FlipRows: engine v 0, the bottom row, becomes 1, the last
            // row uploaded.
            rl.TexCoords[i * 2 + 1] = 1 - c.Uv.Y;
            rl.Colors[i * 4] = c.R;
            rl.Colors[i * 4 + 1] = c.G;
            rl.Colors[i * 4 + 2] = c.B;
            rl.Colors[i * 4 + 3] = c.A;
        }
        if (shared)
        {
            rl.Indices = (ushort*)Raylib.MemAlloc((uint)(indices.Length * sizeof(ushort)));
            indices.AsSpan().CopyTo(new Span<ushort>(rl.Indices, indices.Length));
        }
        Raylib.UploadMesh(ref rl, false);
        meshes[mesh] = (rl, mesh.version);
        return rl;
    }

    private readonly record struct Corner(Vector3 Position, Vector3 Normal, Vector2 Uv, byte R, byte G, byte B, byte A);

    /// <summary>
    /// Missing attributes fall back per vertex to white, an upward normal and UV zero, so short or
    /// empty arrays are accepted.
    /// </summary>
    private static Corner CornerOf(Mesh mesh, int vi)
    {
        var (r, g, b, a) = (mesh.colors.Length > vi ? mesh.colors[vi] : Color.White).ToBytes();
        return new Corner(
            mesh.vertices[vi],
            mesh.normals.Length > vi ? mesh.normals[vi] : Vector3.UnitY,
            mesh.uv.Length > vi ? mesh.uv[vi] : Vector2.Zero,
            r, g, b, a);
    }

    public void Dispose()
    {
        foreach (var (m, _) in meshes.Values) Raylib.UnloadMesh(m);
        foreach (var (t, _) in textures.Values) Raylib.UnloadTexture(t);
        meshes.Clear();
        textures.Clear();
    }
}
