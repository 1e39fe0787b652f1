using System.Numerics;
using Overcity.Engine;

namespace Overcity.Game.Content;

/// <summary>
/// The waypoint-path debug overlay, drawn by the renderer as line strips: each path's loop and a
/// small ring round every node. Toggle with <see cref="Show"/>; the scene's overlay system keeps
/// the strips in step with the paths.
/// </summary>
public static class PathOverlay
{
    public static bool Visible { get; private set; }

    public static void Show(bool visible) => Visible = visible;

    /// <summary>Collects a path's overlay as one strip of points (loop, then rings).</summary>
    public sealed class Strip : IPathOverlaySink
    {
        public Color Color = Color.White;
        public readonly List<Vector3> Points = new();
        public readonly List<(Vector3 from, Vector3 to)> Lines = new();
        public readonly List<(Vector3 center, float radius)> Spheres = new();

        public void SetColor(Color color) => Color = color;

        public void Line(Vector3 from, Vector3 to)
        {
            Lines.Add((from, to));
            if (Points.Count == 0) Points.Add(from);
            Points.Add(to);
        }

        public void WireSphere(Vector3 center, float radius) => Spheres.Add((center, radius));

        public void Clear()
        {
            Points.Clear();
            Lines.Clear();
            Spheres.Clear();
        }
    }
}

/// <summary>Keeps one line renderer per path while the overlay is visible.</summary>
public sealed class PathOverlaySystem : SceneSystem
{
    private readonly List<Path_maker> _paths = new();
    private readonly Dictionary<Path_maker, LineRenderer> _lines = new();
    private readonly PathOverlay.Strip _strip = new();
    private bool _shown;

    public override void AfterLateUpdate(float dt)
    {
        if (PathOverlay.Visible == _shown && !PathOverlay.Visible) return;
        if (!PathOverlay.Visible)
        {
            foreach (var lr in _lines.Values) if (lr != null) lr.GameObject.SetActive(false);
            _shown = false;
            return;
        }
        if (_shown && Time.FrameCount % 30 != 0) return; // paths move rarely: refresh twice a second
        _shown = true;
        Scene.FindComponents(_paths);
        foreach (var p in _paths)
        {
            _strip.Clear();
            p.draw_overlay(_strip);
            if (!_lines.TryGetValue(p, out var lr) || lr == null)
            {
                var go = new GameObject(p.GameObject.Name + " Overlay", Scene);
                lr = go.AddComponent<LineRenderer>();
                lr.StartWidth = lr.EndWidth = 0.08f;
                _lines[p] = lr;
            }
            lr.GameObject.SetActive(true);
            lr.StartColor = lr.EndColor = _strip.Color;
            lr.SetPositions(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_strip.Points));
        }
    }
}
