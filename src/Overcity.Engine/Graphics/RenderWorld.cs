namespace Overcity.Engine;

/// <summary>
/// What a scene has to draw: compact lists of enabled renderers, lights, cameras, particle systems
/// and lines, kept up to date by the components' enable and disable steps, so drawing walks arrays
/// and allocates nothing. Also steps every particle system once per frame after late updates.
/// </summary>
public sealed class RenderWorld : SceneSystem
{
    private readonly List<MeshRenderer> _renderers = new();
    private readonly List<MeshRenderer> _dynamic = new();
    private readonly List<Light> _lights = new();
    private readonly List<Camera> _cameras = new();
    private readonly List<ParticleSystem> _particles = new();
    private readonly List<LineRenderer> _lines = new();

    /// <summary>Every enabled mesh renderer, static or not.</summary>
    public IReadOnlyList<MeshRenderer> MeshRenderers => _renderers;
    /// <summary>Enabled renderers not marked <see cref="MeshRenderer.Static"/>; drawn one by one (instanced when shared).</summary>
    public IReadOnlyList<MeshRenderer> DynamicRenderers => _dynamic;
    /// <summary>The merged static renderers, per ground cell; call <see cref="StaticBatcher.Refresh"/> before reading.</summary>
    public StaticBatcher StaticBatches { get; } = new();
    public IReadOnlyList<Light> Lights => _lights;
    /// <summary>Enabled cameras in the order they were enabled.</summary>
    public IReadOnlyList<Camera> Cameras => _cameras;
    public IReadOnlyList<ParticleSystem> ParticleSystems => _particles;
    public IReadOnlyList<LineRenderer> LineRenderers => _lines;

    public override int Order => 1000;

    /// <summary>The enabled full-screen camera tagged "MainCamera" with the highest priority (the first enabled of those), else the first enabled full-screen camera.</summary>
    public Camera MainCamera
    {
        get
        {
            Camera best = null;
            for (int i = 0; i < _cameras.Count; i++)
                if (_cameras[i].CompareTag(Camera.MainCameraTag) && !_cameras[i].IsOverlay && (best == null || _cameras[i].Priority > best.Priority)) best = _cameras[i];
            if (best != null) return best;
            for (int i = 0; i < _cameras.Count; i++)
                if (!_cameras[i].IsOverlay) return _cameras[i];
            return null;
        }
    }

    /// <summary>The first enabled directional light, or null (then RenderSettings' sun is used).</summary>
    public Light Sun
    {
        get
        {
            for (int i = 0; i < _lights.Count; i++)
                if (_lights[i].Type == LightType.Directional) return _lights[i];
            return null;
        }
    }

    internal void Add(MeshRenderer r)
    {
        if (r._world != null) return;
        r._world = this;
        r._slot = _renderers.Count;
        _renderers.Add(r);
        AddToGroup(r);
    }

    private void AddToGroup(MeshRenderer r)
    {
        if (r.Static) StaticBatches.Add(r);
        else
        {
            r._groupSlot = _dynamic.Count;
            _dynamic.Add(r);
        }
    }

    private void RemoveFromGroup(MeshRenderer r)
    {
        if (r._inStatic) { StaticBatches.Remove(r); return; }
        int slot = r._groupSlot;
        if (slot < 0 || slot >= _dynamic.Count || !ReferenceEquals(_dynamic[slot], r)) return;
        int last = _dynamic.Count - 1;
        var moved = _dynamic[last];
        _dynamic[slot] = moved;
        moved._groupSlot = slot;
        _dynamic.RemoveAt(last);
        r._groupSlot = -1;
    }

    internal void StaticChanged(MeshRenderer r)
    {
        if (r._world != this) return;
        RemoveFromGroup(r);
        AddToGroup(r);
    }

    internal void Remove(MeshRenderer r)
    {
        if (r._world != this) return;
        RemoveFromGroup(r);
        int last = _renderers.Count - 1;
        var moved = _renderers[last];
        _renderers[r._slot] = moved;
        moved._slot = r._slot;
        _renderers.RemoveAt(last);
        r._world = null;
        r._slot = -1;
    }

    internal void Add(ParticleSystem p)
    {
        if (p._world != null) return;
        p._world = this;
        p._slot = _particles.Count;
        _particles.Add(p);
    }

    internal void Remove(ParticleSystem p)
    {
        if (p._world != this) return;
        int last = _particles.Count - 1;
        var moved = _particles[last];
        _particles[p._slot] = moved;
        moved._slot = p._slot;
        _particles.RemoveAt(last);
        p._world = null;
        p._slot = -1;
    }

    internal void Add(Light l) { if (!_lights.Contains(l)) _lights.Add(l); }
    internal void Remove(Light l) => _lights.Remove(l);

    internal void Add(Camera c)
    {
        if (c._world != null) return;
        c._world = this;
        _cameras.Add(c);
    }

    internal void Remove(Camera c)
    {
        if (c._world != this) return;
        _cameras.Remove(c);
        c._world = null;
    }

    internal void Add(LineRenderer l)
    {
        if (l._world != null) return;
        l._world = this;
        _lines.Add(l);
    }

    internal void Remove(LineRenderer l)
    {
        if (l._world != this) return;
        _lines.Remove(l);
        l._world = null;
    }

    public override void AfterLateUpdate(float dt)
    {
        if (!_reserved) ReserveLists();
        // backwards: a finished system may disable itself and leave the list
        for (int i = _particles.Count - 1; i >= 0; i--)
        {
            if (i >= _particles.Count) continue;
            _particles[i].Simulate(dt);
        }
    }

    private bool _reserved;
    private readonly List<MeshRenderer> _sceneDynamic = new();

    /// <summary>
    /// Every moving renderer the scene held at the loading frame's end, shown or not, so a drawer can
    /// make its per-mesh room once instead of on first sight in play. Empty before that frame ends.
    /// </summary>
    public IReadOnlyList<MeshRenderer> LoadedDynamicRenderers => _sceneDynamic;

    /// <summary>
    /// At the loading frame's end: room in the lists for every renderer, particle system and line the
    /// scene holds, shown or not, so props and pool members shown for the first time in play do not
    /// grow them. Only capacity changes, never the order.
    /// </summary>
    private void ReserveLists()
    {
        _reserved = true;
        int renderers = 0, dynamic = 0, particles = 0, lines = 0;
        var all = Scene.AllObjects;
        for (int i = 0; i < all.Count; i++)
        {
            var comps = all[i]._components;
            for (int k = 0; k < comps.Count; k++)
            {
                switch (comps[k])
                {
                    case MeshRenderer r:
                        renderers++;
                        if (!r.Static) { dynamic++; _sceneDynamic.Add(r); }
                        break;
                    case ParticleSystem: particles++; break;
                    case LineRenderer: lines++; break;
                }
            }
        }
        _renderers.EnsureCapacity(renderers);
        _dynamic.EnsureCapacity(dynamic);
        _particles.EnsureCapacity(particles);
        _lines.EnsureCapacity(lines);
    }

    public override void Dispose()
    {
        _renderers.Clear(); _dynamic.Clear(); _sceneDynamic.Clear(); StaticBatches.Clear(); _lights.Clear(); _cameras.Clear(); _particles.Clear(); _lines.Clear();
    }
}
