using System.Numerics;
using Overcity.Engine;

namespace Overcity.Game;

/// <summary>
/// A step after the orbit rig's own rules (on the rig object, after <see cref="Follow_Camera_Rig"/>):
/// when something solid stands between the pivot and the camera the camera is pulled in toward the
/// pivot at once, and eased back out when the way is clear; thin things (posts, trees, people) are
/// never pulled in for but faded while they cross the line of sight.
/// </summary>
public class camera_line_of_sight : Behaviour
{
    public Follow_Camera_Rig rig;
    /// <summary>What pulls the camera in: the city's buildings and ground, cars, police cars.</summary>
    public LayerMask solid_mask = (1 << 0) | (1 << 11) | (1 << 15);
    /// <summary>What is faded instead: the default layer's props and people.</summary>
    public LayerMask thin_mask = (1 << 0) | (1 << 9);
    public float probe_radius = 0.2f;
    public float wall_margin = 0.1f;
    public float closest = 0.5f;
    /// <summary>Rate of the ease back out (per second, exponential).</summary>
    public float ease_out = 4f;
    public float faded_alpha = 0.3f;

    [NonSerialized] public float current_distance = -1f;
    [NonSerialized] private Vector3 rest_local;
    [NonSerialized] private Vector3 last_written;
    [NonSerialized] private bool started;
    // room for a busy street's worth, so the first fade in play does not grow them
    [NonSerialized] private readonly List<Collider> found = new(64);
    [NonSerialized] private readonly List<MeshRenderer> faded = new(16);
    [NonSerialized] private readonly List<Material> faded_originals = new(16);
    [NonSerialized] private readonly HashSet<MeshRenderer> crossing = new(16);
    [NonSerialized] private readonly List<MeshRenderer> parts = new(16);
    // one faded copy per material, shared by every fade for the run
    [KeptForTheRun] private static readonly Dictionary<Material, Material> fade_copies = new();

    public override void Start()
    {
        if (rig == null) rig = GetComponent<Follow_Camera_Rig>();
        if (rig == null || rig.m_Cam == null) return;
        rest_local = rig.m_Cam.LocalPosition;
        last_written = rest_local;
        current_distance = rest_local.Length();
        started = true;
    }

    public override void Update()
    {
        if (!started || rig.m_Cam == null || rig.m_Pivot == null) return;
        var cam = rig.m_Cam;
        // a shake moves the camera a little around where it was put: keep its share
        var shake = cam.LocalPosition - last_written;
        float rest = rest_local.Length();
        if (rest < 1e-4f) return;

        var pivot = rig.m_Pivot.Position;
        var rest_world = rig.m_Pivot.TransformPoint(rest_local);
        var direction = (rest_world - pivot) / rest;
        float target = clear_distance(pivot, direction, rest);

        float dt = Time.DeltaTime;
        if (target < current_distance) current_distance = target;
        else current_distance += (target - current_distance) * (1f - MathF.Exp(-ease_out * dt));

        var placed = rest_local * (current_distance / rest) + shake;
        cam.LocalPosition = placed;
        last_written = placed;

        fade_crossing(pivot, cam.Position);
    }

    public override void OnDisable() => restore_all();

    /// <summary>How far from the pivot the camera may sit along the direction before something solid is in the way.</summary>
    public float clear_distance(Vector3 pivot, Vector3 direction, float rest)
    {
        float start = 0f;
        for (int i = 0; i < 6; i++)
        {
            var origin = pivot + direction * start;
            if (!Physics.SphereCast(origin, probe_radius, direction, out var hit, rest - start, solid_mask, QueryTriggerInteraction.Ignore))
                return rest;
            if (!is_thin(hit.Collider))
                return Math.Clamp(start + hit.Distance - wall_margin, Math.Min(closest, rest), rest);
            start += hit.Distance + probe_radius * 2f + 0.05f; // past the post: look on
            if (start >= rest) return rest;
        }
        return rest;
    }

    private static bool is_thin(Collider c)
    {
        if (c == null) return true;
        var go = c.GameObject;
        if (go.Layer == 9) return true;
        for (var t = go.Transform; t != null; t = t.Parent)
            if (t.GameObject.Tag == "props") return true;
        return false;
    }

    private void fade_crossing(Vector3 from, Vector3 to)
    {
        crossing.Clear();
        var mid = (from + to) * 0.5f;
        float half = Vector3.Distance(from, to) * 0.5f;
        found.Clear();
        // crowns stand well above their trunks' colliders: search wide, then test what is drawn
        Physics.OverlapSphere(mid, half + 5f, found, thin_mask, QueryTriggerInteraction.Ignore);
        for (int i = 0; i < found.Count; i++)
        {
            var c = found[i];
            if (!is_thin(c)) continue;
            var owner = c.AttachedRigidbody != null ? c.AttachedRigidbody.GameObject : c.GameObject;
            parts.Clear();
            owner.GetComponentsInChildren(false, parts);
            for (int p = 0; p < parts.Count; p++)
            {
                var r = parts[p];
                if (r.Material == null || r.Material.Transparent && !faded.Contains(r)) continue;
                var b = r.Bounds;
                b.Extents += new Vector3(0.1f);
                if (segment_hits(b, from, to)) crossing.Add(r);
            }
        }

        for (int i = faded.Count - 1; i >= 0; i--)
        {
            var r = faded[i];
            if (r != null && crossing.Contains(r)) { crossing.Remove(r); continue; }
            if (r != null) r.Material = faded_originals[i];
            faded.RemoveAt(i);
            faded_originals.RemoveAt(i);
        }

        foreach (var r in crossing)
        {
            faded.Add(r);
            faded_originals.Add(r.Material);
            r.Material = fade_copy(r.Material);
        }
    }

    private Material fade_copy(Material m)
    {
        if (fade_copies.TryGetValue(m, out var copy)) return copy;
        var c = m.Color;
        copy = new Material(m.Name + " (faded)", new Color(c.R, c.G, c.B, c.A * faded_alpha))
        {
            Texture = m.Texture,
            TextureScale = m.TextureScale,
            Emission = m.Emission,
            Unlit = m.Unlit,
            Transparent = true,
        };
        fade_copies[m] = copy;
        return copy;
    }

    private void restore_all()
    {
        for (int i = 0; i < faded.Count; i++)
            if (faded[i] != null) faded[i].Material = faded_originals[i];
        faded.Clear();
        faded_originals.Clear();
    }

    /// <summary>Whether the segment crosses the box (slab test).</summary>
    public static bool segment_hits(Bounds b, Vector3 from, Vector3 to)
    {
        var d = to - from;
        float t0 = 0f, t1 = 1f;
        var min = b.Min;
        var max = b.Max;
        for (int axis = 0; axis < 3; axis++)
        {
            float o = axis == 0 ? from.X : axis == 1 ? from.Y : from.Z;
            float v = axis == 0 ? d.X : axis == 1 ? d.Y : d.Z;
            float lo = axis == 0 ? min.X : axis == 1 ? min.Y : min.Z;
            float hi = axis == 0 ? max.X : axis == 1 ? max.Y : max.Z;
            if (MathF.Abs(v) < 1e-8f)
            {
                if (o < lo || o > hi) return false;
                continue;
            }
            float a = (lo - o) / v, c = (hi - o) / v;
            if (a > c) (a, c) = (c, a);
            t0 = MathF.Max(t0, a);
            t1 = MathF.Min(t1, c);
            if (t0 > t1) return false;
        }
        return true;
    }
}
