namespace Overcity.Desktop.Rendering;

/// <summary>
/// GLSL 330 sources of the lit surface shader. Vertices arrive in engine space; the view-projection
/// uniform already contains the axis flip, so all lighting maths runs in engine world space.
/// Sun, hemisphere ambient, specular and fog are worked out per vertex: with a software rasteriser
/// the pixels are the dear part, and our surfaces are flat-faced and finely enough cut for it.
/// Variants: instanced (model matrix and colour per instance, from <see cref="InstanceBuffer"/>), textured (else no
/// texture read at all), point lights (per pixel, only when some are near).
/// </summary>
internal static class Shaders
{
    public const int MaxPointLights = 4;

    private const string VertexBody = @"
in vec3 vertexPosition;
in vec2 vertexTexCoord;
in vec3 vertexNormal;
in vec4 vertexColor;
uniform mat4 viewProj;
uniform vec2 uvScale;
uniform vec3 sunDir;        // direction the light travels
uniform vec3 sunColor;      // colour * intensity
uniform vec3 ambientSky;
uniform vec3 ambientGround;
uniform vec3 cameraPos;
uniform vec3 fogColor;
uniform vec4 fogParams;     // start, end, density, mode (0 none, 1 linear, 2 exponential)
uniform vec3 emission;
uniform float unlit;
out vec4 vBase;
#if defined(POINTS) || defined(TEXTURED)
out vec4 vAddFog;           // rgb added after shading (specular, emission), a = fog amount
#endif
#ifdef POINTS
out vec3 vLight;
out vec3 vWorld;
out vec3 vNormal;
#endif
#ifdef TEXTURED
out vec2 vUv;
#endif
void main()
{
    vec4 world = model * vec4(vertexPosition, 1.0);
    // scale is near uniform or axis aligned for our content: skip the inverse-transpose
    vec3 n = normalize(mat3(model) * vertexNormal);
    vec3 toEye = cameraPos - world.xyz;
    float dist = length(toEye);
    vec3 toLight = -sunDir;
    float ndl = max(dot(n, toLight), 0.0);
    vec3 h = normalize(toLight + toEye / max(dist, 1e-4));
    float s = max(dot(n, h), 0.0);
    float s2 = s * s; float s4 = s2 * s2; float s8 = s4 * s4;
    float lit = 1.0 - unlit;
    vec3 add = sunColor * (s8 * s8 * s8 * 0.18 * ndl * lit) + emission; // pow(s, 24) without pow
    vec3 ambient = mix(ambientGround, ambientSky, n.y * 0.5 + 0.5);
    vec3 light = mix(vec3(1.0), ambient + sunColor * ndl, lit);
    float fog = 0.0;
    if (fogParams.w > 1.5) fog = 1.0 - exp(-fogParams.z * dist);
    else if (fogParams.w > 0.5) fog = clamp((dist - fogParams.x) / max(fogParams.y - fogParams.x, 1e-3), 0.0, 1.0);
    vec4 base = vertexColor * tint;
#if defined(POINTS)
    vBase = base;
    vLight = light;
    vAddFog = vec4(add, fog);
    vWorld = world.xyz;
    vNormal = n;
#elif defined(TEXTURED)
    vBase = vec4(base.rgb * light, base.a);
    vAddFog = vec4(add, fog);
#else
    vBase = vec4(mix(base.rgb * light + add, fogColor, fog), base.a);
#endif
#ifdef TEXTURED
    vUv = vertexTexCoord * uvScale;
#endif
    gl_Position = viewProj * world;
}
";

    private const string FragmentBody = @"
in vec4 vBase;
#if defined(POINTS) || defined(TEXTURED)
in vec4 vAddFog;
uniform vec3 fogColor;
#endif
#ifdef TEXTURED
in vec2 vUv;
uniform sampler2D texture0;
#endif
#ifdef POINTS
in vec3 vLight;
in vec3 vWorld;
in vec3 vNormal;
uniform float unlit;
uniform int pointCount;
uniform vec4 pointPos[4];   // xyz, range
uniform vec4 pointColor[4]; // rgb * intensity, cos of the spot half-angle (-2 for point lights)
uniform vec4 pointDir[4];   // spot direction
#endif
out vec4 finalColor;

void main()
{
#if defined(POINTS)
    vec4 base = vBase;
#ifdef TEXTURED
    base *= texture(texture0, vUv);
#endif
    vec3 light = vLight;
    if (unlit < 0.5)
    {
        vec3 n = normalize(vNormal);
        for (int i = 0; i < pointCount; i++)
        {
            vec3 d = pointPos[i].xyz - vWorld;
            float dist = length(d);
            vec3 l = d / max(dist, 1e-4);
            float fall = clamp(1.0 - dist / pointPos[i].w, 0.0, 1.0);
            fall *= fall;
            if (pointColor[i].w > -1.5)
                fall *= smoothstep(pointColor[i].w, pointColor[i].w + 0.05, dot(-l, pointDir[i].xyz));
            light += pointColor[i].rgb * max(dot(n, l), 0.0) * fall;
        }
    }
    finalColor = vec4(mix(base.rgb * light + vAddFog.rgb, fogColor, vAddFog.a), base.a);
#elif defined(TEXTURED)
    vec4 t = texture(texture0, vUv);
    finalColor = vec4(mix(vBase.rgb * t.rgb + vAddFog.rgb, fogColor, vAddFog.a), vBase.a * t.a);
#else
    finalColor = vBase;
#endif
}
";

    /// <summary>Index of a variant in 0..7.</summary>
    public static int Variant(bool instanced, bool textured, bool points) => (instanced ? 1 : 0) | (textured ? 2 : 0) | (points ? 4 : 0);

    private static string Defines(bool textured, bool points) =>
        (textured ? "#define TEXTURED\n" : "") + (points ? "#define POINTS\n" : "");

    public static string VertexSource(int variant)
    {
        bool instanced = (variant & 1) != 0;
        string head = instanced
            ? "#version 330\nin mat4 instanceTransform;\nin vec4 instanceColor;\n#define model instanceTransform\n#define tint instanceColor\n"
            : "#version 330\nuniform mat4 matModel;\nuniform vec4 colDiffuse;\n#define model matModel\n#define tint colDiffuse\n";
        return head + Defines((variant & 2) != 0, (variant & 4) != 0) + VertexBody;
    }

    public static string FragmentSource(int variant) =>
        "#version 330\n" + Defines((variant & 2) != 0, (variant & 4) != 0) + FragmentBody;
}
