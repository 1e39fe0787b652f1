using Overcity.Engine;

namespace Overcity.Game;

// A traffic car that makes no way: it backs out, or goes back to the pool where nobody sees it.
public partial class main_car_ai_script
{
    /// <summary>Seconds with the throttle open and no way made before the car counts as stuck.</summary>
    public float stuck_seconds = 3f;
    /// <summary>How long a stuck car in view backs up before it tries again.</summary>
    public float reverse_seconds = 1.5f;
    /// <summary>Throttle while backing up (the drive force's sign and share).</summary>
    public float reverse_throttle = -0.6f;
    /// <summary>Greatest speed (m/s) while backing up.</summary>
    public float reverse_speed = 1.5f;
    /// <summary>Seconds standing braked before a car out of view is taken back (a queue behind a car that never moves).</summary>
    public float stuck_wait_seconds = 30f;
    /// <summary>Below this forward speed (m/s) the car is making no way.</summary>
    public float stuck_speed = 0.5f;

    public float stuck_timer;
    public float reverse_timer;
    public float wait_timer;

    [NonSerialized] private Plane3[] view_planes;
    [NonSerialized] private float last_car_contact = float.NegativeInfinity;

    public override void OnCollisionStay(Collision collision)
    {
        var go = collision.GameObject;
        if (go != null && (go.CompareTag("AI_Cars") || go.CompareTag("Five_Star"))) last_car_contact = Time.FixedTime;
    }

    private void Clear_stuck_state()
    {
        stuck_timer = 0f;
        reverse_timer = 0f;
        wait_timer = 0f;
        last_car_contact = float.NegativeInfinity;
    }

    /// <summary>
    /// Traffic only, after the throttle is set: backs a stalled car out, or puts it away when the camera
    /// does not see it. True when the car went back to the pool.
    /// </summary>
    private bool Recover_when_stuck()
    {
        float dt = Time.DeltaTime;
        if (reverse_timer > 0f)
        {
            reverse_timer -= dt;
            // back off at a crawl: whatever is behind is met gently
            inputY = zVel > -reverse_speed ? reverse_throttle : 0f;
            return false;
        }
        bool still = MathF.Abs(zVel) < stuck_speed;
        // nosed up against another car is a queue, not a stall: backing out would only ram it again
        bool queued = Time.FixedTime - last_car_contact < 0.25f;
        if (isbrake || queued)
        {
            // waiting is no fault, but a wait that never ends holds up everyone behind
            stuck_timer = 0f;
            wait_timer = still ? wait_timer + dt : 0f;
            if (wait_timer >= stuck_wait_seconds && !Seen_by_camera()) return Put_away_stuck();
            return false;
        }
        wait_timer = 0f;
        stuck_timer = still ? stuck_timer + dt : 0f;
        if (stuck_timer < stuck_seconds) return false;
        stuck_timer = 0f;
        if (!Seen_by_camera()) return Put_away_stuck();
        reverse_timer = reverse_seconds;
        inputY = reverse_throttle;
        Traffic_counters.reversed++;
        return false;
    }

    private bool Put_away_stuck()
    {
        Traffic_counters.recycled_stuck++;
        Clear_stuck_state();
        GameObject.SetActive(false);
        return true;
    }

    private bool Seen_by_camera()
    {
        var c = cam != null ? cam : Camera.Main;
        if (c == null) return false;
        view_planes ??= new Plane3[6];
        GeometryUtility.CalculateFrustumPlanes(c, view_planes);
        var body = main_body_collider != null ? main_body_collider.GetComponent<Collider>() : null;
        var bounds = body != null ? body.Bounds : new Bounds(Transform.Position, new System.Numerics.Vector3(2f, 1.5f, 4.5f));
        return GeometryUtility.TestPlanesAABB(view_planes, bounds);
    }
}
