using System.Numerics;
using Overcity.Engine;

namespace Overcity.Game;

/// <summary>
/// The safe return for anything that leaves the world: a player below the ground or past the border
/// goes back to the last place it stood safely (else its start point); a pooled person or car that
/// fell through is put back to sleep for its pool to reuse; any other body is lifted back onto the
/// ground. The border walls stop all of this from happening in normal play.
/// </summary>
public class World_edge_guard : Behaviour
{
    /// <summary>The playable ground (x and z), and how far below it counts as fallen.</summary>
    public float min_x, max_x, min_z, max_z;
    public float ground_y;
    public float fall_depth = 10f;
    /// <summary>Seconds between sweeps of the scene's loose bodies.</summary>
    public float sweep_interval = 1f;

    public Vector3 last_safe_player_position;
    public bool has_safe_position;
    public int returns;

    [NonSerialized] private float next_sweep, next_safe_sample, last_player_return = float.NegativeInfinity;
    [NonSerialized] private readonly List<Rigidbody> bodies = new(4);

    public bool is_inside(Vector3 p) =>
        float.IsFinite(p.X) && float.IsFinite(p.Y) && float.IsFinite(p.Z)
        && p.Y > ground_y - fall_depth && p.X >= min_x && p.X <= max_x && p.Z >= min_z && p.Z <= max_z;

    public override void LateUpdate()
    {
        guard_player();
        if (Time.GameTime < next_sweep) return;
        next_sweep = Time.GameTime + sweep_interval;
        sweep_bodies();
    }

    private void guard_player()
    {
        var c = Player_Tps_Controller.tps_controller;
        if (c == null) return;
        var p = c.Transform.Position;
        if (!is_inside(p))
        {
            return_player(c);
            return;
        }

        // a safe place is one stood on at or above the ground: a body sinking through the ground can
        // still read as grounded on the way down
        var motor = c.tp_character;
        if (motor != null && motor.m_IsGrounded && !c.Drive && p.Y >= ground_y - 0.5f && Time.GameTime >= next_safe_sample)
        {
            next_safe_sample = Time.GameTime + 0.5f;
            last_safe_player_position = p;
            has_safe_position = true;
        }
    }

    private void return_player(Player_Tps_Controller c)
    {
        returns++;
        // out again straight after a return: that place is no good, start over from home
        bool again = Time.GameTime - last_player_return < 1f;
        last_player_return = Time.GameTime;
        if (again) has_safe_position = false;
        var to = has_safe_position ? last_safe_player_position : c.player_default_home_pos;
        // a little way in from where it stood, so whatever carried it out does not at once again
        var centre = new Vector3((min_x + max_x) * 0.5f, to.Y, (min_z + max_z) * 0.5f);
        var inward = centre - to;
        if (inward.LengthSquared() > 9f) to += Vector3.Normalize(inward) * 2f;
        Log.Warning($"the player left the world at {c.Transform.Position}; returned to {to}");
        // in a car, the car goes back with the player in it
        var moved = c.Drive && c.Transform.Parent != null ? c.Transform.Root : c.Transform;
        place(moved, to + new Vector3(0f, 0.2f, 0f));
    }

    private void sweep_bodies()
    {
        var scene = GameObject.Scene;
        if (scene == null) return;
        var all = scene.AllObjects;
        for (int i = 0; i < all.Count; i++)
        {
            var go = all[i];
            if (go == null || !go.ActiveInHierarchy || is_inside(go.Transform.Position)) continue;
            var body = go.GetComponent<Rigidbody>();
            if (body == null || body.IsKinematic) continue;
            send_back(go);
        }
    }

    private void send_back(GameObject go)
    {
        Log.Warning($"'{go.Name}' left the world at {go.Transform.Position}");
        var root = go.Transform.Root.GameObject;
        if (root.CompareTag("Player")) return; // the frame check handles the player
        var car = root.GetComponent<main_car_ai_script>();
        if (car != null && car.check_player) return; // the player's car goes back with the player
        returns++;
        if (car != null || root.GetComponent<EnemySubscribe>() != null)
        {
            root.SetActive(false); // its pool wakes it somewhere sound later
            return;
        }

        var p = go.Transform.Position;
        float x = float.IsFinite(p.X) ? Math.Clamp(p.X, min_x + 2f, max_x - 2f) : (min_x + max_x) * 0.5f;
        float z = float.IsFinite(p.Z) ? Math.Clamp(p.Z, min_z + 2f, max_z - 2f) : (min_z + max_z) * 0.5f;
        place(go.Transform, new Vector3(x, ground_y + 1f, z));
    }

    private void place(Transform t, Vector3 to)
    {
        t.Position = to;
        t.GameObject.GetComponentsInChildren(true, bodies);
        foreach (var body in bodies)
        {
            if (body.IsKinematic) continue;
            body.Velocity = Vector3.Zero;
            body.AngularVelocity = Vector3.Zero;
        }
        bodies.Clear();
    }
}
