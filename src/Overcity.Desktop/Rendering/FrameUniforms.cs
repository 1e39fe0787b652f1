/*
 * Gathers the sun, fog and local lights and writes them, with the view-projection matrix, into the
 * lit shader variants that match the frame's PointLit flag. Set resolves the values, then calls
 * SetShaderFrame for each matching variant. It also stores the sun direction and PointLit in the
 * frame, so it has to run before passes that read them, such as the blob shadows.
 */
using System.Numerics;
using Overcity.Engine;
using static Raylib_cs.Raylib;
using Rl = Raylib_cs;

namespace Overcity.Desktop.Rendering;

/// <summary>The frame's lighting into the shaders: view-projection, sun, ambient, fog and the nearest point and spot lights.</summary>
internal sealed unsafe class FrameUniforms
{
    private readonly List<Light> _points = new(8);
    private readonly Comparison<Light> _nearestLight;
    /// <summary>
    /// Kept in a field so the one comparison made in the constructor can read the current camera
    /// position; Set assigns it before sorting, and SetShaderFrame reads it too.
    /// </summary>
    private RenderFrame _frame;

    public FrameUniforms()
    {
        _nearestLight = (a, b) => Vector3.DistanceSquared(a.Transform.Position, _frame.CamPos).CompareTo(Vector3.DistanceSquared(b.Transform.Position, _frame.CamPos));
    }

    public void Set(RenderFrame frame, GpuResources gpu, RenderWorld world, Matrix4x4 viewProj)
    {
        _frame = frame;
        gpu.ForgetSentUniforms();
        var sun = world.Sun;
        Vector3 sunDir;
        Vector3 sunColour;
        if (sun != null)
        {
            sunDir = sun.Transform.Forward;
            sunColour = GpuResources.Rgb(sun.Color) * sun.Intensity;
        }
        else
        {
            sunDir = RenderSettings.SunDirection;
            sunColour = GpuResources.Rgb(RenderSettings.SunColor) * RenderSettings.SunIntensity;
        }
        // Normalising a zero vector would give NaN, so a missing direction becomes straight down.
        if (sunDir.LengthSquared() < 1e-8f) sunDir = -Vector3.UnitY;
        sunDir = Vector3.Normalize(sunDir);
        frame.SunDir = sunDir;

        // Travels as the fourth fog component: 0 for no fog, 1 for linear, 2 for any other mode.
        float fogMode = !frame.Fog ? 0f : frame.FogMode == FogMode.Linear ? 1f : 2f;
        var fog = new Vector4(frame.FogStart, frame.FogEnd, frame.FogDensity, fogMode);

        // nearest point and spot lights
        _points.Clear();
        var lights = world.Lights;
        for (int i = 0; i < lights.Count; i++) if (lights[i].Type != LightType.Directional) _points.Add(lights[i]);
        // Order matters only when some lights must be dropped; up to the cap, all of them are
        // sent.
        if (_points.Count > Shaders.MaxPointLights) _points.Sort(_nearestLight);
        int pc = Math.Min(_points.Count, Shaders.MaxPointLights);
        Vector4* pos = stackalloc Vector4[Shaders.MaxPointLights];
        Vector4* col = stackalloc Vector4[Shaders.MaxPointLights];
        Vector4* dir = stackalloc Vector4[Shaders.MaxPointLights];
        for (int i = 0; i < pc; i++)
        {
            var l = _points[i];
            pos[i] = new Vector4(l.Transform.Position, MathF.Max(0.01f, l.Range));
            var c = GpuResources.Rgb(l.Color) * l.Intensity;
            // SpotAngle is the full cone in degrees, so PI / 360 both halves it and converts to
            // radians: 60 gives cos 30°, about 0.866. Other lights get -2, which is below any
            // cosine.
            float cosHalf = l.Type == LightType.Spot ? MathF.Cos(Math.Clamp(l.SpotAngle, 1f, 179f) * MathF.PI / 360f) : -2f;
            col[i] = new Vector4(c, cosHalf);
            dir[i] = new Vector4(l.Transform.Forward, 0);
        }

        var vpGl = RaylibAxes.ToRaylibMatrix(viewProj);
        frame.PointLit = pc > 0;
        // Bit 4 marks the point-lit variants, so half of the eight are filled: 4 to 7 when pc is
        // above 0, otherwise 0 to 3.
        for (int v = 0; v < gpu.Shaders.Length; v++)
            if (((v & 4) != 0) == frame.PointLit) SetShaderFrame(gpu.Shaders[v], gpu.Locations[v], vpGl, sunDir, sunColour, fog, pc, pos, col, dir);
    }

    private void SetShaderFrame(Rl.Shader s, in LitLocations l, Matrix4x4 vpGl, Vector3 sunDir, Vector3 sunColour, Vector4 fog, int pc, Vector4* pos, Vector4* col, Vector4* dir)
    {
        SetShaderValueMatrix(s, l.ViewProj, vpGl);
        SetShaderValue(s, l.SunDir, &sunDir, Rl.ShaderUniformDataType.Vec3);
        SetShaderValue(s, l.SunColor, &sunColour, Rl.ShaderUniformDataType.Vec3);
        var sky = GpuResources.Rgb(RenderSettings.AmbientColor);
        var gnd = GpuResources.Rgb(RenderSettings.AmbientGroundColor);
        var fogC = GpuResources.Rgb(RenderSettings.FogColor);
        var cam = _frame.CamPos;
        SetShaderValue(s, l.AmbientSky, &sky, Rl.ShaderUniformDataType.Vec3);
        SetShaderValue(s, l.AmbientGround, &gnd, Rl.ShaderUniformDataType.Vec3);
        SetShaderValue(s, l.CameraPos, &cam, Rl.ShaderUniformDataType.Vec3);
        SetShaderValue(s, l.FogColor, &fogC, Rl.ShaderUniformDataType.Vec3);
        SetShaderValue(s, l.FogParams, &fog, Rl.ShaderUniformDataType.Vec4);
        SetShaderValue(s, l.PointCount, &pc, Rl.ShaderUniformDataType.Int);
        // A negative location means the shader has no such uniform, and with no lights the arrays
        // hold nothing to send.
        if (pc > 0 && l.PointPos >= 0)
        {
            SetShaderValueV(s, l.PointPos, pos, Rl.ShaderUniformDataType.Vec4, pc);
            SetShaderValueV(s, l.PointColor, col, Rl.ShaderUniformDataType.Vec4, pc);
            SetShaderValueV(s, l.PointDir, dir, Rl.ShaderUniformDataType.Vec4, pc);
        }
    }
}
