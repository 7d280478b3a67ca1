using Raylib_cs;

namespace Roofline.Desktop;

/// <summary>
/// The one shader every mesh is drawn with: sun, ambient, vertex colour, texture, emissive, distance
/// fog. Light and fog are worked out per vertex (the art is flat-faced and the track is cut into
/// chunks, so it looks the same), which keeps the per-pixel work small for software renderers too.
/// </summary>
internal static class SceneShader
{
    public const string Vertex = """
#version 330
in vec3 vertexPosition;
in vec2 vertexTexCoord;
in vec3 vertexNormal;
in vec4 vertexColor;
uniform mat4 mvp;
uniform mat4 matModel;
uniform mat4 matNormal;
uniform vec2 uvScale;
uniform float unlit;
uniform vec3 lightDir;
uniform vec3 lightColor;
uniform vec3 ambient;
uniform vec3 skyColor;
uniform vec3 camPos;
uniform vec2 fogRange;
out vec2 fragUv;
out vec4 fragColor;
out vec3 fragLight;
out float fragFog;
void main()
{
    vec3 worldPos = vec3(matModel * vec4(vertexPosition, 1.0));
    vec3 n = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
    // sun plus a sky-and-ground ambient, so faces turned away keep their shape
    float sun = max(dot(n, -lightDir), 0.0);
    float up = n.y * 0.5 + 0.5;
    vec3 lit = ambient * mix(0.72, 1.12, up) + skyColor * 0.08 * up + lightColor * sun;
    fragLight = mix(lit, vec3(1.0), unlit);
    fragUv = vertexTexCoord * uvScale;
    fragColor = vertexColor;
    // glowing things shine through the haze until close to the end of sight
    float start = mix(fogRange.x, mix(fogRange.x, fogRange.y, 0.75), unlit);
    float f = clamp((distance(worldPos, camPos) - start) / max(fogRange.y - start, 0.001), 0.0, 1.0);
    fragFog = f * f * (3.0 - 2.0 * f);
    gl_Position = mvp * vec4(vertexPosition, 1.0);
}
""";

    public const string Fragment = """
#version 330
in vec2 fragUv;
in vec4 fragColor;
in vec3 fragLight;
in float fragFog;
uniform sampler2D texture0;
uniform vec4 colDiffuse;
uniform vec3 emissive;
uniform vec3 fogColor;
out vec4 finalColor;
void main()
{
    vec4 base = texture(texture0, fragUv) * colDiffuse * fragColor;
    vec3 col = base.rgb * fragLight + emissive;
    finalColor = vec4(mix(col, fogColor, fragFog), base.a);
}
""";

    /// <summary>Where the scene shader's own uniforms are, looked up once.</summary>
    public readonly struct Locations
    {
        public readonly int Emissive, Unlit, UvScale, LightDir, LightColor, Ambient, Sky, Fog, FogRange, CamPos;

        public Locations(Shader shader)
        {
            Emissive = Raylib.GetShaderLocation(shader, "emissive");
            Unlit = Raylib.GetShaderLocation(shader, "unlit");
            UvScale = Raylib.GetShaderLocation(shader, "uvScale");
            LightDir = Raylib.GetShaderLocation(shader, "lightDir");
            LightColor = Raylib.GetShaderLocation(shader, "lightColor");
            Ambient = Raylib.GetShaderLocation(shader, "ambient");
            Sky = Raylib.GetShaderLocation(shader, "skyColor");
            Fog = Raylib.GetShaderLocation(shader, "fogColor");
            FogRange = Raylib.GetShaderLocation(shader, "fogRange");
            CamPos = Raylib.GetShaderLocation(shader, "camPos");
        }
    }
}
