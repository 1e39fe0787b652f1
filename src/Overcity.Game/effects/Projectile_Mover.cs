using System.Numerics;
using Overcity.Engine;

namespace Overcity.Game;

/// <summary>
/// A thrown energy projectile: it flies the way the camera looks, slowing by <see cref="Dampeen"/>,
/// and when the line toward the crosshair meets something within its next step (plus 5 m) it
/// strikes it with the player's energy hit and shows its hit effects there.
/// </summary>
public class Projectile_Mover : Behaviour
{
    public float Distance = 30f;
    public float Speed = 1f;
    public float Dampeen;
    public float MinSpeed = 1f;
    public float TimeDelay;
    public LayerMask CollidesWith = Physics.AllLayers;
    public GameObject[] EffectsOnHit = Array.Empty<GameObject>();
    public float CollisionOffset;
    public float DestroyTimeDelay = 5f;
    public bool CollisionEffectInWorldSpace = true;
    public GameObject[] DeactivatedObjectsOnHit = Array.Empty<GameObject>();
    public float HUE = -1f;
    public List<GameObject> CollidedInstances = new();
    public Vector3 startPositionLocal;
    public Transform t;
    public Vector3 oldPos;
    public bool isCollided;
    public bool isOutDistance;
    public Quaternion startQuaternion = Quaternion.Identity;
    public float currentSpeed;
    public float currentDelay;
    public bool isInitialized;
    public bool skipFirstFrame;

    /// <summary>Raised with the hit when the projectile strikes something.</summary>
    public event Action<RaycastHit> CollisionEnter;

    /// <summary>Where the flight began, in the world (the first frame after activation).</summary>
    [NonSerialized] private Vector3 start_position;

    public override void Awake() => t = Transform;

    public override void Start() => isInitialized = true;

    public override void OnEnable()
    {
        // the thrower places the projectile after switching it on: the start is taken a frame later
        skipFirstFrame = true;
        isCollided = false;
        isOutDistance = false;
        currentSpeed = Speed;
        currentDelay = 0f;
        CollidedInstances.Clear();
        foreach (var go in DeactivatedObjectsOnHit)
        {
            if (go != null) go.SetActive(true);
        }
    }

    public override void Update()
    {
        if (skipFirstFrame)
        {
            skipFirstFrame = false;
            startPositionLocal = t.LocalPosition;
            startQuaternion = t.Rotation;
            start_position = t.Position;
            oldPos = start_position;
            return;
        }
        currentDelay += Time.DeltaTime;
        if (currentDelay < TimeDelay || isCollided) return;

        float dt = Time.DeltaTime;
        currentSpeed = Mathx.Clamp(currentSpeed - Speed * Dampeen * dt, MinSpeed, Speed);
        var forward_step = new Vector3(0f, 0f, currentSpeed * dt);
        var main = Camera.Main;
        var step = main != null ? Vector3.Transform(forward_step, main.Transform.Rotation) : Vector3.Transform(forward_step, t.Rotation);
        var reach = Vector3.Transform(forward_step, t.Rotation);

        var player = Player_Tps_Controller.tps_controller;
        if (player != null && player.crosshair != null
            && Physics.Raycast(t.Position, player.crosshair.Position - t.Position, out var hit, float.PositiveInfinity, CollidesWith)
            && hit.Distance <= reach.Length() + 5f)
        {
            player.siren_head_attack(hit);
            strike(hit);
            return;
        }

        float travelled = Vector3.Distance(t.Position, start_position);
        if (travelled <= Distance || isOutDistance)
        {
            t.Position = oldPos + step;
        }
        else
        {
            // held at its range along the way it went
            isOutDistance = true;
            t.Position = start_position + Vec3.SafeNormalize(t.Position - start_position) * Distance;
        }
        oldPos = t.Position;
    }

    private void strike(in RaycastHit hit)
    {
        isCollided = true;
        t.Position = hit.Point;
        oldPos = hit.Point;
        var rotation = hit.Normal.LengthSquared() > 1e-6f ? Quat.LookRotation(hit.Normal) : Quaternion.Identity;
        foreach (var template in EffectsOnHit)
        {
            if (template == null) continue;
            var instance = Instantiate(template, hit.Point + hit.Normal * CollisionOffset, rotation);
            Effect_recolour.apply(instance, HUE);
            if (!CollisionEffectInWorldSpace) instance.Transform.SetParent(t, true);
            Destroy(instance, DestroyTimeDelay);
            CollidedInstances.Add(instance);
        }
        foreach (var go in DeactivatedObjectsOnHit)
        {
            if (go != null) go.SetActive(false);
        }
        CollisionEnter?.Invoke(hit);
    }
}
