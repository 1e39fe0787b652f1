using System.Numerics;
using Overcity.Engine;

namespace Overcity.Game;

public partial class AI_Manager
{
    /// <summary>Cars and pedestrians woken at once when the scene opens (the caps still apply).</summary>
    public int arrival_cars = 4;
    public int arrival_humans = 5;

    /// <summary>Nodes nearer the player than this are skipped, so nobody appears on top of him.</summary>
    public float arrival_min_distance = 14f;

    /// <summary>Two arrivals keep at least this far apart (the new bodies are not in the queries yet).</summary>
    public float arrival_spacing = 10f;

    [NonSerialized] private readonly List<Vector3> arrival_used = new();

    // the pool's members put themselves away in their first start step; the street fills after that
    private System.Collections.IEnumerator arrival()
    {
        yield return null;
        Fill_street_on_arrival();
    }

    /// <summary>
    /// The routines wake one car a second and one person every second or two, so a street would stay
    /// empty for the first seconds: this wakes a few of each at once, through the same placement
    /// operations (blocked nodes and the caps refuse as they always do), nodes in view first.
    /// </summary>
    public void Fill_street_on_arrival()
    {
        if (Tutorial_ingame.tutorial_mode) return;
        EnsureBuffers();
        arrival_used.Clear();
        bool haveCamera = UpdateFrustum();
        var centre = Player != null ? Player.Transform.Position : Transform.Position;

        int lanes = mask_for_forward_path.Value | mask_for_backward_path.Value;
        int count = Physics.OverlapSphereNonAlloc(Transform.Position, radius_for_creating_ai_cars, ai_path_nodes, lanes);
        int target = Math.Min(arrival_cars, cars);
        for (int pass = 0; pass < 2 && ActiveCount(all_cars_spawned) < target; pass++)
        {
            for (int i = 0; i < count && ActiveCount(all_cars_spawned) < target; i++)
            {
                if (!ArrivalNode(ai_path_nodes[i], centre, haveCamera, wantInView: pass == 0)) continue;
                // a car beyond its recycling radius from the camera would go straight back to the pool
                if (cam != null && Vector3.Distance(ai_path_nodes[i].Transform.Position, cam.Transform.Position) > main_car_ai_script.radius_to_destroy_vehicle - 2f) continue;
                int before = ActiveCount(all_cars_spawned);
                Create_cars_intelligently(ai_path_nodes[i].Transform);
                if (ActiveCount(all_cars_spawned) > before) arrival_used.Add(ai_path_nodes[i].Transform.Position);
            }
        }

        count = Physics.OverlapSphereNonAlloc(Transform.Position, radius_for_creating_ai_humans, human_ai_path_nodes, mask_for_humanai_path);
        target = Math.Min(arrival_humans, human);
        for (int pass = 0; pass < 2 && ActiveCount(all_ai_characters_spawned) < target; pass++)
        {
            for (int i = 0; i < count && ActiveCount(all_ai_characters_spawned) < target; i++)
            {
                if (!ArrivalNode(human_ai_path_nodes[i], centre, haveCamera, wantInView: pass == 0)) continue;
                int before = ActiveCount(all_ai_characters_spawned);
                Create_humans_intelligently(human_ai_path_nodes[i].Transform);
                if (ActiveCount(all_ai_characters_spawned) > before) arrival_used.Add(human_ai_path_nodes[i].Transform.Position);
            }
        }

        // the routines start their own rhythm from here
        once = false;
        once_human_ai = false;
        traffic_car_counter = 0;
        traffic_human_counter = 0;
    }

    private bool ArrivalNode(Collider node, Vector3 centre, bool haveCamera, bool wantInView)
    {
        if (node == null) return false;
        var at = node.Transform.Position;
        if (Vector3.Distance(at, centre) < arrival_min_distance) return false;
        if (InView(node, haveCamera) != wantInView) return false;
        for (int i = 0; i < arrival_used.Count; i++)
        {
            if (Vector3.Distance(arrival_used[i], at) < arrival_spacing) return false;
        }

        return true;
    }
}
