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

    /// <summary>Set by the renderer each frame: whether the main camera saw it.</summary>
    [NonSerialized] public bool Visible;

    [NonSerialized] internal RenderWorld _world;
    [NonSerialized] internal int _slot = -1;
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
