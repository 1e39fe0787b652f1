using System.Numerics;
using System.Runtime.InteropServices;
using Rl = Raylib_cs;
using Rlgl = Raylib_cs.Rlgl;

namespace Overcity.Desktop.Rendering;

/// <summary>What each instance of an instanced draw carries: its model matrix (engine space, row-vector layout) and its colour.</summary>
[StructLayout(LayoutKind.Sequential, Pack = 4)]
internal struct InstanceData
{
    public Matrix4x4 Transform;
    /// <summary>RGBA in 0..1, worked out as raylib does for a material's colour uniform (the same picture to the bit).</summary>
    public Vector4 Colour;

    public static Vector4 ColourOf(Rl.Color c) => new(c.R / 255f, c.G / 255f, c.B / 255f, c.A / 255f);
}

/// <summary>
/// One GL buffer of instance data kept for the window's life. Each pass writes its instances behind
/// those of the passes before it in the frame (a region of the buffer is not written twice in a frame,
/// so no draw still reading it can make the driver wait) and draws ranges of it with the mesh's own
/// vertex arrays. Raylib's instanced draw made and freed a buffer on every call instead.
/// </summary>
internal sealed unsafe class InstanceBuffer
{
    private const int GlFloat = 0x1406;
    private static readonly int Stride = sizeof(InstanceData);

    private uint _vbo;
    private int _capacity;
    private int _frameUsed;
    private InstanceData[] _staging = new InstanceData[256];
    private float[] _depths = new float[256];

    /// <summary>Instances written by the current pass so far (indices into its range).</summary>
    public int Count { get; private set; }

    /// <summary>The start of a frame: the passes before have been drawn and swapped.</summary>
    public void BeginFrame() => _frameUsed = 0;

    /// <summary>Makes room for this many instances in one pass without growing later.</summary>
    public void Reserve(int count)
    {
        if (_staging.Length >= count) return;
        Array.Resize(ref _staging, count);
        Array.Resize(ref _depths, count);
    }

    public void BeginPass() => Count = 0;

    public void Add(in Matrix4x4 transform, Vector4 colour, float depth)
    {
        if (Count == _staging.Length) Reserve(Count * 2);
        _staging[Count] = new InstanceData { Transform = transform, Colour = colour };
        _depths[Count++] = depth;
    }

    /// <summary>Sorts instances [first, first + count) near to far, so hidden surfaces fail the depth test before shading.</summary>
    public void SortByDepth(int first, int count)
    {
        if (count > 1) Array.Sort(_depths, _staging, first, count);
    }

    /// <summary>Sends the pass's instances to the GPU; returns the buffer index of the pass's first.</summary>
    public int Upload()
    {
        if (Count == 0) return 0;
        if (_frameUsed + Count > _capacity)
        {
            // a fresh buffer: the old one lives on until the draws reading it are done
            if (_vbo != 0) Rlgl.UnloadVertexBuffer(_vbo);
            _capacity = Math.Max(_capacity * 2, Math.Max(_staging.Length * 3, Count));
            _vbo = Rlgl.LoadVertexBuffer(null, _capacity * Stride, true);
            _frameUsed = 0;
        }
        int start = _frameUsed;
        fixed (InstanceData* p = _staging) Rlgl.UpdateVertexBuffer(_vbo, p, Count * Stride, start * Stride);
        _frameUsed += Count;
        return start;
    }

    /// <summary>
    /// Draws <paramref name="count"/> instances of <paramref name="mesh"/> from buffer index
    /// <paramref name="first"/> with the instanced variant for <paramref name="material"/>'s look (its
    /// colour is the instances'). Only what changed is sent: no per-call matrices or colour uniforms,
    /// which make a software driver rebuild the shader's constants. End a run of these with <see cref="EndDraws"/>.
    /// </summary>
    public void Draw(GpuResources gpu, bool pointLit, in Rl.Mesh mesh, Engine.Material material, int first, int count)
    {
        var shader = gpu.Pick(true, material, pointLit, out int v);
        gpu.SetMaterialUniforms(v, material);
        Rlgl.EnableShader(shader.Id);
        bool textured = material.Texture != null;
        if (textured)
        {
            Rlgl.ActiveTextureSlot(0);
            Rlgl.EnableTexture(gpu.GetMaterial(material).Maps[(int)Rl.MaterialMapIndex.Albedo].Texture.Id);
        }
        ref var loc = ref gpu.Locations[v];
        int transformLoc = loc.InstanceTransform, colourLoc = loc.InstanceColour;
        Rlgl.EnableVertexArray(mesh.VaoId);
        Rlgl.EnableVertexBuffer(_vbo);
        int offset = first * Stride;
        for (int k = 0; k < 4; k++)
        {
            uint l = (uint)(transformLoc + k);
            Rlgl.SetVertexAttribute(l, 4, GlFloat, false, Stride, offset + k * 16);
            Rlgl.EnableVertexAttribute(l);
            Rlgl.SetVertexAttributeDivisor(l, 1);
        }
        Rlgl.SetVertexAttribute((uint)colourLoc, 4, GlFloat, false, Stride, offset + 64);
        Rlgl.EnableVertexAttribute((uint)colourLoc);
        Rlgl.SetVertexAttributeDivisor((uint)colourLoc, 1);
        Rlgl.DrawVertexArrayElementsInstanced(0, mesh.TriangleCount * 3, null, count);
        // the mesh's arrays as they were: other passes draw it one at a time with raylib
        for (int k = 0; k < 4; k++) Rlgl.DisableVertexAttribute((uint)(transformLoc + k));
        Rlgl.DisableVertexAttribute((uint)colourLoc);
        Rlgl.DisableVertexBuffer();
        Rlgl.DisableVertexArray();
        if (textured) Rlgl.DisableTexture();
    }

    /// <summary>Back to raylib's own drawing after a run of <see cref="Draw"/>.</summary>
    public static void EndDraws() => Rlgl.DisableShader();

    public void Dispose()
    {
        if (_vbo != 0) Rlgl.UnloadVertexBuffer(_vbo);
        _vbo = 0;
        _capacity = 0;
        _frameUsed = 0;
    }
}
