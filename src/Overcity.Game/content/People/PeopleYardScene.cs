using System.Collections;
using System.Numerics;
using Overcity.Engine;

namespace Overcity.Game.Content;

/// <summary>
/// "PeopleYard": a short street with a loop path and a handful of people walking it, placed
/// directly (there is no population here). A scripted shot at the nearest pedestrian shows the
/// hit reaction, the alarm, the ragdoll fall, the money drop and the return to the pool.
/// </summary>
public static class PeopleYardScene
{
    public const string Name = "PeopleYard";

    public static void Register() => SceneManager.Register(Name, Build);

    /// <summary>The loop the people walk: a 36 × 10 m rectangle with a node every few metres.</summary>
    public static List<Vector3> LoopPoints()
    {
        var pts = new List<Vector3>();
        for (int i = 0; i <= 6; i++) pts.Add(new Vector3(-18f + 6f * i, 0.15f, -5f));
        pts.Add(new Vector3(18f, 0.15f, 0f));
        for (int i = 6; i >= 0; i--) pts.Add(new Vector3(-18f + 6f * i, 0.15f, 5f));
        pts.Add(new Vector3(-18f, 0.15f, 0f));
        return pts;
    }

    public static void Build(Scene scene)
    {
        Game_layers.ApplyCollisionRules();
        EnemySubscribe.radius_to_destroy_human = 80;
        RenderSettings.Reset();
        var sun = new GameObject("Sun");
        var light = sun.AddComponent<Light>();
        light.Type = LightType.Directional;
        light.Intensity = 1.1f;
        sun.Transform.Rotation = Quat.Euler(50, -30, 0);

        var cam = new GameObject("Main Camera") { Tag = Camera.MainCameraTag };
        var c = cam.AddComponent<Camera>();
        c.FieldOfView = 60;
        c.NearClipPlane = 0.2f;
        c.FarClipPlane = 300;
        cam.Transform.Position = new Vector3(0f, 7f, -22f);
        cam.Transform.LookAt(new Vector3(0f, 0.5f, -1f));
        cam.AddComponent<AudioListener>();

        Slab("Road", new Vector3(0f, -0.1f, 0f), new Vector3(90f, 0.2f, 50f), new Color(0.22f, 0.22f, 0.24f));
        Slab("Sidewalk South", new Vector3(0f, 0.075f, -5f), new Vector3(44f, 0.15f, 3.5f), new Color(0.62f, 0.6f, 0.56f));
        Slab("Sidewalk North", new Vector3(0f, 0.075f, 5f), new Vector3(44f, 0.15f, 3.5f), new Color(0.62f, 0.6f, 0.56f));
        var nav = new GameObject("Walkable");
        var area = nav.AddComponent<NavSurfaceArea>();
        area.Size = new Vector2(90f, 50f);
        area.Height = 0f;
        // the sidewalks are walkable at their own top, or the people would walk sunk into the kerb
        Walkable("Walkable Sidewalk South", new Vector3(0f, 0f, -5f), new Vector2(44f, 3.5f), 0.15f);
        Walkable("Walkable Sidewalk North", new Vector3(0f, 0f, 5f), new Vector2(44f, 3.5f), 0.15f);

        var player = new GameObject("Player") { Tag = "Player", Layer = Game_layers.Player };
        player.Transform.Position = new Vector3(0f, 0f, -12f);
        var body = new GameObject("Player Body");
        body.Transform.SetParent(player.Transform, false);
        body.Transform.LocalPosition = new Vector3(0f, 0.9f, 0f);
        body.Transform.LocalScale = new Vector3(0.6f, 0.9f, 0.6f);
        var pr = body.AddComponent<MeshRenderer>();
        pr.Mesh = Mesh.Capsule;
        pr.Material = new Material("hero", new Color(0.8f, 0.1f, 0.15f));

        var path = CityPaths.BuildPath(null, "Yard Loop", PathKind.Pedestrian, LoopPoints());
        var director = new GameObject("Yard Director").AddComponent<PeopleYardDirector>();
        director.path = path;
        director.people = PeoplePool.CreateCrowd(10);
        PathOverlay.Show(true);
        scene.GetSystem<PathOverlaySystem>();
    }

    private static void Walkable(string name, Vector3 at, Vector2 size, float height)
    {
        var go = new GameObject(name);
        go.Transform.Position = at;
        var area = go.AddComponent<NavSurfaceArea>();
        area.Size = size;
        area.Height = height;
    }

    private static void Slab(string name, Vector3 center, Vector3 size, Color color)
    {
        var go = new GameObject(name);
        go.Transform.Position = center;
        go.Transform.LocalScale = size;
        var r = go.AddComponent<MeshRenderer>();
        r.Mesh = Mesh.Box;
        r.Material = new Material(name, color);
        go.AddComponent<BoxCollider>();
    }
}

/// <summary>Wakes the yard's people along the loop once they are asleep, then fires the demonstration shots.</summary>
public class PeopleYardDirector : Behaviour
{
    public Path_maker path;
    public List<GameObject> people = new();
    /// <summary>Seconds after the start of the first (wounding) and the second (lethal) shot; negative: no shots.</summary>
    public float first_shot = 5f, second_shot = 6.5f;
    public GameObject shot_person;

    public override void Start() => StartCoroutine(run());

    private IEnumerator run()
    {
        yield return null; // the people put themselves to sleep at their start
        int n = path.Transform.ChildCount;
        for (int i = 0; i < people.Count; i++)
        {
            var node = path.Transform.GetChild(i * n / Math.Max(1, people.Count) % n);
            PeoplePool.Place(people[i], node);
        }
        if (first_shot < 0f) yield break;
        yield return new WaitForSeconds(first_shot);
        shot_person = nearest_civilian();
        if (shot_person == null) yield break;
        shoot(shot_person, 40);
        yield return new WaitForSeconds(second_shot - first_shot);
        shoot(shot_person, 100);
    }

    private GameObject nearest_civilian()
    {
        var player = GameObject.FindWithTag("Player");
        var from = player != null ? player.Transform.Position : Vector3.Zero;
        GameObject best = null;
        float bestSq = float.PositiveInfinity;
        foreach (var p in people)
        {
            if (p == null || !p.ActiveInHierarchy || !p.CompareTag("Enemy_Civilian")) continue;
            float sq = (p.Transform.Position - from).LengthSquared();
            if (sq < bestSq) { bestSq = sq; best = p; }
        }
        return best;
    }

    /// <summary>What the player's gun does to a person it hits: hit reaction, damage, alarm, offence on a kill.</summary>
    private static void shoot(GameObject person, int damage)
    {
        if (person == null || !person.ActiveInHierarchy) return;
        var anim = person.GetComponent<Animator>();
        if (anim != null) anim.SetBool("hit_impact", true);
        var health = person.GetComponent<Generic_Health_System>();
        if (health != null) health.health_system_ai_ragdoll(damage);
        var c = person.GetComponent<EnemySubscribe>();
        if (c != null) c.which_action_behaviour_should_perform_next(GameObject.FindWithTag("Player"), 30);
        if (health != null && health.health <= 0 && AI_Manager.ai_manager_singleton != null) AI_Manager.ai_manager_singleton.police_five_stars();
    }
}
