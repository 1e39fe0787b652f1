using System.Numerics;

namespace Overcity.Engine;

/// <summary>Draws a mesh with a material at its transform.</summary>
public sealed class MeshRenderer : Behaviour
{
    public Mesh Mesh { get; set; }
    /// <summary>Shared material; null draws with <see cref="Material.Default"/>.</summary>
    public Material Material { get; set; }
    public bool CastShadows { get; set; } = true;
    public bool ReceiveShadows { get; set; } = true;

    private bool _static;
    /// <summary>
    /// Never moves (buildings, pavements, road pieces, markings, fixed props): merged by material with
    /// the other static renderers of its ground cell into a few combined meshes, culled per cell.
    /// Moving, re-enabling or changing one rebuilds its cell, so keep it for things that stay put.
    /// </summary>
    public bool Static
    {
        get => _static;
        set
        {
            if (_static == value) return;
            _static = value;
            _world?.StaticChanged(this);
        }
    }

    /// <summary>Not drawn beyond this distance from the camera; 0 uses the small-object distances in RenderSettings.</summary>
    public float MaxDrawDistance { get; set; }

    /// <summary>Set by the renderer each frame: whether the main camera saw it.</summary>
    [NonSerialized] public bool Visible;

    [NonSerialized] internal RenderWorld _world;
    [NonSerialized] internal int _slot = -1;
    [NonSerialized] internal int _groupSlot = -1; // index in the world's dynamic list or in the static batcher
    [NonSerialized] internal bool _inStatic;
    [NonSerialized] internal StaticChunk _chunk;
    [NonSerialized] internal int _chunkSlot = -1;
    [NonSerialized] internal int _seenTransform, _seenMeshVersion, _seenMaterialVersion;
    [NonSerialized] internal Mesh _seenMesh;
    [NonSerialized] internal Material _seenMaterial;
    [NonSerialized] private int _boundsVersion = int.MinValue;
    [NonSerialized] private Mesh _boundsMesh;
    [NonSerialized] private int _boundsMeshVersion;
    [NonSerialized] private Bounds _bounds;

    /// <summary>The world-space box around the mesh at the current pose.</summary>
    public Bounds Bounds
    {
        get
        {
            var t = Transform;
            var m = Mesh;
            if (m == null) return new Bounds(t.Position, Vector3.Zero);
            if (t.Version != _boundsVersion || !ReferenceEquals(m, _boundsMesh) || m.Version != _boundsMeshVersion)
            {
                _bounds = m.Bounds.Transformed(t.LocalToWorldMatrix);
                _boundsVersion = t.Version;
                _boundsMesh = m;
                _boundsMeshVersion = m.Version;
            }
            return _bounds;
        }
    }

    public Material SharedMaterialOrDefault => Material ?? Material.Default;

    public override void OnEnable() => GameObject.Scene?.GetSystem<RenderWorld>().Add(this);
    public override void OnDisable() { _world?.Remove(this); Visible = false; }
}
