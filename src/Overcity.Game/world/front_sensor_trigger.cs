using Overcity.Engine;

namespace Overcity.Game;

/// <summary>The trigger volume ahead of a car: it brakes for the player, people on foot and other cars in front.</summary>
public class front_sensor_trigger : Behaviour
{
    public main_car_ai_script parent_script;

    // what made the car brake, so its leaving releases the brake even if it changed on the way
    // (a person shot in front of the car turns into a ragdoll before its capsule leaves)
    [NonSerialized] private readonly List<Collider> braking_for = new(4);

    public override void Start()
    {
        var parent = Transform.Parent;
        parent_script = parent != null ? parent.GameObject.GetComponent<main_car_ai_script>() : null;
    }

    public override void OnDisable() => braking_for.Clear();

    public override void OnTriggerEnter(Collider other)
    {
        var go = other.GameObject;
        if ((go.CompareTag("Player") || go.CompareTag("AI_Cars") || is_person_on_foot(go)) && parent_script != null)
        {
            if (!braking_for.Contains(other)) braking_for.Add(other);
            parent_script.BrakeApply();
        }
        else if (go.CompareTag("props") && parent_script != null && parent_script.check_player)
        {
            var rb = other.AttachedRigidbody;
            if (rb != null && rb.IsKinematic) rb.IsKinematic = false;
        }
    }

    public override void OnTriggerExit(Collider other)
    {
        var go = other.GameObject;
        bool was = braking_for.Remove(other);
        if ((was || go.CompareTag("Player") || go.CompareTag("AI_Cars")) && parent_script != null) parent_script.No_Brake();
    }

    /// <summary>
    /// A person on foot (a pedestrian on a crossing): cars yield to them as to the player. A living
    /// person's capsule is on the people's layer; a dead one's is switched off, which ends the wait.
    /// </summary>
    private static bool is_person_on_foot(GameObject go) => go.Layer == Game_layers.Enemy;
}
