/*
 * Sorts the frame's transparent renderers by the distance of their bounds' centre from the camera
 * and draws them one at a time, so nearer surfaces blend over farther ones. The list must be
 * filled before Draw runs, and back-face culling is set again at the end.
 */
using System.Numerics;
using static Raylib_cs.Raylib;
using Rl = Raylib_cs;
using Rlgl = Raylib_cs.Rlgl;

namespace Overcity.Desktop.Rendering;

/// <summary>Transparent surfaces the earlier passes collected, far to near, alpha blended.</summary>
internal sealed class TransparentPass
{
    /// <summary>
    /// Made once, so sorting needs no new delegate per frame; it reads the camera through _frame,
    /// which Draw sets before it sorts.
    /// </summary>
    private readonly Comparison<Engine.MeshRenderer> _farToNear;
    private RenderFrame _frame;

    public TransparentPass()
    {
        _farToNear = (a, b) => Vector3.DistanceSquared(b.Bounds.Center, _frame.CamPos).CompareTo(Vector3.DistanceSquared(a.Bounds.Center, _frame.CamPos));
    }

    public void Draw(RenderFrame frame, GpuResources gpu)
    {
        var transparent = frame.Transparent;
        if (transparent.Count == 0) return;
        _frame = frame;
        transparent.Sort(_farToNear);
        // Sends out what rlgl still holds in its batch, so that geometry is not drawn under the
        // changed cull state.
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetCullFace(RenderFrame.CullFront);
        BeginBlendMode(Rl.BlendMode.Alpha);
        for (int i = 0; i < transparent.Count; i++)
        {
            var r = transparent[i];
            var mat = r.SharedMaterialOrDefault;
            var rm = gpu.GetMaterial(mat);
            rm.Shader = gpu.Pick(false, mat, frame.PointLit, out int v);
            gpu.SetMaterialUniforms(v, mat);
            DrawMesh(gpu.GetMesh(r.Mesh), rm, RaylibAxes.ToRaylibMatrix(r.Transform.LocalToWorldMatrix));
            frame.Stats.DrawCalls++;
        }
        EndBlendMode();
        Rlgl.SetCullFace(RenderFrame.CullBack);
    }
}
