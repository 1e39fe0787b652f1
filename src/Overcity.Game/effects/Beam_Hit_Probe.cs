using System.Numerics;
using Overcity.Engine;

namespace Overcity.Game;

/// <summary>
/// A beam effect's hit test: a ray from the effect toward the crosshair; what it meets gets the
/// player's energy hit, and the hit effects appear (once) at the spot and follow it on later probes.
/// </summary>
public class Beam_Hit_Probe : Behaviour
{
    public float ProbeDistance = 100f;
    public GameObject[] Effects = Array.Empty<GameObject>();
    public float Offset;
    public float TimeDelay;
    public float DestroyTime = 3f;
    public bool UsePivotPosition;
    public bool UseNormalRotation = true;
    public bool IsWorldSpace = true;
    public bool RealTimeUpdateProbe;
    public bool DestroyAfterDisabling;
    public float HUE = -1f;
    public List<GameObject> CollidedInstances = new();
    public bool isInitialized;
    public bool canUpdate;

    /// <summary>Where the last probe struck (for the beam's look); <see cref="has_hit"/> says whether it did.</summary>
    [NonSerialized] public Vector3 last_hit_point;
    [NonSerialized] public bool has_hit;

    public override void Start()
    {
        isInitialized = true;
        schedule_probe();
    }

    public override void OnEnable()
    {
        if (!isInitialized) return;
        CollidedInstances.Clear();
        schedule_probe();
    }

    public override void OnDisable()
    {
        canUpdate = false;
        CancelInvoke(nameof(probe));
        if (!DestroyAfterDisabling) return;
        foreach (var instance in CollidedInstances)
        {
            if (instance != null) Destroy(instance);
        }
    }

    private void schedule_probe()
    {
        if (TimeDelay < 0.001f) probe();
        else Invoke(nameof(probe), TimeDelay);
    }

    public override void Update()
    {
        if (canUpdate) probe();
    }

    /// <summary>One probe: the ray, the energy hit, the hit effects placed.</summary>
    public void probe()
    {
        var player = Player_Tps_Controller.tps_controller;
        if (player != null && player.crosshair != null)
        {
            var from = Transform.Position;
            var direction = player.crosshair.Position - from;
            has_hit = Physics.Raycast(from, direction, out var hit, ProbeDistance, Physics.DefaultRaycastLayers);
            if (has_hit)
            {
                last_hit_point = hit.Point;
                var spawn = UsePivotPosition ? hit.Transform.Position : hit.Point + hit.Normal * Offset;
                player.siren_head_attack(hit);
                place_effects(spawn, hit.Normal);
            }
        }
        if (RealTimeUpdateProbe) canUpdate = true;
    }

    private void place_effects(Vector3 spawn, Vector3 normal)
    {
        bool turn = UseNormalRotation && normal.LengthSquared() > 1e-6f;
        var rotation = turn ? Quat.LookRotation(normal) : Quaternion.Identity;
        // copies that timed out count as gone, so a beam held longer than their life shows new ones
        CollidedInstances.RemoveAll(static i => i == null);
        if (CollidedInstances.Count == 0)
        {
            foreach (var template in Effects)
            {
                if (template == null) continue;
                var instance = Instantiate(template, spawn, rotation);
                Effect_recolour.apply(instance, HUE);
                if (!IsWorldSpace) instance.Transform.SetParent(Transform, true);
                if (DestroyTime > 1e-4f) Destroy(instance, DestroyTime);
                CollidedInstances.Add(instance);
            }
            return;
        }
        foreach (var instance in CollidedInstances)
        {
            if (instance == null) continue;
            instance.Transform.Position = spawn;
            if (turn) instance.Transform.Rotation = rotation;
        }
    }
}
