using System.Numerics;
using Raylib_cs;

namespace Seedway.Engine;

/// <summary>The shaders the world is drawn with: a sun, ambient light, emission and distance fog; one samples the
/// material's picture, the other, for the many surfaces without one, passes only a colour to the rasteriser.</summary>
internal sealed class LitShader : IDisposable
{
    private readonly Program textured = new(Vertex, Fragment);
    private readonly Program plain = new(PlainVertex, PlainFragment);

    /// <summary>raylib's material carrying the shader for a surface with or without a picture; its albedo map is set per draw.</summary>
    public Raylib_cs.Material MaterialFor(bool withTexture) => withTexture ? textured.Material : plain.Material;

    /// <summary>The scene's light and fog, and the eye the fog is measured from.</summary>
    public void SetLights(Camera cam)
    {
        textured.SetLights(cam);
        plain.SetLights(cam);
    }

    public void SetSurface(Material material, bool withTexture) => (withTexture ? textured : plain).SetSurface(material);

    public void Dispose()
    {
        textured.Dispose();
        plain.Dispose();
    }

    private sealed class Program : IDisposable
    {
        private readonly Shader shader;
        private readonly int locAmbient, locSunDir, locSunColor, locFogColor, locFogRange, locEmission, locCamPos, locUnlit;
        private Vector4 emission = new(float.NaN);
        private float unlit = float.NaN;

        public Program(string vertex, string fragment)
        {
            shader = Raylib.LoadShaderFromMemory(vertex, fragment);
            locAmbient = Raylib.GetShaderLocation(shader, "ambient");
            locSunDir = Raylib.GetShaderLocation(shader, "sunDir");
            locSunColor = Raylib.GetShaderLocation(shader, "sunColor");
            locFogColor = Raylib.GetShaderLocation(shader, "fogColor");
            locFogRange = Raylib.GetShaderLocation(shader, "fogRange");
            locEmission = Raylib.GetShaderLocation(shader, "emission");
            locCamPos = Raylib.GetShaderLocation(shader, "camPos");
            locUnlit = Raylib.GetShaderLocation(shader, "unlit");
            var m = Raylib.LoadMaterialDefault();
            m.Shader = shader;
            Material = m;
        }

        public Raylib_cs.Material Material { get; }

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
            // most draws repeat the last surface's values: spare the driver the uniform upload
            var e = material.emission;
            var em = new Vector4(e.r, e.g, e.b, e.a);
            if (em != emission)
            {
                emission = em;
                Raylib.SetShaderValue(shader, locEmission, em, ShaderUniformDataType.Vec4);
            }
            var u = material.unlit ? 1f : 0f;
            if (u != unlit)
            {
                unlit = u;
                Raylib.SetShaderValue(shader, locUnlit, u, ShaderUniformDataType.Float);
            }
        }

        public void Dispose() => Raylib.UnloadShader(shader);
    }

    // Faces are flat, so lighting per vertex equals lighting per pixel; it keeps the fragment stage cheap,
    // which is what a software rasteriser spends its time on.
    private const string Head = @"#version 330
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
vec3 litColour(vec4 base) {
    vec3 n = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
    float diff = max(dot(n, -sunDir), 0.0);
    vec3 lit = unlit > 0.5 ? base.rgb : base.rgb * (ambient + sunColor * diff);
    return lit + emission.rgb * emission.a;
}
float fogShare() {
    vec3 worldPos = vec3(matModel * vec4(vertexPosition, 1.0));
    return clamp((length(worldPos - camPos) - fogRange.x) / max(fogRange.y - fogRange.x, 0.001), 0.0, 1.0);
}
";

    private const string Vertex = Head + @"
out vec2 fragTexCoord;
out vec4 fragColor;
out float fragFog;
void main() {
    vec4 base = colDiffuse * vertexColor;
    fragColor = vec4(litColour(base), base.a);
    fragFog = fogShare();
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

    // without a picture the fog can be mixed in at the corners: one colour is all the rasteriser interpolates
    private const string PlainVertex = Head + @"
out vec4 fragColor;
void main() {
    vec4 base = colDiffuse * vertexColor;
    fragColor = vec4(mix(litColour(base), fogColor, fogShare()), base.a);
    gl_Position = mvp * vec4(vertexPosition, 1.0);
}";

    private const string PlainFragment = @"#version 330
in vec4 fragColor;
out vec4 finalColor;
void main() {
    finalColor = fragColor;
}";
}
