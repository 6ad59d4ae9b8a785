using System.Numerics;
using Raylib_cs;

namespace Seedway.Engine;

/// <summary>The one shader the world is drawn with: a sun, ambient light, emission and distance fog.</summary>
internal sealed class LitShader : IDisposable
{
    private readonly Shader shader;
    private readonly int locAmbient, locSunDir, locSunColor, locFogColor, locFogRange, locEmission, locCamPos, locUnlit;

    public LitShader()
    {
        shader = Raylib.LoadShaderFromMemory(Vertex, Fragment);
        locAmbient = Raylib.GetShaderLocation(shader, "ambient");
        locSunDir = Raylib.GetShaderLocation(shader, "sunDir");
        locSunColor = Raylib.GetShaderLocation(shader, "sunColor");
        locFogColor = Raylib.GetShaderLocation(shader, "fogColor");
        locFogRange = Raylib.GetShaderLocation(shader, "fogRange");
        locEmission = Raylib.GetShaderLocation(shader, "emission");
        locCamPos = Raylib.GetShaderLocation(shader, "camPos");
        locUnlit = Raylib.GetShaderLocation(shader, "unlit");
        Material = Raylib.LoadMaterialDefault();
        var m = Material;
        m.Shader = shader;
        Material = m;
    }

    /// <summary>raylib's material carrying this shader; its albedo map is set per draw.</summary>
    public Raylib_cs.Material Material { get; }

    /// <summary>The scene's light and fog, and the eye the fog is measured from.</summary>
    public void SetLights(Camera cam)
    {
        var a = RenderSettings.ambientLight;
        var s = RenderSettings.sunColor;
        var f = RenderSettings.fogColor;
        Raylib.SetShaderValue(shader, locAmbient, new Vector3(a.r, a.g, a.b), ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(shader, locSunColor, new Vector3(s.r, s.g, s.b), ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(shader, locSunDir, GlMirror.Point(Vector3.Normalize(RenderSettings.sunDirection)), ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(shader, locFogColor, new Vector3(f.r, f.g, f.b), ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(shader, locFogRange, new Vector2(RenderSettings.fogStart, RenderSettings.fogEnd), ShaderUniformDataType.Vec2);
        Raylib.SetShaderValue(shader, locCamPos, GlMirror.Point(cam.transform.position), ShaderUniformDataType.Vec3);
    }

    public void SetSurface(Material material)
    {
        var e = material.emission;
        Raylib.SetShaderValue(shader, locEmission, new Vector4(e.r, e.g, e.b, e.a), ShaderUniformDataType.Vec4);
        Raylib.SetShaderValue(shader, locUnlit, material.unlit ? 1f : 0f, ShaderUniformDataType.Float);
    }

    public void Dispose() => Raylib.UnloadShader(shader);

    // Faces are flat, so lighting per vertex equals lighting per pixel; it keeps the fragment stage cheap,
    // which is what a software rasteriser spends its time on.
    private const string Vertex = @"#version 330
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

    private const string Fragment = @"#version 330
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
}
