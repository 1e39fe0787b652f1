using Overcity.Engine;

namespace Overcity.Game;

/// <summary>The trigger volume ahead of a car: it brakes for the player and other cars in front.</summary>
public class front_sensor_trigger : Behaviour
{
    public main_car_ai_script parent_script;

    public override void Start()
    {
        var parent = Transform.Parent;
        parent_script = parent != null ? parent.GameObject.GetComponent<main_car_ai_script>() : null;
    }

    public override void OnTriggerEnter(Collider other)
    {
        var go = other.GameObject;
        if ((go.CompareTag("Player") || go.CompareTag("AI_Cars")) && parent_script != null)
        {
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
        if ((go.CompareTag("Player") || go.CompareTag("AI_Cars")) && parent_script != null) parent_script.No_Brake();
    }
}
