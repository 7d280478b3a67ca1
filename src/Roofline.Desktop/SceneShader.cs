namespace Roofline.Desktop;

/// <summary>The one shader every mesh is drawn with: sun, ambient, vertex colour, texture, emissive, distance fog.</summary>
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
out vec3 fragPos;
out vec2 fragUv;
out vec3 fragNormal;
out vec4 fragColor;
void main()
{
    fragPos = vec3(matModel * vec4(vertexPosition, 1.0));
    fragUv = vertexTexCoord * uvScale;
    fragNormal = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
    fragColor = vertexColor;
    gl_Position = mvp * vec4(vertexPosition, 1.0);
}
""";

    public const string Fragment = """
#version 330
in vec3 fragPos;
in vec2 fragUv;
in vec3 fragNormal;
in vec4 fragColor;
uniform sampler2D texture0;
uniform vec4 colDiffuse;
uniform vec3 emissive;
uniform float unlit;
uniform vec3 lightDir;
uniform vec3 lightColor;
uniform vec3 ambient;
uniform vec3 skyColor;
uniform vec3 fogColor;
uniform vec2 fogRange;
uniform vec3 camPos;
out vec4 finalColor;
void main()
{
    vec4 base = texture(texture0, fragUv) * colDiffuse * fragColor;
    vec3 n = normalize(fragNormal);
    // sun plus a sky-and-ground ambient, so faces turned away keep their shape
    float sun = max(dot(n, -lightDir), 0.0);
    float up = n.y * 0.5 + 0.5;
    vec3 amb = ambient * mix(0.72, 1.12, up) + skyColor * 0.08 * up;
    vec3 lit = base.rgb * (amb + lightColor * sun);
    vec3 col = mix(lit, base.rgb, unlit) + emissive;
    float d = distance(fragPos, camPos);
    float f = clamp((d - fogRange.x) / max(fogRange.y - fogRange.x, 0.001), 0.0, 1.0);
    f = f * f * (3.0 - 2.0 * f);
    // glowing things shine through the haze until close to the end of sight
    float fu = clamp((d - mix(fogRange.x, fogRange.y, 0.75)) / max(fogRange.y * 0.25, 0.001), 0.0, 1.0);
    f = mix(f, fu, unlit);
    finalColor = vec4(mix(col, fogColor, f), base.a);
}
""";
}
