using System.Numerics;
using Overcity.Engine;
using Overcity.Game.Content;
using Overcity.Game.Tests.Player;

namespace Overcity.Game.Tests.Npc;

/// <summary>The full player on a walkable yard at the origin, facing +z, and armed people sent after it.</summary>
internal sealed class FirefightWorld : IDisposable
{
    public readonly PlayerWorld World;
    private readonly GameObject money;
    public Player_Tps_Controller C => World.C;
    public GameObject Player => World.PlayerObject;

    public FirefightWorld(Action<Scene> extra = null)
    {
        World = new PlayerWorld(extra: scene =>
        {
            Game_layers.ApplyCollisionRules();
            var nav = new GameObject("Walkable").AddComponent<NavSurfaceArea>();
            nav.Size = new Vector2(200f, 200f);
            extra?.Invoke(scene);
        });
        EnemySubscribe.radius_to_destroy_human = 1000;
        money = PeopleTemplates.CreateMoneyTemplate();
        World.Step(2);
    }

    public void Step(int frames = 1) => World.Step(frames);

    public void StepSeconds(float seconds) => World.Host.StepSeconds(seconds);

    /// <summary>
    /// A person of <paramref name="kind"/> woken at <paramref name="at"/> and set on the player with a
    /// known gun: <paramref name="bullets"/> in the clip (also the clip size) and <paramref name="reloads"/>.
    /// </summary>
    public EnemySubscribe Gunman(Vector3 at, int bullets = 12, int reloads = 3, PersonKind kind = PersonKind.Police)
    {
        var go = EngineObject.Instantiate(PeopleTemplates.Create(kind, 0, money));
        Step(); // start: it puts itself to sleep
        go.Transform.Position = at;
        go.SetActive(true);
        var p = go.GetComponent<EnemySubscribe>();
        p.ai_behaviour_action = AI_Behaviour_Actions.Melee_Fight_and_shooting;
        p.target = Player.Transform;
        p.can_shoot_short_guns = kind != PersonKind.Soldier;
        p.can_shoot_big_guns = kind == PersonKind.Soldier;
        p.selected_local_bullets = p.selected_local_bullets_remain_default = bullets;
        p.selected_max_reload = reloads;
        p.default_stoppingdistance = 6f;
        return p;
    }

    /// <summary>A solid wall across the line between the player and a person at +z.</summary>
    public static GameObject Wall(float z)
    {
        var wall = new GameObject("wall");
        wall.Transform.Position = new Vector3(0f, 1.5f, z);
        wall.AddComponent<BoxCollider>().Size = new Vector3(8f, 3f, 0.3f);
        return wall;
    }

    public void Dispose() => World.Dispose();
}
