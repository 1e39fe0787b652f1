/*
 * Tallies tagged colliders per car, so count rises when a car's first collider enters and falls
 * when its last one leaves. Both trigger handlers reduce a collider to its car through car_root,
 * and the tally holds only while they agree on that key. The fifth car latches done, completes the
 * mission and destroys the label, after which both handlers return at once.
 */
using System.Globalization;
using Overcity.Engine;

namespace Overcity.Game;

/// <summary>
/// The drop-off zone of the steal-five-cars objective: counts the cars standing inside; the fifth
/// completes the mission. A car is counted once however many of its colliders are inside (a car has
/// several tagged colliders: counting colliders would finish the job with one car).
/// </summary>
public class Car_Trigger_stay_mission_based : Behaviour
{
    public Mission_Generic_System mission_system;
    public UIText steal_car_text;
    [NonSerialized] public int count;

    public const int cars_needed = 5;

    /// <summary>
    /// Keyed by car_root's result; a stored value is at least 1, since the last exit removes the
    /// entry. Stays null until the first tagged entry.
    /// </summary>
    [NonSerialized] private Dictionary<GameObject, int> colliders_inside;
    [NonSerialized] private bool done;

    public override void Start()
    {
        if (steal_car_text == null) return;
        steal_car_text.Text = "Steal 5 cars & leave those to destiny\nSteal Cars : 5 / " + count.ToString(CultureInfo.InvariantCulture);
        steal_car_text.GameObject.SetActive(true);
    }

    private static GameObject car_root(Collider other)
    {
        var car = other.GameObject.GetComponentInParent<main_car_ai_script>();
        return car != null ? car.GameObject : other.GameObject;
    }

    public override void OnTriggerEnter(Collider other)
    {
        if (done || other == null || !other.GameObject.CompareTag("AI_Cars")) return;
        var root = car_root(other);
        colliders_inside ??= new Dictionary<GameObject, int>();
        // A car with three tagged colliders goes 0, 1, 2 here; only the 0 gets past the return
        // below and raises count.
        colliders_inside.TryGetValue(root, out int inside);
        colliders_inside[root] = inside + 1;
        if (inside > 0) return;

        count++;
        if (steal_car_text != null) steal_car_text.GameObject.SetActive(true);
        var car = root.GetComponent<main_car_ai_script>();
        if (car != null && car.Sensor_collider != null) car.Sensor_collider.SetActive(false);
        show_count();
        if (count > cars_needed - 1)
        {
            // Set before Mission_Complete, so trigger events that follow can neither count again
            // nor touch the destroyed label.
            done = true;
            if (mission_system != null) mission_system.Mission_Complete();
            if (steal_car_text != null) Destroy(steal_car_text.GameObject);
        }
    }

    public override void OnTriggerExit(Collider other)
    {
        if (done || other == null || !other.GameObject.CompareTag("AI_Cars")) return;
        var root = car_root(other);
        if (colliders_inside == null || !colliders_inside.TryGetValue(root, out int inside)) return;
        if (inside > 1)
        {
            colliders_inside[root] = inside - 1;
            return;
        }
        colliders_inside.Remove(root);
        count--;
        show_count();
    }

    private void show_count()
    {
        if (steal_car_text != null) steal_car_text.Text = "Steal Cars : 5 / " + count.ToString(CultureInfo.InvariantCulture);
    }
}
