/*
 * Builds the street props in two passes over the layout: first an object and a trigger zone for
 * each prop group, then the props, each parented to its group. BuildProp assembles one prop from a
 * mesh, colliders and a kinematic body. Meshes come from a static cache with one entry per kind,
 * so props of a kind share one mesh. Shapes and colliders are measured up from y = 0, which puts a
 * prop's position at its foot.
 */
using System.Numerics;
using Overcity.Engine;

namespace Overcity.Game.Content;

public static partial class CityBuilder
{
    /// <summary>
    /// Street props: each a root-level child of its group object, tagged "props", with a kinematic rigid
    /// body so cars and blows can knock it loose; each group has a trigger volume around it.
    /// </summary>
    private static void BuildProps(Result r)
    {
        var l = r.Layout;
        var holder = Child(r.Root, "Street Props");
        // Indexed like the layout's PropGroups, because a prop names its group by that index; it
        // must be full before the second loop looks parents up.
        var groups = new GameObject[l.PropGroups.Count];
        for (int i = 0; i < l.PropGroups.Count; i++)
        {
            var g = l.PropGroups[i];
            var group = Child(holder, g.Name);
            groups[i] = group;
            r.PropGroups.Add(group);
            // The zone hangs under the holder beside its group, which leaves only props as the
            // group's children.
            var trigger = Child(holder, g.Name + " Zone");
            trigger.Transform.LocalPosition = g.Trigger.Center;
            var box = trigger.AddComponent<BoxCollider>();
            box.Size = g.Trigger.Size;
            box.IsTrigger = true;
            trigger.Layer = Game_layers.IgnoreRaycast; // the zone must not stop shots
            r.PropGroupTriggers.Add(trigger);
        }
        foreach (var p in l.Props)
        {
            // A prop whose index fits no group, such as -1, still gets built and listed, but
            // directly under the holder.
            var parent = p.GroupIndex >= 0 && p.GroupIndex < groups.Length ? groups[p.GroupIndex] : holder;
            r.Props.Add(BuildProp(parent, p));
        }
    }

    /// <summary>One loose prop under <paramref name="parent"/>: mesh, collider of its surface, kinematic body, "props" tag.</summary>
    public static GameObject BuildProp(GameObject parent, StreetProp p)
    {
        var go = Child(parent, $"{p.Kind} {p.Index}");
        go.Tag = "props";
        go.Transform.LocalPosition = p.Position;
        go.Transform.LocalRotation = Quat.Euler(0, p.Yaw, 0);
        AddPropBody(go, p);
        var rb = go.AddComponent<Rigidbody>();
        rb.IsKinematic = true;
        rb.Mass = PropMass(p.Kind);
        return go;
    }

    /// <summary>
    /// Trees take the last arm, as does any kind not named here.
    /// </summary>
    private static float PropMass(PropKind kind) => kind switch
    {
        PropKind.Lamp => 80f,
        PropKind.Bench => 40f,
        PropKind.Hydrant => 60f,
        PropKind.Bin => 15f,
        _ => 200f,
    };

    /// <summary>
    /// Outlives a single city build. Changing a cached mesh would change every prop of that kind.
    /// </summary>
    private static readonly Dictionary<PropKind, Mesh> PropMeshes = new();

    private static Mesh PropMesh(PropKind kind)
    {
        // The lock spans both the lookup and the building, so two cities built on different
        // threads can neither corrupt the dictionary nor build the same mesh twice.
        lock (PropMeshes)
        {
            if (PropMeshes.TryGetValue(kind, out var mesh)) return mesh;
            var mb = new MeshBuilder();
            var up = Quaternion.Identity;
            switch (kind)
            {
                case PropKind.Lamp:
                    mb.AddCylinder(new Vector3(0, 2.5f, 0), 0.08f, 5f, up, new Color(0.25f, 0.27f, 0.3f));
                    // The arm runs from z = -0.05 to 0.95, so the lamp overhangs along its local
                    // +Z and the prop's yaw decides which way that points.
                    mb.AddBox(new Vector3(0, 5.0f, 0.45f), new Vector3(0.15f, 0.1f, 1.0f), new Color(0.25f, 0.27f, 0.3f));
                    mb.AddBox(new Vector3(0, 4.9f, 0.9f), new Vector3(0.35f, 0.12f, 0.5f), new Color(1f, 0.95f, 0.75f));
                    break;
                case PropKind.Bench:
                    mb.AddBox(new Vector3(0, 0.45f, 0), new Vector3(1.6f, 0.08f, 0.5f), new Color(0.5f, 0.34f, 0.2f));
                    mb.AddBox(new Vector3(0, 0.75f, -0.22f), new Vector3(1.6f, 0.45f, 0.06f), new Color(0.5f, 0.34f, 0.2f));
                    mb.AddBox(new Vector3(-0.7f, 0.22f, 0), new Vector3(0.08f, 0.45f, 0.45f), new Color(0.2f, 0.2f, 0.22f));
                    mb.AddBox(new Vector3(0.7f, 0.22f, 0), new Vector3(0.08f, 0.45f, 0.45f), new Color(0.2f, 0.2f, 0.22f));
                    break;
                case PropKind.Hydrant:
                    mb.AddCylinder(new Vector3(0, 0.35f, 0), 0.14f, 0.7f, up, new Color(0.8f, 0.12f, 0.1f));
                    mb.AddSphere(new Vector3(0, 0.72f, 0), 0.3f, new Color(0.8f, 0.12f, 0.1f));
                    break;
                case PropKind.Bin:
                    mb.AddCylinder(new Vector3(0, 0.45f, 0), 0.28f, 0.9f, up, new Color(0.16f, 0.36f, 0.22f));
                    break;
                // Draws the tree and any unlisted kind. The default in AddPropBody instead serves
                // hydrants and bins, so a new kind needs its own case in both switches, or it
                // looks like a tree with a bin's collider.
                default:
                    mb.AddCylinder(new Vector3(0, 1.4f, 0), 0.15f, 2.8f, up, new Color(0.42f, 0.3f, 0.2f));
                    mb.AddSphere(new Vector3(0, 3.6f, 0), 3.0f, new Color(0.22f, 0.45f, 0.18f));
                    mb.AddSphere(new Vector3(0.5f, 4.4f, 0.3f), 2.0f, new Color(0.26f, 0.50f, 0.2f));
                    break;
            }
            mesh = mb.ToMesh(kind + " Prop");
            PropMeshes[kind] = mesh;
            return mesh;
        }
    }

    private static void AddPropBody(GameObject go, StreetProp p)
    {
        // Added by hand rather than through Draw, which marks renderers static; a prop has to be
        // able to move.
        var mr = go.AddComponent<MeshRenderer>();
        mr.Mesh = PropMesh(p.Kind);
        mr.Material = CityLook.VertexColoured;
        mr.CastShadows = p.Kind is PropKind.Tree or PropKind.Lamp or PropKind.Bench;
        var surface = p.Kind is PropKind.Bench or PropKind.Tree ? Surface_kind.wood : Surface_kind.metal;
        switch (p.Kind)
        {
            case PropKind.Lamp:
            {
                // Covers the pole from the ground to 5 m; the arm and the lamp head have no
                // collider.
                var c = go.AddComponent<CapsuleCollider>();
                c.SharedMaterial = surface;
                c.Radius = 0.15f; c.Height = 5f; c.Center = new Vector3(0, 2.5f, 0);
                break;
            }
            case PropKind.Bench:
            {
                // the seat and the backrest, so a body lands on the seat rather than on a box a metre high
                var seat = go.AddComponent<BoxCollider>();
                seat.SharedMaterial = surface;
                // Spans 0 to 0.49, the top of the drawn seat (0.45 plus half of 0.08), and so
                // fills the space between the legs too.
                seat.Size = new Vector3(1.6f, 0.49f, 0.5f); seat.Center = new Vector3(0, 0.245f, 0);
                var back = go.AddComponent<BoxCollider>();
                back.SharedMaterial = surface;
                back.Size = new Vector3(1.6f, 0.5f, 0.08f); back.Center = new Vector3(0, 0.75f, -0.22f);
                break;
            }
            case PropKind.Tree:
            {
                // Only the trunk is solid, up to 3 m; the crown has no collider.
                var c = go.AddComponent<CapsuleCollider>();
                c.SharedMaterial = surface;
                c.Radius = 0.3f; c.Height = 3f; c.Center = new Vector3(0, 1.5f, 0);
                break;
            }
            default:
            {
                // Shared by the hydrant and the bin, and somewhat wider than the drawn cylinder of
                // either (0.14 and 0.28).
                var c = go.AddComponent<CapsuleCollider>();
                c.SharedMaterial = surface;
                c.Radius = 0.3f; c.Height = 0.9f; c.Center = new Vector3(0, 0.45f, 0);
                break;
            }
        }
    }
}
