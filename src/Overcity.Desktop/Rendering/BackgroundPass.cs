using System.Numerics;
using Overcity.Engine;
using static Raylib_cs.Raylib;
using Rlgl = Raylib_cs.Rlgl;

namespace Overcity.Desktop.Rendering;

/// <summary>The camera's solid colour, or the sky gradient split at the horizon.</summary>
internal static class BackgroundPass
{
    public static void Draw(RenderFrame frame, Camera camera, Matrix4x4 viewProj, int width, int height)
    {
        if (camera.ClearFlags == CameraClearFlags.SolidColor)
        {
            ClearBackground(RaylibAxes.ToRaylib(camera.BackgroundColor));
            return;
        }
        var top = RaylibAxes.ToRaylib(RenderSettings.SkyTopColor);
        var horizonColour = RaylibAxes.ToRaylib(RenderSettings.Fog ? RenderSettings.FogColor : RenderSettings.SkyHorizonColor);
        var ground = RaylibAxes.ToRaylib(RenderSettings.SkyGroundColor);
        ClearBackground(horizonColour);

        // where the horizon crosses the screen centre line, from the camera's pitch
        var f = camera.Transform.Forward;
        var flat = new Vector3(f.X, 0, f.Z);
        float horizonY;
        if (flat.LengthSquared() < 1e-6f) horizonY = f.Y > 0 ? height * 2f : -height;
        else
        {
            var p = frame.CamPos + Vector3.Normalize(flat) * 10000f;
            var clip = Vector4.Transform(new Vector4(p, 1), viewProj);
            float ndcY = clip.W > 1e-6f ? clip.Y / clip.W : (f.Y > 0 ? -2f : 2f);
            horizonY = (1f - (ndcY + 1f) * 0.5f) * height;
        }
        int hy = (int)Math.Clamp(horizonY, -height, height * 2f);
        // opaque: a full screen of blending costs a software rasteriser a read of every pixel
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableColorBlend();
        if (hy > 0) DrawRectangleGradientV(0, 0, width, Math.Min(hy, height), top, horizonColour);
        if (hy < height)
        {
            int y0 = Math.Max(0, hy);
            DrawRectangleGradientV(0, y0, width, height - y0, horizonColour, ground);
        }
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableColorBlend();
    }
}
