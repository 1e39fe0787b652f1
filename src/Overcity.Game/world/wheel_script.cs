using System.Numerics;
using Overcity.Engine;

namespace Overcity.Game;

/// <summary>
/// One wheel: a ray down gives the ground contact, the visual wheel follows the ground within its
/// suspension range, turns with the steering and spins with the forward speed.
/// </summary>
public class wheel_script : Behaviour
{
    public GameObject body_and_wheel_meshes;
    public GameObject turnObj;
    public GameObject wheelObj;
    public bool frontTire;
    public float wheelHangDistance = 1;
    public float suspensionRange;
    public float radius;
    public Vector3 goalPos;
    public Vector3 WheelstartPos;
    public bool touchGround;

    [NonSerialized] private main_car_ai_script car;
    private const float RayReach = 10f;

    public override void Start()
    {
        if (wheelObj != null) WheelstartPos = wheelObj.Transform.LocalPosition;
        goalPos = Transform.Position;
        var sphere = GetComponent<SphereCollider>();
        radius = sphere != null ? sphere.Radius : 0;
        suspensionRange = radius / 3 * wheelHangDistance;
        touchGround = false;
        car = body_and_wheel_meshes != null ? body_and_wheel_meshes.GetComponent<main_car_ai_script>() : null;
    }

    public override void Update()
    {
        float d;
        // Anything farther than the suspension range counts the same (no contact, wheel fully
        // hung), so a ray of a few metres decides exactly what an endless one would, far cheaper.
        if (Physics.Raycast(Transform.Position, -Transform.Up, out var hit, radius + RayReach))
        {
            d = hit.Distance - radius;
            if (d <= suspensionRange && !touchGround) SetGround(true);
            if (d > suspensionRange && touchGround) SetGround(false);
        }
        else
        {
            if (touchGround) SetGround(false);
            d = 10;
        }

        if (wheelObj == null) return;
        var wheel = wheelObj.Transform;
        goalPos = WheelstartPos - new Vector3(0, Math.Clamp(d, 0, suspensionRange), 0);
        float dt = Time.DeltaTime;
        float t = wheel.LocalPosition.Y < goalPos.Y ? dt * 14 : dt * 10;
        wheel.LocalPosition = Vec3.Lerp(wheel.LocalPosition, goalPos, t);

        if (turnObj != null && car != null)
        {
            var q = wheel.LocalRotation;
            turnObj.Transform.LocalRotation = Quat.Euler(q.X, car.inputX * 33, q.Z);
        }
        if (car != null) wheel.Rotate(Vector3.UnitX, car.zVel * dt * 100, Space.Self);
    }

    /// <summary>Every wheel writes all four contact flags: the car follows whichever wheel changed last.</summary>
    public void SetGround(bool b)
    {
        touchGround = b;
        if (car == null && body_and_wheel_meshes != null) car = body_and_wheel_meshes.GetComponent<main_car_ai_script>();
        if (car == null) return;
        car.touchLB = b;
        car.touchLF = b;
        car.touchRB = b;
        car.touchRF = b;
    }
}
