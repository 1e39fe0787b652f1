namespace Overcity.Desktop.Rendering;

/// <summary>
/// GLSL 330 sources of the lit surface shader. Vertices arrive in engine space; the view-projection
/// uniform already contains the axis flip, so all lighting maths runs in engine world space.
/// The instanced variant reads its model matrix from the per-instance attribute raylib fills.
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
out vec3 vWorld;
out vec3 vNormal;
out vec2 vUv;
out vec4 vColor;
void main()
{
    vec4 world = model * vec4(vertexPosition, 1.0);
    vWorld = world.xyz;
    // scale is near uniform or axis aligned for our content: skip the inverse-transpose
    vNormal = mat3(model) * vertexNormal;
    vUv = vertexTexCoord * uvScale;
    vColor = vertexColor;
    gl_Position = viewProj * world;
}
";

    public const string Vertex = "#version 330\nuniform mat4 matModel;\n#define model matModel\n" + VertexBody;

    public const string VertexInstanced = "#version 330\nin mat4 instanceTransform;\n#define model instanceTransform\n" + VertexBody;

    public const string Fragment = @"#version 330
in vec3 vWorld;
in vec3 vNormal;
in vec2 vUv;
in vec4 vColor;
uniform sampler2D texture0;
uniform vec4 colDiffuse;
uniform vec3 sunDir;        // direction the light travels
uniform vec3 sunColor;      // colour * intensity
uniform vec3 ambientSky;
uniform vec3 ambientGround;
uniform vec3 cameraPos;
uniform vec3 fogColor;
uniform vec4 fogParams;     // start, end, density, mode (0 none, 1 linear, 2 exponential)
uniform vec3 emission;
uniform float unlit;
uniform int pointCount;
uniform vec4 pointPos[4];   // xyz, range
uniform vec4 pointColor[4]; // rgb * intensity, cos of the spot half-angle (-2 for point lights)
uniform vec4 pointDir[4];   // spot direction
out vec4 finalColor;

void main()
{
    vec4 base = texture(texture0, vUv) * colDiffuse * vColor;
    vec3 colour = base.rgb;
    if (unlit < 0.5)
    {
        vec3 n = normalize(vNormal);
        vec3 toLight = -sunDir;
        float ndl = max(dot(n, toLight), 0.0);
        vec3 ambient = mix(ambientGround, ambientSky, n.y * 0.5 + 0.5);
        vec3 toEye = normalize(cameraPos - vWorld);
        vec3 h = normalize(toLight + toEye);
        float spec = pow(max(dot(n, h), 0.0), 24.0) * 0.18 * ndl;
        vec3 light = ambient + sunColor * ndl;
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
        colour = colour * light + sunColor * spec;
    }
    colour += emission;
    float dist = length(vWorld - cameraPos);
    float fog = 0.0;
    if (fogParams.w > 1.5) fog = 1.0 - exp(-fogParams.z * dist);
    else if (fogParams.w > 0.5) fog = clamp((dist - fogParams.x) / max(fogParams.y - fogParams.x, 1e-3), 0.0, 1.0);
    colour = mix(colour, fogColor, fog);
    finalColor = vec4(colour, base.a);
}
";
}
