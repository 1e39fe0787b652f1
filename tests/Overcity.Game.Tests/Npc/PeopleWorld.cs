/*
 * Loads a small headless scene for the people tests and steps it on demand. Tests call Path for a
 * chain of nodes, Person for a sleeping character and then Wake to place that character on a node.
 * Each of these helpers steps the host once, so what it created or placed has been processed
 * before it returns.
 */
using System.Numerics;
using Overcity.Engine;
using Overcity.Game;
using Overcity.Game.Content;

namespace Overcity.Game.Tests.Npc;

/// <summary>A flat walkable yard with a camera, a player marker and helpers to make and wake people.</summary>
public sealed class PeopleWorld : IDisposable
{
    public readonly GameSession Session;
    public readonly HeadlessHost Host;
    public Camera Camera;
    public GameObject Player;
    public GameObject Money;

    public PeopleWorld(int radius = 100)
    {
        Session = new GameSession();
        Host = Session.Host;
        Host.Load(scene =>
        {
            Game_layers.ApplyCollisionRules();
            var ground = new GameObject("Ground");
            // Half the box's height below zero, which puts the walking surface at exactly height
            // 0.
            ground.Transform.Position = new Vector3(0f, -0.5f, 0f);
            ground.AddComponent<BoxCollider>().Size = new Vector3(400f, 1f, 400f);
            var nav = new GameObject("Walkable").AddComponent<NavSurfaceArea>();
            nav.Size = new Vector2(400f, 400f);
            var cam = new GameObject("Main Camera") { Tag = Camera.MainCameraTag };
            Camera = cam.AddComponent<Camera>();
            cam.Transform.Position = new Vector3(0f, 5f, -10f);
            Player = new GameObject("Player") { Tag = "Player", Layer = Game_layers.Player };
            Player.AddComponent<Player_Tps_Controller>();
            Player.Transform.Position = new Vector3(0f, 0f, -8f);
        });
        // A static field, so the radius applies to everyone and the most recently built world
        // decides it.
        EnemySubscribe.radius_to_destroy_human = radius;
        Money = PeopleTemplates.CreateMoneyTemplate();
    }

    public Path_maker Path(params Vector3[] points)
    {
        var p = CityPaths.BuildPath(null, "Path", PathKind.Pedestrian, points);
        Host.Step();
        return p;
    }

    /// <summary>A person of the kind, started (and so asleep in the pool).</summary>
    public EnemySubscribe Person(PersonKind kind = PersonKind.CivilianMan, int look = 0)
    {
        var t = PeopleTemplates.Create(kind, look, Money);
        var go = EngineObject.Instantiate(t);
        Host.Step();
        return go.GetComponent<EnemySubscribe>();
    }

    /// <summary>
    /// The node is a child index of the path, so it must be below the number of points given to
    /// Path.
    /// </summary>
    public void Wake(EnemySubscribe person, Path_maker path, int node)
    {
        PeoplePool.Place(person.GameObject, path.Transform.GetChild(node));
        Host.Step();
    }

    public void Dispose() => Session.Dispose();
}
