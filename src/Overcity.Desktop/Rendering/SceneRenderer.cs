using System.Diagnostics;
using Overcity.Engine;
using static Raylib_cs.Raylib;
using Rl = Raylib_cs;
using Rlgl = Raylib_cs.Rlgl;

namespace Overcity.Desktop.Rendering;

/// <summary>Counts from the last frame, for the overlay and benchmarks.</summary>
public struct RenderStats
{
    public int Renderers, Visible, DrawCalls, Instanced, Particles, Lines, Shadows;
    /// <summary>Static cells seen, merged batches drawn, renderers skipped for distance.</summary>
    public int Chunks, StaticBatches, DistanceCulled;
    /// <summary>Static batches left out as hidden behind buildings.</summary>
    public int Occluded;
    /// <summary>Opaque moving renderers left out as hidden behind buildings (main camera).</summary>
    public int OccludedMoving;
    /// <summary>Opaque triangles sent to be drawn (static and moving, every camera).</summary>
    public int Triangles;
    public double CpuMs;
}

/// <summary>
/// Draws a scene through its main camera into the current raylib frame (call between BeginDrawing
/// and EndDrawing, window open). Meshes, textures and materials are uploaded on first use and again
/// only when their Version changes (<see cref="GpuResources"/>). The passes run in order: background,
/// frame uniforms, opaque surfaces (static cells merged per ground cell from <see cref="StaticBatcher"/>,
/// then dynamic renderers, instanced where they share a mesh and material), blob shadows, transparent
/// surfaces, particles, lines, debug overlay. Small things are skipped past the distances in
/// RenderSettings, and everything past the end of the fog (where it would be fog colour anyway).
/// See <see cref="RaylibAxes"/> for the axes.
/// </summary>
public sealed class SceneRenderer : IDisposable
{
    private readonly GpuResources _gpu = new();
    private readonly RenderFrame _frame = new();
    private readonly FrameUniforms _uniforms = new();
    private readonly OpaquePass _opaque = new();
    private readonly TransparentPass _transparent = new();

    public RenderStats Stats => _frame.Stats;

    /// <summary>Draw blob shadows under casters (see RenderSettings.BlobShadows too).</summary>
    public bool Shadows { get; set; } = true;

    /// <summary>Draws <paramref name="scene"/> through its main camera into a <paramref name="width"/> x <paramref name="height"/> view.</summary>
    public void Render(Scene scene, int width, int height)
    {
        long start = Stopwatch.GetTimestamp();
        long loadMark = AllocationProbe.Mark();
        _gpu.EnsureLoaded();
        _opaque.BeginFrame();
        TakeOverlayPicture();
        AllocationProbe.Add(loadMark, _gpu, "EnsureLoaded");
        var frame = _frame;
        frame.Stats = default;
        frame.Shadows = Shadows;
        frame.ApplyQuality(RenderQuality.Current);
        width = Math.Max(1, width);
        height = Math.Max(1, height);
        var world = scene?.TryGetSystem<RenderWorld>();
        var camera = world?.MainCamera;
        if (camera == null)
        {
            ClearBackground(RaylibAxes.ToRaylib(RenderSettings.SkyHorizonColor));
            LinePass.DrawDebugText();
            RenderDebug.Clear();
            return;
        }

        float aspect = width / (float)height;
        var ct = camera.Transform;
        frame.CamPos = ct.Position;
        frame.CamRight = ct.Right;
        frame.CamUp = ct.Up;
        var view = camera.ViewMatrix;
        var proj = camera.GetDrawProjectionMatrix(aspect);
        var viewProj = view * proj;
        GeometryUtility.CalculateFrustumPlanes(viewProj, frame.Planes);

        long bgMark = AllocationProbe.Mark();
        BackgroundPass.Draw(frame, camera, viewProj, width, height);
        AllocationProbe.Add(bgMark, typeof(BackgroundPass), "Draw");

        Rl.Camera3D cam3 = RaylibAxes.ToCamera3D(camera);
        BeginMode3D(cam3);
        // same lens as the engine's camera (raylib's own uses fixed clip distances)
        Rlgl.SetMatrixProjection(RaylibAxes.ToRaylibMatrix(RaylibAxes.RaylibProjection(proj)));
        Rlgl.SetMatrixModelView(RaylibAxes.ToRaylibMatrix(RaylibAxes.RaylibView(ct.Position, ct.Rotation)));

        frame.Mask = camera.CullingMask;
        long mark = AllocationProbe.Mark();
        _uniforms.Set(frame, _gpu, world, viewProj);
        AllocationProbe.Add(mark, _uniforms, "Set");
        mark = AllocationProbe.Mark();
        _opaque.CollectAndDraw(frame, _gpu, world);
        AllocationProbe.Add(mark, _opaque, "CollectAndDraw");
        mark = AllocationProbe.Mark();
        if (Shadows && RenderSettings.BlobShadows) BlobShadowPass.Draw(frame, _gpu);
        AllocationProbe.Add(mark, typeof(BlobShadowPass), "Draw");
        mark = AllocationProbe.Mark();
        _transparent.Draw(frame, _gpu);
        AllocationProbe.Add(mark, _transparent, "Draw");
        mark = AllocationProbe.Mark();
        ParticlePass.Draw(frame, _gpu, world);
        AllocationProbe.Add(mark, typeof(ParticlePass), "Draw");
        mark = AllocationProbe.Mark();
        LinePass.Draw(frame, world);
        LinePass.DrawDebugLines();
        EndMode3D();
        LinePass.DrawDebugText();
        RenderDebug.Clear();
        AllocationProbe.Add(mark, typeof(LinePass), "Draw");

        var cameras = world.Cameras;
        for (int i = 0; i < cameras.Count; i++)
        {
            mark = AllocationProbe.Mark();
            if (cameras[i].IsOverlay) RenderOverlay(frame, world, cameras[i], width, height);
            AllocationProbe.Add(mark, cameras[i], "RenderOverlay");
        }
        frame.Mask = -1;
        frame.Stats.CpuMs = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
    }

    /// <summary>
    /// A camera drawn into its part of the screen over the main picture (the minimap): its own clear
    /// colour, no sky, fog, shadows or transparents; its on-top layers last, over everything. Without
    /// multisampling the picture under the on-top layers is kept in a texture and drawn again only every
    /// <see cref="OverlayRefreshFrames"/> frames or when the camera has moved half a pixel, shown from the
    /// frame after; the on-top layers (the icons) are drawn every frame.
    /// </summary>
    private void RenderOverlay(RenderFrame frame, RenderWorld world, Engine.Camera camera, int width, int height)
    {
        var v = camera.Viewport;
        int x = (int)(v.X * width), y = (int)(v.Y * height), w = Math.Max(1, (int)(v.Z * width)), h = Math.Max(1, (int)(v.W * height));
        Rlgl.DrawRenderBatchActive();
        var ct = camera.Transform;
        frame.CamPos = ct.Position;
        frame.CamRight = ct.Right;
        frame.CamUp = ct.Up;
        var proj = camera.GetDrawProjectionMatrix(w / (float)h);
        var viewProj = camera.ViewMatrix * proj;
        bool fog = RenderSettings.Fog;
        RenderSettings.Fog = false;
        frame.Overlay = true;
        frame.Fog = false;
        try
        {
            bool cached = OverlayRefreshFrames > 1 && !IsWindowState(Rl.ConfigFlags.Msaa4xHint);
            if (!cached) UnloadOverlayTarget();
            bool stale = cached && OverlayStale(camera, w, h);
            if (!cached || !_overlayReady)
            {
                BeginScissorMode(x, y, w, h);
                Rlgl.Viewport(x, height - y - h, w, h);
                DrawOverlayBase(frame, world, camera, proj, viewProj);
                Rlgl.Viewport(0, 0, width, height);
                EndScissorMode();
            }
            else
            {
                // the kept picture, pixel for pixel (upside down in GL, as the target it came from)
                Rlgl.DisableColorBlend();
                DrawTextureRec(_overlayShown, new Rl.Rectangle(0, 0, w, -h), new System.Numerics.Vector2(x, y), Rl.Color.White);
                Rlgl.DrawRenderBatchActive();
                Rlgl.EnableColorBlend();
            }
            if (stale)
            {
                // shown from the next frame on: drawing from a texture just rendered would make the
                // processor rasteriser finish the whole frame first
                BeginTextureMode(_overlayTarget);
                DrawOverlayBase(frame, world, camera, proj, viewProj);
                EndTextureMode();
                _overlayPending = true;
            }
            if (camera.OnTopMask != 0)
            {
                BeginScissorMode(x, y, w, h);
                Rlgl.Viewport(x, height - y - h, w, h);
                BeginOverlay3D(frame, camera, proj, viewProj);
                Rlgl.DisableDepthTest();
                frame.Mask = camera.CullingMask & camera.OnTopMask;
                frame.OnTopOnly = true;
                _uniforms.Set(frame, _gpu, world, viewProj);
                _opaque.CollectAndDraw(frame, _gpu, world);
                Rlgl.DrawRenderBatchActive();
                Rlgl.EnableDepthTest();
                EndMode3D();
                Rlgl.DrawRenderBatchActive();
                Rlgl.Viewport(0, 0, width, height);
                EndScissorMode();
            }
        }
        finally
        {
            frame.OnTopOnly = false;
            frame.Overlay = false;
            RenderSettings.Fog = fog;
            frame.ApplyQuality(RenderQuality.Current);
        }
    }

    /// <summary>Frames between redraws of an overlay's picture under its on-top layers (1: every frame).</summary>
    public int OverlayRefreshFrames { get; set; } = 3;

    private Rl.RenderTexture2D _overlayTarget;
    private Rl.Texture2D _overlayShown;
    private bool _overlayPending, _overlayReady;
    private Engine.Camera _overlayCamera;
    private System.Numerics.Vector3 _overlayPos;
    private System.Numerics.Quaternion _overlayRot;
    private int _overlayAge;

    private void DrawOverlayBase(RenderFrame frame, RenderWorld world, Engine.Camera camera, System.Numerics.Matrix4x4 proj, System.Numerics.Matrix4x4 viewProj)
    {
        ClearBackground(RaylibAxes.ToRaylib(camera.BackgroundColor));
        BeginOverlay3D(frame, camera, proj, viewProj);
        frame.Mask = camera.CullingMask & ~camera.OnTopMask;
        _uniforms.Set(frame, _gpu, world, viewProj);
        _opaque.CollectAndDraw(frame, _gpu, world);
        EndMode3D();
        Rlgl.DrawRenderBatchActive();
    }

    /// <summary>Copies last frame's overlay picture into the texture shown (finished by now: the swap waited for it).</summary>
    private unsafe void TakeOverlayPicture()
    {
        if (!_overlayPending) return;
        _overlayPending = false;
        var image = LoadImageFromTexture(_overlayTarget.Texture);
        UpdateTexture(_overlayShown, image.Data);
        UnloadImage(image);
        _overlayReady = true;
    }

    private static void BeginOverlay3D(RenderFrame frame, Engine.Camera camera, System.Numerics.Matrix4x4 proj, System.Numerics.Matrix4x4 viewProj)
    {
        var ct = camera.Transform;
        GeometryUtility.CalculateFrustumPlanes(viewProj, frame.Planes);
        BeginMode3D(RaylibAxes.ToCamera3D(camera));
        Rlgl.SetMatrixProjection(RaylibAxes.ToRaylibMatrix(RaylibAxes.RaylibProjection(proj)));
        Rlgl.SetMatrixModelView(RaylibAxes.ToRaylibMatrix(RaylibAxes.RaylibView(ct.Position, ct.Rotation)));
    }

    /// <summary>Whether the kept overlay picture must be drawn again (and its texture made, at this size).</summary>
    private bool OverlayStale(Engine.Camera camera, int w, int h)
    {
        var ct = camera.Transform;
        _overlayAge++;
        bool stale = camera != _overlayCamera;
        if (_overlayTarget.Id == 0 || _overlayTarget.Texture.Width != w || _overlayTarget.Texture.Height != h)
        {
            UnloadOverlayTarget();
            _overlayTarget = LoadRenderTexture(w, h);
            var blank = GenImageColor(w, h, Rl.Color.Black);
            _overlayShown = LoadTextureFromImage(blank);
            UnloadImage(blank);
            stale = true;
        }
        if (OverlayRefresh.Due(_overlayAge, OverlayRefreshFrames, _overlayPos, _overlayRot, ct.Position, ct.Rotation,
            camera.FieldOfView, camera.FarClipPlane, Math.Max(w, h))) stale = true;
        if (!stale) return false;
        _overlayAge = 0;
        _overlayCamera = camera;
        _overlayPos = ct.Position;
        _overlayRot = ct.Rotation;
        return true;
    }

    private void UnloadOverlayTarget()
    {
        if (_overlayTarget.Id != 0) UnloadRenderTexture(_overlayTarget);
        if (_overlayShown.Id != 0) UnloadTexture(_overlayShown);
        _overlayTarget = default;
        _overlayShown = default;
        _overlayPending = _overlayReady = false;
        _overlayCamera = null;
    }

    /// <summary>Frees everything uploaded (call before the window closes).</summary>
    public void Dispose()
    {
        if (!_gpu.Loaded) return;
        UnloadOverlayTarget();
        _opaque.Clear();
        _gpu.Dispose();
    }
}
