using System.Diagnostics;
using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;
using RlColor = Raylib_cs.Color;
using RlMesh = Raylib_cs.Mesh;
using RlTexture = Raylib_cs.Texture2D;

namespace Seedway.Engine;

/// <summary>A real window through raylib: GL drawing, keyboard, mouse, gamepad and sound.</summary>
public sealed unsafe class WindowBackend : IBackend
{
    private const int GlyphLast = 0x17F; // Latin-1 and Latin Extended-A

    private readonly Stopwatch clock = Stopwatch.StartNew();
    private double lastFrame;
    private readonly Dictionary<Mesh, (RlMesh mesh, int version)> meshes = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<Texture2D, (RlTexture tex, int version)> textures = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<(int size, bool bold), Font> fonts = new();
    private readonly string fontPath;
    private readonly string boldFontPath;
    private Shader litShader;
    private int locAmbient, locSunDir, locSunColor, locFogColor, locFogRange, locEmission, locCamPos, locUnlit;
    private Raylib_cs.Material rlMaterial;
    private string? screenshotPath;
    private bool wasFullscreenToggle;
    private readonly WindowAudioSink audio;
    private Dictionary<int, Vector2> touchesBefore = new();
    private Dictionary<int, Vector2> touchesNow = new();
    private readonly ScreenDrawer screenDrawer;
    private readonly WorldDrawer worldDrawer;
    private int drawCalls;

    public WindowBackend(int width = 1280, int height = 720, string title = "Seedway", bool vsync = true, bool msaa = true)
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Error);
        // With no GPU device at all, GL is a software rasteriser: ask for no multisample buffer then.
        if (msaa && !GlInfo.HasGpuDevice())
        {
            msaa = false;
            Log.Info("no GPU device: multisampling off");
        }
        Open(width, height, title, vsync, msaa);
        Renderer = GlInfo.Renderer();
        // A software rasteriser pays for every sample. Reopening the window without the multisample
        // buffer fails on some drivers, so switch multisampled drawing off instead.
        if (msaa && GlInfo.IsSoftware(Renderer))
        {
            GlInfo.DisableMultisample();
            Log.Info($"software GL ({Renderer}): multisampling off");
        }
        Raylib.SetTargetFPS(vsync ? 60 : 0);
        fontPath = Path.Combine(Application.AssetsDirectory, "fonts", "DejaVuSans.ttf");
        boldFontPath = Path.Combine(Application.AssetsDirectory, "fonts", "DejaVuSans-Bold.ttf");
        LoadShader();
        audio = new WindowAudioSink();
        screenDrawer = new ScreenDrawer(this);
        worldDrawer = new WorldDrawer(this);
        FontMetrics.Real = MeasureText;
        Input.GetClipboard = () => Raylib.GetClipboardText_() ?? "";
        Input.SetClipboard = s => Raylib.SetClipboardText(s);
    }

    private static void Open(int width, int height, string title, bool vsync, bool msaa)
    {
        var flags = ConfigFlags.ResizableWindow;
        if (msaa) flags |= ConfigFlags.Msaa4xHint;
        if (vsync) flags |= ConfigFlags.VSyncHint;
        Raylib.SetConfigFlags(flags);
        Raylib.InitWindow(width, height, title);
        if (!Raylib.IsWindowReady()) throw new InvalidOperationException("the window could not be opened (is a display available?)");
        Raylib.SetExitKey(KeyboardKey.Null);
    }

    public bool IsHeadless => false;

    /// <summary>The GL renderer's name, as the driver reports it.</summary>
    public string Renderer { get; }
    public int ScreenWidth => Raylib.GetScreenWidth();
    public int ScreenHeight => Raylib.GetScreenHeight();
    public bool CloseRequested => Raylib.WindowShouldClose();
    public IAudioSink Audio => audio;

    public void Attach(FrameLoop engine)
    {
    }

    public float BeginFrame()
    {
        var now = clock.Elapsed.TotalSeconds;
        var dt = lastFrame == 0 ? 1 / 60.0 : now - lastFrame;
        lastFrame = now;
        return (float)Math.Max(dt, 0);
    }

    public void PollInput()
    {
        foreach (var (key, rl) in KeyMap)
            Input.ReportKey(key, Raylib.IsKeyDown(rl));
        int ch;
        while ((ch = Raylib.GetCharPressed()) != 0)
            if (ch is > 0 and <= 0x10FFFF && !(ch is >= 0xD800 and <= 0xDFFF)) Input.ReportText(char.ConvertFromUtf32(ch));
        var h = Raylib.GetScreenHeight();
        var m = Raylib.GetMousePosition();
        var mouse = new Vector2(m.X, h - m.Y);
        // The first finger is the mouse pointer; further fingers are pointers of their own.
        var touches = Raylib.GetTouchPointCount();
        touchesNow.Clear();
        for (var i = 1; i < touches; i++)
        {
            var p = Raylib.GetTouchPosition(i);
            var id = 100 + Raylib.GetTouchPointId(i);
            var pos = new Vector2(p.X, h - p.Y);
            touchesNow[id] = pos;
            Input.ReportPointer(id, pos, true);
        }
        foreach (var (id, pos) in touchesBefore)
            if (!touchesNow.ContainsKey(id)) Input.ReportPointer(id, pos, false);
        (touchesBefore, touchesNow) = (touchesNow, touchesBefore);
        Input.ReportPointer(Input.MousePointerId, mouse, Raylib.IsMouseButtonDown(MouseButton.Left));
        Input.ReportMouseHover(mouse);
        Input.ReportScroll(Raylib.GetMouseWheelMove());
        if (Raylib.IsGamepadAvailable(0))
        {
            var down = new List<GamepadButton>();
            foreach (var (b, rl) in PadMap)
                if (Raylib.IsGamepadButtonDown(0, rl)) down.Add(b);
            var stick = new Vector2(Raylib.GetGamepadAxisMovement(0, GamepadAxis.LeftX), -Raylib.GetGamepadAxisMovement(0, GamepadAxis.LeftY));
            Input.ReportGamepad(true, stick, Raylib.GetGamepadAxisMovement(0, GamepadAxis.LeftTrigger), Raylib.GetGamepadAxisMovement(0, GamepadAxis.RightTrigger), down);
        }
        else Input.ReportGamepad(false, Vector2.Zero, 0, 0, Array.Empty<GamepadButton>());
        Input.CommitFrame();

        var f11 = Raylib.IsKeyDown(KeyboardKey.F11);
        if (f11 && !wasFullscreenToggle) Raylib.ToggleBorderlessWindowed();
        wasFullscreenToggle = f11;
    }

    /// <summary>Triangles of meshes drawn in the last frame.</summary>
    public int TrianglesDrawn { get; private set; }

    public int Render(IReadOnlyList<IWorldDrawable> world, IReadOnlyList<IScreenDrawable> screen)
    {
        drawCalls = 0;
        TrianglesDrawn = 0;
        var cam = Camera.main;
        Raylib.BeginDrawing();
        Raylib.ClearBackground(ToRl(cam?.backgroundColor ?? new Color(0.1f, 0.12f, 0.16f)));
        if (cam != null)
        {
            worldDrawer.Begin(cam);
            Rlgl.SetClipPlanes(cam.nearClipPlane, cam.farClipPlane);
            var rc = new Camera3D
            {
                Position = GlMirror.Point(cam.transform.position),
                Target = GlMirror.Point(cam.transform.position + cam.transform.forward),
                Up = GlMirror.Point(cam.transform.up),
                FovY = cam.fieldOfView,
                Projection = CameraProjection.Perspective,
            };
            Raylib.BeginMode3D(rc);
            SetLightUniforms(cam);
            // opaque, then late opaque (backdrops), then transparent
            for (var pass = 0; pass < 3; pass++)
            {
                for (var i = 0; i < world.Count; i++)
                {
                    var d = world[i];
                    if (d is Component c && !c.isActiveAndEnabled) continue;
                    var p = d.IsTransparent ? 2 : d.DrawOrder > 0 ? 1 : 0;
                    if (p == pass) d.Draw(worldDrawer);
                }
            }
            WorldDrawer.Flush();
            Raylib.EndMode3D();
        }
        screenDrawer.Begin();
        var layers = ScreenOrder.Sort(screen);
        for (var i = 0; i < layers.Count; i++) layers[i].DrawScreen(screenDrawer);
        screenDrawer.End();
        if (screenshotPath != null)
        {
            var path = screenshotPath;
            screenshotPath = null;
            Rlgl.DrawRenderBatchActive(); // batched 2D quads reach the framebuffer only when flushed
            SaveFrame(path);
        }
        Raylib.EndDrawing();
        audio.Pump();
        return drawCalls;
    }

    public bool RequestScreenshot(string path)
    {
        screenshotPath = Path.GetFullPath(path);
        return true;
    }

    public void SetFullscreen(bool fullscreen)
    {
        if (Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode) != fullscreen) Raylib.ToggleBorderlessWindowed();
    }

    private static void SaveFrame(string path)
    {
        var dir = Path.GetDirectoryName(path);
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        var img = Raylib.LoadImageFromScreen();
        var ok = Raylib.ExportImage(img, path);
        Raylib.UnloadImage(img);
        if (ok) Log.Info($"screenshot saved to {path}");
        else Log.Error($"could not save the screenshot to {path}");
    }

    public Vector2 MeasureText(string text, float size, bool bold = false)
    {
        if (string.IsNullOrEmpty(text)) return new Vector2(0, size);
        var font = GetFont(size, bold);
        Vector2 v;
        fixed (byte* utf8 = Utf8(text)) v = Raylib.MeasureTextEx(font, (sbyte*)utf8, MathF.Round(size), 0);
        return new Vector2(v.X, size);
    }

    // The interface draws the same texts every frame: encode each once, not per call.
    private readonly Dictionary<string, byte[]> utf8Cache = new();

    internal byte[] Utf8(string text)
    {
        if (utf8Cache.TryGetValue(text, out var bytes)) return bytes;
        if (utf8Cache.Count > 4096) utf8Cache.Clear();
        bytes = new byte[System.Text.Encoding.UTF8.GetByteCount(text) + 1];
        System.Text.Encoding.UTF8.GetBytes(text, bytes);
        utf8Cache[text] = bytes;
        return bytes;
    }

    internal Font GetFont(float size, bool bold)
    {
        var px = Math.Clamp((int)MathF.Round(size), 6, 256);
        if (fonts.TryGetValue((px, bold), out var f)) return f;
        var codepoints = new int[GlyphLast - 31];
        for (var i = 0; i < codepoints.Length; i++) codepoints[i] = 32 + i;
        var path = bold ? boldFontPath : fontPath;
        f = File.Exists(path) ? Raylib.LoadFontEx(path, px, codepoints, codepoints.Length) : Raylib.GetFontDefault();
        Raylib.SetTextureFilter(f.Texture, TextureFilter.Bilinear);
        fonts[(px, bold)] = f;
        return f;
    }

    internal RlTexture GetTexture(Texture2D t)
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

    internal void DrawMeshNow(Mesh mesh, Material material, in Matrix4x4 m)
    {
        if (mesh.vertices.Length == 0) return;
        var rl = GetMesh(mesh);
        var mat = rlMaterial;
        var col = material.color;
        mat.Maps[(int)MaterialMapIndex.Albedo].Color = ToRl(col);
        mat.Maps[(int)MaterialMapIndex.Albedo].Texture = material.texture != null ? GetTexture(material.texture) : new RlTexture { Id = Rlgl.GetTextureIdDefault(), Width = 1, Height = 1, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
        var emission = new Vector4(material.emission.r, material.emission.g, material.emission.b, material.emission.a);
        Raylib.SetShaderValue(litShader, locEmission, emission, ShaderUniformDataType.Vec4);
        Raylib.SetShaderValue(litShader, locUnlit, material.unlit ? 1f : 0f, ShaderUniformDataType.Float);
        Raylib.DrawMesh(rl, mat, GlMirror.ModelMatrix(m));
        drawCalls++;
        TrianglesDrawn += mesh.TriangleCount;
    }

    private RlMesh GetMesh(Mesh mesh)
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

    private void LoadShader()
    {
        litShader = Raylib.LoadShaderFromMemory(LitVertex, LitFragment);
        locAmbient = Raylib.GetShaderLocation(litShader, "ambient");
        locSunDir = Raylib.GetShaderLocation(litShader, "sunDir");
        locSunColor = Raylib.GetShaderLocation(litShader, "sunColor");
        locFogColor = Raylib.GetShaderLocation(litShader, "fogColor");
        locFogRange = Raylib.GetShaderLocation(litShader, "fogRange");
        locEmission = Raylib.GetShaderLocation(litShader, "emission");
        locCamPos = Raylib.GetShaderLocation(litShader, "camPos");
        locUnlit = Raylib.GetShaderLocation(litShader, "unlit");
        rlMaterial = Raylib.LoadMaterialDefault();
        rlMaterial.Shader = litShader;
    }

    private void SetLightUniforms(Camera cam)
    {
        var a = RenderSettings.ambientLight;
        var s = RenderSettings.sunColor;
        var f = RenderSettings.fogColor;
        Raylib.SetShaderValue(litShader, locAmbient, new Vector3(a.r, a.g, a.b), ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(litShader, locSunColor, new Vector3(s.r, s.g, s.b), ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(litShader, locSunDir, GlMirror.Point(Vector3.Normalize(RenderSettings.sunDirection)), ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(litShader, locFogColor, new Vector3(f.r, f.g, f.b), ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(litShader, locFogRange, new Vector2(RenderSettings.fogStart, RenderSettings.fogEnd), ShaderUniformDataType.Vec2);
        Raylib.SetShaderValue(litShader, locCamPos, GlMirror.Point(cam.transform.position), ShaderUniformDataType.Vec3);
    }

    internal static RlColor ToRl(Color c)
    {
        var (r, g, b, a) = c.ToBytes();
        return new RlColor(r, g, b, a);
    }

    public void Dispose()
    {
        foreach (var (m, _) in meshes.Values) Raylib.UnloadMesh(m);
        foreach (var (t, _) in textures.Values) Raylib.UnloadTexture(t);
        foreach (var f in fonts.Values) Raylib.UnloadFont(f);
        meshes.Clear();
        textures.Clear();
        fonts.Clear();
        FontMetrics.Real = null;
        audio.Dispose();
        Raylib.CloseWindow();
    }

    // Faces are flat, so lighting per vertex equals lighting per pixel; it keeps the fragment stage cheap,
    // which is what a software rasteriser spends its time on.
    private const string LitVertex = @"#version 330
in vec3 vertexPosition;
in vec2 vertexTexCoord;
in vec3 vertexNormal;
in vec4 vertexColor;
uniform mat4 mvp;
uniform mat4 matModel;
uniform mat4 matNormal;
uniform vec4 colDiffuse;
uniform vec3 ambient;
uniform vec3 sunDir;
uniform vec3 sunColor;
uniform vec3 fogColor;
uniform vec2 fogRange;
uniform vec4 emission;
uniform vec3 camPos;
uniform float unlit;
out vec2 fragTexCoord;
out vec4 fragColor;
out float fragFog;
void main() {
    vec3 worldPos = vec3(matModel * vec4(vertexPosition, 1.0));
    vec3 n = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
    vec4 base = colDiffuse * vertexColor;
    float diff = max(dot(n, -sunDir), 0.0);
    vec3 lit = unlit > 0.5 ? base.rgb : base.rgb * (ambient + sunColor * diff);
    lit += emission.rgb * emission.a;
    fragColor = vec4(lit, base.a);
    fragFog = clamp((length(worldPos - camPos) - fogRange.x) / max(fogRange.y - fogRange.x, 0.001), 0.0, 1.0);
    fragTexCoord = vertexTexCoord;
    gl_Position = mvp * vec4(vertexPosition, 1.0);
}";

    private const string LitFragment = @"#version 330
in vec2 fragTexCoord;
in vec4 fragColor;
in float fragFog;
uniform sampler2D texture0;
uniform vec3 fogColor;
out vec4 finalColor;
void main() {
    vec4 c = texture(texture0, fragTexCoord) * fragColor;
    finalColor = vec4(mix(c.rgb, fogColor, fragFog), c.a);
}";

    private static readonly (Key, KeyboardKey)[] KeyMap = BuildKeyMap();

    private static (Key, KeyboardKey)[] BuildKeyMap()
    {
        var list = new List<(Key, KeyboardKey)>();
        for (var k = Key.A; k <= Key.Z; k++) list.Add((k, KeyboardKey.A + (k - Key.A)));
        for (var k = Key.Alpha0; k <= Key.Alpha9; k++) list.Add((k, KeyboardKey.Zero + (k - Key.Alpha0)));
        for (var k = Key.F1; k <= Key.F12; k++) list.Add((k, KeyboardKey.F1 + (k - Key.F1)));
        list.AddRange(new[]
        {
            (Key.Space, KeyboardKey.Space), (Key.Enter, KeyboardKey.Enter), (Key.Tab, KeyboardKey.Tab),
            (Key.Escape, KeyboardKey.Escape), (Key.Backspace, KeyboardKey.Backspace), (Key.Delete, KeyboardKey.Delete),
            (Key.Home, KeyboardKey.Home), (Key.End, KeyboardKey.End),
            (Key.LeftArrow, KeyboardKey.Left), (Key.RightArrow, KeyboardKey.Right), (Key.UpArrow, KeyboardKey.Up), (Key.DownArrow, KeyboardKey.Down),
            (Key.LeftShift, KeyboardKey.LeftShift), (Key.RightShift, KeyboardKey.RightShift),
            (Key.LeftControl, KeyboardKey.LeftControl), (Key.RightControl, KeyboardKey.RightControl),
            (Key.LeftAlt, KeyboardKey.LeftAlt), (Key.RightAlt, KeyboardKey.RightAlt),
        });
        return list.ToArray();
    }

    private static readonly (GamepadButton, Raylib_cs.GamepadButton)[] PadMap =
    {
        (GamepadButton.South, Raylib_cs.GamepadButton.RightFaceDown), (GamepadButton.East, Raylib_cs.GamepadButton.RightFaceRight),
        (GamepadButton.West, Raylib_cs.GamepadButton.RightFaceLeft), (GamepadButton.North, Raylib_cs.GamepadButton.RightFaceUp),
        (GamepadButton.LeftShoulder, Raylib_cs.GamepadButton.LeftTrigger1), (GamepadButton.RightShoulder, Raylib_cs.GamepadButton.RightTrigger1),
        (GamepadButton.Start, Raylib_cs.GamepadButton.MiddleRight), (GamepadButton.Select, Raylib_cs.GamepadButton.MiddleLeft),
        (GamepadButton.DpadUp, Raylib_cs.GamepadButton.LeftFaceUp), (GamepadButton.DpadDown, Raylib_cs.GamepadButton.LeftFaceDown),
        (GamepadButton.DpadLeft, Raylib_cs.GamepadButton.LeftFaceLeft), (GamepadButton.DpadRight, Raylib_cs.GamepadButton.LeftFaceRight),
    };

    /// <summary>World drawing through raylib, in engine coordinates.</summary>
    private sealed class WorldDrawer : IWorldDrawer
    {
        private readonly WindowBackend b;

        public WorldDrawer(WindowBackend b) => this.b = b;

        public Camera? Camera { get; private set; }

        private readonly Plane[] planes = new Plane[6];

        public void Begin(Camera cam)
        {
            Camera = cam;
            Frustum.Planes(cam, planes);
        }

        public bool IsVisible(in Bounds worldBounds) => Frustum.Intersects(planes, worldBounds);

        public void DrawMesh(Mesh mesh, Material material, in Matrix4x4 localToWorld) => b.DrawMeshNow(mesh, material, localToWorld);

        public void DrawBillboard(Vector3 center, float size, Color color, Texture2D? texture = null)
        {
            if (Camera == null) return;
            var cam = new Camera3D { Position = GlMirror.Point(Camera.transform.position), Target = GlMirror.Point(Camera.transform.position + Camera.transform.forward), Up = GlMirror.Point(Camera.transform.up), FovY = Camera.fieldOfView, Projection = CameraProjection.Perspective };
            var tex = texture != null ? b.GetTexture(texture) : new RlTexture { Id = Rlgl.GetTextureIdDefault(), Width = 1, Height = 1, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            Raylib.DrawBillboard(cam, tex, GlMirror.Point(center), size, ToRl(color));
            b.drawCalls++;
        }

        public void DrawTriangles(ReadOnlySpan<Vector3> vertices, ReadOnlySpan<Color> colors)
        {
            Rlgl.DisableBackfaceCulling();
            Rlgl.Begin(DrawMode.Triangles);
            for (var i = 0; i + 2 < vertices.Length; i += 3)
            {
                for (var k = 0; k < 3; k++)
                {
                    var c = colors.Length > i + k ? colors[i + k] : Color.White;
                    var (r, g, bb, a) = c.ToBytes();
                    Rlgl.Color4ub(r, g, bb, a);
                    var p = GlMirror.Point(vertices[i + k]);
                    Rlgl.Vertex3f(p.X, p.Y, p.Z);
                }
            }
            Rlgl.End();
            Rlgl.EnableBackfaceCulling();
            b.drawCalls++;
        }

        public void DrawLine(Vector3 from, Vector3 to, Color color) => Raylib.DrawLine3D(GlMirror.Point(from), GlMirror.Point(to), ToRl(color));

        public static void Flush() => Rlgl.DrawRenderBatchActive();
    }

    /// <summary>Screen drawing: converts our lower-left origin to raylib's upper-left.</summary>
    private sealed class ScreenDrawer : IScreenDrawer
    {
        private readonly WindowBackend b;
        private readonly Stack<Rect> clips = new();

        public ScreenDrawer(WindowBackend b) => this.b = b;

        public int Width => Raylib.GetScreenWidth();
        public int Height => Raylib.GetScreenHeight();

        public void Begin() => clips.Clear();

        public void End()
        {
            if (clips.Count > 0) Raylib.EndScissorMode();
            clips.Clear();
        }

        private Rectangle Flip(Rect r) => new(r.x, Height - r.y - r.height, r.width, r.height);

        public void DrawRect(Rect rect, Color color) => Raylib.DrawRectangleRec(Flip(rect), ToRl(color));

        public void DrawRectRotated(Rect rect, Vector2 pivot, float degrees, Color color)
        {
            var origin = new Vector2(pivot.X - rect.x, rect.y + rect.height - pivot.Y);
            var dest = new Rectangle(pivot.X, Height - pivot.Y, rect.width, rect.height);
            Raylib.DrawRectanglePro(dest, origin, -degrees, ToRl(color));
        }

        public void DrawRoundedRect(Rect rect, float radius, Color color)
        {
            var shortSide = MathF.Max(1, MathF.Min(rect.width, rect.height));
            Raylib.DrawRectangleRounded(Flip(rect), Math.Clamp(2 * radius / shortSide, 0, 1), 8, ToRl(color));
        }

        public void DrawRectOutline(Rect rect, float thickness, Color color) => Raylib.DrawRectangleLinesEx(Flip(rect), thickness, ToRl(color));

        public void DrawRoundedRectOutline(Rect rect, float radius, float thickness, Color color)
        {
            // raylib strokes outside the rectangle it is given
            var t = MathF.Max(0, MathF.Min(thickness, MathF.Min(rect.width, rect.height) / 2));
            var inner = new Rect(rect.x + t, rect.y + t, MathF.Max(0, rect.width - 2 * t), MathF.Max(0, rect.height - 2 * t));
            var shortSide = MathF.Max(1, MathF.Min(inner.width, inner.height));
            var r = MathF.Max(0, radius - t);
            Raylib.DrawRectangleRoundedLinesEx(Flip(inner), Math.Clamp(2 * r / shortSide, 0, 1), 12, t, ToRl(color));
        }

        public void DrawCircle(Vector2 center, float radius, Color color) => Raylib.DrawCircleV(new Vector2(center.X, Height - center.Y), radius, ToRl(color));

        public void DrawLine(Vector2 from, Vector2 to, float thickness, Color color) =>
            Raylib.DrawLineEx(new Vector2(from.X, Height - from.Y), new Vector2(to.X, Height - to.Y), thickness, ToRl(color));

        public void DrawTexture(Texture2D texture, Rect dest, Rect uv, Color tint, Vector2 pivot = default, float degrees = 0)
        {
            var tex = b.GetTexture(texture);
            var src = new Rectangle(uv.x * texture.width, (1 - uv.y - uv.height) * texture.height, uv.width * texture.width, uv.height * texture.height);
            if (degrees == 0)
            {
                Raylib.DrawTexturePro(tex, src, Flip(dest), Vector2.Zero, 0, ToRl(tint));
            }
            else
            {
                var origin = new Vector2(pivot.X - dest.x, dest.y + dest.height - pivot.Y);
                Raylib.DrawTexturePro(tex, src, new Rectangle(pivot.X, Height - pivot.Y, dest.width, dest.height), origin, -degrees, ToRl(tint));
            }
            b.drawCalls++;
        }

        public void DrawText(string text, Vector2 topLeft, float size, Color color, bool bold = false)
        {
            if (string.IsNullOrEmpty(text)) return;
            var font = b.GetFont(size, bold);
            fixed (byte* utf8 = b.Utf8(text))
                Raylib.DrawTextEx(font, (sbyte*)utf8, new Vector2(MathF.Round(topLeft.X), MathF.Round(Height - topLeft.Y)), MathF.Round(size), 0, ToRl(color));
        }

        public Vector2 MeasureText(string text, float size, bool bold = false) => b.MeasureText(text, size, bold);

        public void PushClip(Rect rect)
        {
            if (clips.Count > 0)
            {
                var top = clips.Peek();
                var x0 = MathF.Max(top.xMin, rect.xMin);
                var y0 = MathF.Max(top.yMin, rect.yMin);
                var x1 = MathF.Min(top.xMax, rect.xMax);
                var y1 = MathF.Min(top.yMax, rect.yMax);
                rect = new Rect(x0, y0, MathF.Max(0, x1 - x0), MathF.Max(0, y1 - y0));
                Raylib.EndScissorMode();
            }
            clips.Push(rect);
            var f = Flip(rect);
            Raylib.BeginScissorMode((int)f.X, (int)f.Y, (int)MathF.Ceiling(f.Width), (int)MathF.Ceiling(f.Height));
        }

        public void PopClip()
        {
            if (clips.Count == 0) return;
            clips.Pop();
            Raylib.EndScissorMode();
            if (clips.Count > 0)
            {
                var f = Flip(clips.Peek());
                Raylib.BeginScissorMode((int)f.X, (int)f.Y, (int)MathF.Ceiling(f.Width), (int)MathF.Ceiling(f.Height));
            }
        }
    }
}

/// <summary>Streams the mixer's samples to the sound device; silent when there is none.</summary>
internal sealed unsafe class WindowAudioSink : IAudioSink, IDisposable
{
    private const int Frames = 1024;
    private readonly bool ready;
    private AudioStream stream;
    private readonly float[] queue = new float[Frames * 2 * 8];
    private int queued;

    public WindowAudioSink()
    {
        try
        {
            Raylib.InitAudioDevice();
            ready = Raylib.IsAudioDeviceReady();
            if (ready)
            {
                Raylib.SetAudioStreamBufferSizeDefault(Frames);
                stream = Raylib.LoadAudioStream(44100, 32, 2);
                Raylib.PlayAudioStream(stream);
            }
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            ready = false;
        }
        if (!ready) Log.Info("no sound device: the game runs silent");
    }

    public bool IsAvailable => ready;
    public int SampleRate => 44100;
    public int FramesWanted => ready ? Math.Max(0, queue.Length / 2 - queued / 2) : 0;

    public void Write(ReadOnlySpan<float> interleavedStereo)
    {
        if (!ready) return;
        var n = Math.Min(interleavedStereo.Length, queue.Length - queued);
        interleavedStereo[..n].CopyTo(queue.AsSpan(queued));
        queued += n;
        Pump();
    }

    internal void Pump()
    {
        if (!ready) return;
        while (queued >= Frames * 2 && Raylib.IsAudioStreamProcessed(stream))
        {
            fixed (float* p = queue) Raylib.UpdateAudioStream(stream, p, Frames);
            queued -= Frames * 2;
            Array.Copy(queue, Frames * 2, queue, 0, queued);
        }
    }

    public void Dispose()
    {
        if (!ready) return;
        Raylib.UnloadAudioStream(stream);
        Raylib.CloseAudioDevice();
    }
}
