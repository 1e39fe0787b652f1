using System.Numerics;
using Overcity.Engine;

namespace Overcity.Game.Content;

/// <summary>
/// The effects of people's guns: per gun, a muzzle effect (a flash sized for the gun and a tracer
/// that streaks toward the target) shared by every person carrying that gun, which the player's
/// pools copy and reuse; and the splashes a shot leaves on the player and on cars.
/// </summary>
public static class PeopleGunEffects
{
    private static readonly Dictionary<string, GameObject> MuzzleEffects = new(StringComparer.Ordinal);
    [KeptForTheRun] private static GameObject _bloodImpact;
    [KeptForTheRun] private static GameObject _carImpact;

    /// <summary>Tracer speed in metres per second: quick enough to read as a bullet, slow enough to be seen.</summary>
    public const float tracer_speed = 110f;

    // templates live in no scene and play never changes them: made once for the run
    public static GameObject BloodImpact => _bloodImpact != null ? _bloodImpact : _bloodImpact = GunArsenal.CreateBloodImpactTemplate();

    public static GameObject CarImpact => _carImpact != null ? _carImpact : _carImpact = GunArsenal.CreateCarImpactTemplate();

    /// <summary>The muzzle effect of the gun named <paramref name="gun"/>.</summary>
    public static GameObject MuzzleEffect(string gun, bool longGun)
    {
        if (MuzzleEffects.TryGetValue(gun, out var made) && made != null) return made;
        made = CreateMuzzleEffect(gun, longGun);
        MuzzleEffects[gun] = made;
        return made;
    }

    private static GameObject CreateMuzzleEffect(string gun, bool longGun)
    {
        bool shotgun = gun == "Shotgun";
        float size = shotgun ? 0.22f : longGun ? 0.16f : gun == "Revolver" ? 0.13f : 0.1f;
        var hot = shotgun ? new Color(1f, 0.7f, 0.3f) : longGun ? new Color(1f, 0.82f, 0.4f) : new Color(1f, 0.9f, 0.5f);

        var root = GameObject.CreateTemplate("npc_muzzle_" + gun);
        root.Layer = GunArsenal.ignore_raycast_layer;
        var life = root.AddComponent<npc_gun_effect>();
        life.flash_time = 0.05f;
        life.life_time = 0.3f;

        var flash = GameObject.CreateTemplate("flash");
        flash.Layer = GunArsenal.ignore_raycast_layer;
        flash.Transform.SetParent(root.Transform, false);
        flash.Transform.LocalPosition = new Vector3(0f, 0f, size * 0.6f);
        flash.Transform.LocalScale = new Vector3(size, size, size * (longGun ? 2.2f : 1.6f));
        var glow = flash.AddComponent<MeshRenderer>();
        glow.Mesh = Mesh.Sphere;
        glow.CastShadows = false;
        glow.Material = new Material("npc_muzzle_" + gun, hot) { Unlit = true, Emission = hot };
        life.flash = flash;

        var tracer = GameObject.CreateTemplate("tracer");
        tracer.Layer = GunArsenal.ignore_raycast_layer;
        tracer.Transform.SetParent(root.Transform, false);
        var fly = tracer.AddComponent<AI_towards_target>();
        fly.speed = tracer_speed;
        var line = tracer.AddComponent<LineRenderer>();
        line.StartWidth = shotgun ? 0.06f : 0.04f;
        line.EndWidth = shotgun ? 0.07f : 0.05f;
        line.Additive = true;
        line.UseWorldSpace = true;
        line.Enabled = false;
        var streak = tracer.AddComponent<tracer_streak>();
        streak.line = line;
        streak.length = longGun ? 7f : 5f;
        streak.fade_time = 0.25f;
        streak.color = new Color(1f, 0.93f, 0.62f, 1f);
        life.tracer = fly;

        root.SetActive(false);
        return root;
    }
}
