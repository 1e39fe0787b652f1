/*
 * Populates the streets from pools built once: Start clones the templates, then coroutines search
 * for path nodes around the manager and hand one to a Create_ operation, which checks for
 * obstruction and caps, moves a sleeping clone there and wakes it. Two car passes and two
 * pedestrian passes run as relays, each waiting and then starting its partner by name. Officers
 * come from a pool too, but their chains follow the star level, and police cars are instantiated
 * as needed. Node buffers, frustum planes and counters are shared between routines, so a scan must
 * finish before its routine yields.
 */
using System.Collections;
using System.Numerics;
using Overcity.Engine;

namespace Overcity.Game;

/// <summary>The wanted level: zero to five police stars.</summary>
public enum five_star_police
{
    /// <summary>
    /// The numbers matter: the wanted code uses them as indexes into its threshold and countdown
    /// tables, divides them by 5 for the bar fill (third star gives 0.6) and compares them by
    /// order.
    /// </summary>
    zero_star = 0,
    first_star = 1,
    secnd_star = 2,
    third_star = 3,
    fourth_star = 4,
    fifth_star = 5,
}

/// <summary>
/// Fills the city around itself: pools of traffic cars, pedestrians and officers, woken one at a
/// time at lane and sidewalk nodes near the edge of the camera's view and behind it. Also keeps
/// the wanted level (see AI_Manager.Wanted.cs).
/// </summary>
public partial class AI_Manager : Behaviour
{
    public static AI_Manager ai_manager_singleton;
    /// <summary>
    /// Clones made at start, which bounds how many cars can ever be awake; cars below is the
    /// separate limit tested on each placement.
    /// </summary>
    public int total_cars_pool_spawned;
    public int cars;
    public int police_cars;
    public int total_human_pool_spawned;
    public int human;
    public int Police_human;
    public int default_police_human;
    public GameObject[] cars_ai = Array.Empty<GameObject>();
    public GameObject[] police_cars_ai = Array.Empty<GameObject>();
    public GameObject[] humans_ai = Array.Empty<GameObject>();
    public GameObject[] police_humans_ai = Array.Empty<GameObject>();
    public List<GameObject> all_cars_spawned = new();
    public List<GameObject> all_ai_characters_spawned = new();
    public List<GameObject> all_ai_police_characters_spawned = new();
    /// <summary>
    /// Serves both as the search radius for lane nodes and, copied in Start, as the distance at
    /// which cars are recycled.
    /// </summary>
    public int radius_for_creating_ai_cars;
    public int radius_for_creating_ai_humans;
    public float radius_avoid_near_obstacle;
    public float radius_avoid_near_human;
    /// <summary>
    /// A mask of -1 has every bit set, so an unconfigured mask matches all layers.
    /// </summary>
    public LayerMask mask_for_forward_path = -1;
    public LayerMask mask_for_backward_path = -1;
    public LayerMask mask_for_near_cars = -1;
    public LayerMask mask_for_near_human = -1;
    public LayerMask mask_for_humanai_path = -1;
    public UIImage police_star_img;
    public static five_star_police police_star;
    public int count_police_active_cars;
    public GameObject cop_car;
    /// <summary>
    /// Seconds left until the stars drop. LateUpdate counts it down, and reaching zero clears the
    /// whole level at once, not one star at a time.
    /// </summary>
    public static float timer_decrement_police_stars;
    public static int counter_increment_star;
    public int repeat_for_cars_ai;
    public int repeat_for_humans_ai;
    public int get_node_of_transform;
    /// <summary>
    /// Only the entries below the count returned by the latest search are current; later slots may
    /// still hold colliders from an earlier, larger result.
    /// </summary>
    public Collider[] ai_path_nodes = Array.Empty<Collider>();
    public Collider[] human_ai_path_nodes = Array.Empty<Collider>();
    public Collider[] avoid_near_obstacle = Array.Empty<Collider>();
    public float distance_human_ai;
    public float distance_sqrt_human_ai;
    public Vector3 manual_distance_human_ai;
    public float distance_car_fwd_ai;
    public float distance_sqrt_car_fwd_ai;
    public Vector3 manual_distance_car_fwd_ai;
    public float distance_car_bwd_ai;
    public float distance_sqrt_car_bwd_ai;
    public Vector3 manual_distance_car_bwd_ai;
    /// <summary>
    /// Remembers which side of the view edge the forward pass took last, so successive placements
    /// alternate between a node in view and one out of view.
    /// </summary>
    public bool visible_fwd;
    public bool visible_bwd;
    public int random_car;
    public int random_human;
    public static bool create_car_or_not;
    public static bool create_human_or_not;
    /// <summary>
    /// Set when a car is woken or a police car is requested, and cleared by the car passes after
    /// their wait; while it is set those passes place nothing.
    /// </summary>
    public static bool once;
    public static bool once_human_ai;
    public static bool once_police_ai;
    public float random_starting_distance;
    public GameObject Player;
    public Vector3 random_direction;
    public static int count;
    public Camera cam;
    /// <summary>
    /// Running sums, not plain counts: each Create_ operation adds the members now active to what
    /// the previous call left here. The combined cap reads all three.
    /// </summary>
    public int traffic_car_counter;
    public int traffic_human_counter;
    public int traffic_police_counter;
    public static int quality_level;

    // The node searches fill fixed buffers so a scan allocates nothing; the counts say how much of
    // each buffer the last search filled.
    private const int NodeBufferSize = 1024;
    [NonSerialized] private int ai_path_nodes_count;
    [NonSerialized] private int human_ai_path_nodes_count;
    [NonSerialized] private readonly Plane3[] frustum = new Plane3[6];
    [NonSerialized] private WaitForSeconds wait_1s, wait_2s, wait_4s, wait_5s;

    public override void Awake()
    {
        // The first manager to wake keeps the static reference; a later one does not replace it.
        if (ai_manager_singleton == null) ai_manager_singleton = this;
        cam = Camera.Main;
        EnsureBuffers();
    }

    public override void Start()
    {
        // May stay null without a tagged player; the placement code then measures from the manager
        // and gives officers no target.
        Player = GameObject.FindWithTag("Player");
        default_police_human = Police_human;
        int q = Application.QualityLevel;
        // A level outside 0 to 3 leaves the earlier value in place. Only 0 widens the combined
        // cap.
        if (q >= 0 && q <= 3) quality_level = q;
        EnsureBuffers();
        if (cam == null) cam = Camera.Main;

        all_cars_spawned = new List<GameObject>();
        FillPool(cars_ai, total_cars_pool_spawned, all_cars_spawned, ref repeat_for_cars_ai);

        all_ai_characters_spawned = new List<GameObject>();
        all_ai_police_characters_spawned = new List<GameObject>();
        FillPool(humans_ai, total_human_pool_spawned, all_ai_characters_spawned, ref repeat_for_humans_ai);

        // One officer per template, without repeats: Police_human = 6 with 4 templates gives at
        // most 4. Both officer tags must therefore occur among the first Police_human templates
        // for both kinds to be available.
        for (int j = 0; j < Police_human && j < police_humans_ai.Length; j++)
        {
            var template = police_humans_ai[j];
            if (template == null) continue;
            var clone = Instantiate(template, template.Transform.Position, Quaternion.Identity);
            clone.SetActive(true);
            all_ai_police_characters_spawned.Add(clone);
        }

        // People and cars are recycled at the same radius in which their nodes are searched. The
        // arrival fill also reads the car radius to skip nodes too far from the camera.
        main_car_ai_script.radius_to_destroy_vehicle = radius_for_creating_ai_cars;
        EnemySubscribe.radius_to_destroy_human = radius_for_creating_ai_humans;

        // The arrival fill waits one step before it acts, because the clones just made are still
        // active and only sleeping ones can be placed.
        StartCoroutine(arrival());
        StartCoroutine("update_ai");
        StartCoroutine("update_human_ai");
        // the passes start each other by name a second later, in play: looked up now
        PrepareCall("update_ai_backward_path");
        PrepareCall("update_human_ai_back");
        PrepareCall("Update_police_ai");

        if (police_star_img != null) police_star_img.FillAmount = 0;
        counter_increment_star = 0;
        police_star = five_star_police.zero_star;
    }

    /// <summary>
    /// Builds a pool of up to total clones. The index is passed by reference, so the caller's field
    /// ends up holding the last template chosen.
    /// </summary>
    private static void FillPool(GameObject[] templates, int total, List<GameObject> into, ref int index)
    {
        if (templates == null || templates.Length == 0) return;
        for (int i = 0; i < total; i++)
        {
            // Each template is used once before repeats are drawn at random: with 3 templates and
            // a total of 5, clones 0 to 2 take templates 0 to 2 and the last two are random. An
            // empty slot is skipped, which leaves the pool smaller.
            index = i < templates.Length ? i : GameRandom.Range(0, templates.Length);
            var template = templates[index];
            if (template == null) continue;
            var clone = Instantiate(template, template.Transform.Position, Quaternion.Identity);
            clone.SetActive(true);
            into.Add(clone);
        }
    }

    /// <summary>
    /// Called at the head of each scan so that it works whatever ran before it. Arrays only grow,
    /// and the wait objects are made once and reused by the routines.
    /// </summary>
    private void EnsureBuffers()
    {
        if (ai_path_nodes.Length < NodeBufferSize) ai_path_nodes = new Collider[NodeBufferSize];
        if (human_ai_path_nodes.Length < NodeBufferSize) human_ai_path_nodes = new Collider[NodeBufferSize];
        if (avoid_near_obstacle.Length < 64) avoid_near_obstacle = new Collider[64];
        wait_1s ??= new WaitForSeconds(1);
        wait_2s ??= new WaitForSeconds(2);
        wait_4s ??= new WaitForSeconds(4);
        wait_5s ??= new WaitForSeconds(5);
    }

    /// <summary>Refreshes the frustum planes of the manager's camera; false without a camera.</summary>
    private bool UpdateFrustum()
    {
        // Looks the camera up again when there is none, so a camera that appears after Start is
        // still picked up.
        if (cam == null) cam = Camera.Main;
        if (cam == null) return false;
        GeometryUtility.CalculateFrustumPlanes(cam, frustum);
        return true;
    }

    /// <summary>
    /// Tests against the planes from the last UpdateFrustum, so call that first in a scan. Without
    /// a camera each node counts as out of view: the in-view pedestrian scan then finds nothing,
    /// while the hidden one accepts every node.
    /// </summary>
    private bool InView(Collider c, bool haveCamera) => haveCamera && GeometryUtility.TestPlanesAABB(frustum, c.Bounds);

    // --- car routines: a forward-lane pass and a backward-lane pass take turns, a second apart ---

    public IEnumerator update_ai()
    {
        EnsureBuffers();
        var centre = Transform.Position;
        ai_path_nodes_count = Physics.OverlapSphereNonAlloc(centre, radius_for_creating_ai_cars, ai_path_nodes, mask_for_forward_path);
        // A new minimum distance each pass keeps cars from always entering at the same ring. With
        // a radius of 80 and a draw of 50, a node 30 away is skipped and one 60 away is
        // considered.
        random_starting_distance = GameRandom.Range(12, radius_for_creating_ai_cars);
        bool haveCamera = UpdateFrustum();
        for (int i = 0; i < ai_path_nodes_count; i++)
        {
            var node = ai_path_nodes[i];
            if (node == null) continue;
            manual_distance_car_fwd_ai = node.Transform.Position - centre;
            distance_car_fwd_ai = manual_distance_car_fwd_ai.LengthSquared();
            distance_sqrt_car_fwd_ai = MathF.Sqrt(distance_car_fwd_ai);
            if (!(distance_sqrt_car_fwd_ai > random_starting_distance)) continue;
            bool v = InView(node, haveCamera);
            // With visible_fwd false the pass wants a node in view, with it true a hidden one.
            // Taking a node flips the flag even if the operation then refuses it, and the break
            // limits the pass to one attempt.
            if (v && !visible_fwd)
            {
                visible_fwd = true;
                if (!once) { Create_cars_intelligently(node.Transform); break; }
            }
            else if (!v && visible_fwd)
            {
                visible_fwd = false;
                if (!once) { Create_cars_intelligently(node.Transform); break; }
            }
        }
        yield return wait_1s;
        // The flag must be cleared before handing over, or the next pass could place nothing. The
        // partner is started by its name as text, so renaming either method breaks the relay and
        // stops traffic from renewing.
        once = false;
        StartCoroutine("update_ai_backward_path");
    }

    public IEnumerator update_ai_backward_path()
    {
        EnsureBuffers();
        var centre = Transform.Position;
        ai_path_nodes_count = Physics.OverlapSphereNonAlloc(centre, radius_for_creating_ai_cars, ai_path_nodes, mask_for_backward_path);
        random_starting_distance = GameRandom.Range(15, radius_for_creating_ai_cars);
        bool haveCamera = UpdateFrustum();
        for (int i = 0; i < ai_path_nodes_count; i++)
        {
            var node = ai_path_nodes[i];
            if (node == null) continue;
            manual_distance_car_bwd_ai = node.Transform.Position - centre;
            distance_car_bwd_ai = manual_distance_car_bwd_ai.LengthSquared();
            distance_sqrt_car_bwd_ai = MathF.Sqrt(distance_car_bwd_ai);
            if (!(distance_sqrt_car_bwd_ai > random_starting_distance)) continue;
            bool v = InView(node, haveCamera);
            // Opposite sense to the forward pass: with the flag false this one looks for a hidden
            // node first. As both flags start false, the forward lane begins in view and the
            // backward lane out of view.
            if (!v && !visible_bwd)
            {
                visible_bwd = true;
                if (!once) { Create_cars_intelligently(node.Transform); break; }
            }
            else if (v && visible_bwd)
            {
                visible_bwd = false;
                if (!once) { Create_cars_intelligently(node.Transform); break; }
            }
        }
        yield return wait_1s;
        once = false;
        StartCoroutine("update_ai");
    }

    // --- pedestrian routines: a node in view, then one out of view ---

    public IEnumerator update_human_ai()
    {
        // The two waits differ, giving a cycle of three seconds: a scan in view at 0 s, a hidden
        // one at 1 s, the next in view at 3 s.
        ScanHumans(inView: true);
        yield return wait_1s;
        once_human_ai = false;
        StartCoroutine("update_human_ai_back");
    }

    public IEnumerator update_human_ai_back()
    {
        ScanHumans(inView: false);
        yield return wait_2s;
        once_human_ai = false;
        StartCoroutine("update_human_ai");
    }

    private void ScanHumans(bool inView)
    {
        EnsureBuffers();
        human_ai_path_nodes_count = Physics.OverlapSphereNonAlloc(Transform.Position, radius_for_creating_ai_humans, human_ai_path_nodes, mask_for_humanai_path);
        bool haveCamera = UpdateFrustum();
        for (int i = 0; i < human_ai_path_nodes_count; i++)
        {
            var node = human_ai_path_nodes[i];
            // One test serves both passes: the node is skipped unless its visibility equals the
            // one asked for.
            if (node == null || InView(node, haveCamera) != inView) continue;
            if (!once_human_ai)
            {
                Create_humans_intelligently(node.Transform);
                // Set even when the operation refused the node, so each scan makes a single
                // attempt and a blocked node costs the whole turn.
                once_human_ai = true;
                break;
            }
        }
    }

    // --- spawn operations ---

    private bool Blocked(Vector3 at, float radius, int mask)
    {
        // Needed for a true answer: an empty result array could hold no hits, and each place would
        // look free. Only the number of hits is used, so 64 slots are ample.
        EnsureBuffers();
        return Physics.OverlapSphereNonAlloc(at, radius, avoid_near_obstacle, mask) > 0;
    }

    /// <summary>
    /// Counts members awake right now. Destroyed or missing entries are skipped, and an inactive
    /// parent makes a member count as asleep.
    /// </summary>
    private static int ActiveCount(List<GameObject> pool)
    {
        int n = 0;
        for (int i = 0; i < pool.Count; i++)
            if (pool[i] != null && pool[i].ActiveInHierarchy) n++;
        return n;
    }

    /// <summary>The combined cap: 15 counted members at the best quality, 10 at the others.</summary>
    private static bool CombinedCapAdmits(int total) => (total <= 15 && quality_level == 0) || total <= 10;

    /// <summary>
    /// Tries to wake one pooled car at a lane node. It returns nothing: create_car_or_not only says
    /// that the checks passed, so the arrival fill compares the active count before and after to
    /// learn whether a car appeared.
    /// </summary>
    public void Create_cars_intelligently(Transform current_node)
    {
        if (current_node == null) return;
        if (Blocked(current_node.Position, radius_avoid_near_obstacle, mask_for_near_cars))
        {
            create_car_or_not = false;
            return;
        }
        traffic_car_counter += ActiveCount(all_cars_spawned);
        if (traffic_car_counter > cars)
        {
            create_car_or_not = false;
            traffic_car_counter = 0;
            return;
        }
        // The other two counters are whatever their last operations left, not fresh counts. A
        // refusal clears only this operation's own sum.
        if (!CombinedCapAdmits(traffic_car_counter + traffic_human_counter + traffic_police_counter))
        {
            create_car_or_not = false;
            traffic_car_counter = 0;
            return;
        }
        create_car_or_not = true;
        // In the tutorial the checks still run and the flag is set, but no car is woken.
        if (Tutorial_ingame.tutorial_mode) return;
        traffic_car_counter = 0;

        int n = all_cars_spawned.Count;
        // Draws with repetition, so a free car can be missed: with 4 cars and one asleep, four
        // tries all miss about 32% of the time (0.75 to the fourth power). The bound keeps a fully
        // active pool from looping forever.
        for (int tries = 0; tries < n; tries++)
        {
            random_car = GameRandom.Range(0, n);
            var car = all_cars_spawned[random_car];
            if (car == null || car.ActiveInHierarchy) continue;
            car.Transform.Position = current_node.Position;
            var script = car.GetComponent<main_car_ai_script>();
            if (script != null)
            {
                // The car follows the node's parent as its path and starts at the node's place
                // among the siblings, so the third child gives index 2. Nodes must be direct
                // children of their path object.
                script.path_ref = current_node.Parent;
                script.currentnode = current_node.GetSiblingIndex();
            }
            once = true;
            // Woken last, so that position and path are already set when the car becomes active.
            car.SetActive(true);
            return;
        }
    }

    public void Create_humans_intelligently(Transform current_node)
    {
        if (current_node == null) return;
        if (Blocked(current_node.Position, radius_avoid_near_human, mask_for_near_human))
        {
            create_human_or_not = false;
            return;
        }
        // The sum stays after a success and is cleared only by a refusal. With human = 6, a
        // leftover of 4 and 3 people active, the sum is 7: refused and cleared, and the next call
        // counts from zero.
        traffic_human_counter += ActiveCount(all_ai_characters_spawned);
        if (traffic_human_counter > human)
        {
            create_human_or_not = false;
            traffic_human_counter = 0;
            return;
        }
        if (!CombinedCapAdmits(traffic_human_counter + traffic_police_counter + traffic_car_counter))
        {
            create_human_or_not = false;
            traffic_human_counter = 0;
            return;
        }
        create_human_or_not = true;
        if (Tutorial_ingame.tutorial_mode) return;

        int n = all_ai_characters_spawned.Count;
        for (int tries = 0; tries < n; tries++)
        {
            random_human = GameRandom.Range(0, n);
            var person = all_ai_characters_spawned[random_human];
            if (person == null || person.ActiveInHierarchy) continue;
            person.Transform.Position = current_node.Position;
            var npc = person.GetComponent<EnemySubscribe>();
            if (npc != null)
            {
                npc.path_ref = current_node.Parent;
                npc.currentnode = current_node.GetSiblingIndex();
            }
            person.SetActive(true);
            if (count >= 2) count = 0;
            return;
        }
    }

    /// <summary>
    /// Wakes one officer for a police chain. The combined cap is not tested here, only
    /// Police_human, but the police sum still takes room from cars and pedestrians in their own
    /// checks.
    /// </summary>
    public void Create_police_man_intelligently(Transform current_node)
    {
        if (current_node == null) return;
        if (Blocked(current_node.Position, radius_avoid_near_human, mask_for_near_human))
        {
            create_human_or_not = false;
            return;
        }
        traffic_police_counter += ActiveCount(all_ai_police_characters_spawned);
        if (traffic_police_counter > Police_human)
        {
            create_human_or_not = false;
            traffic_police_counter = 0;
            return;
        }
        create_human_or_not = true;
        if (Tutorial_ingame.tutorial_mode) return;

        // Five stars bring the army and lower levels the police. The tag picks the kind from the
        // mixed pool, and going through the list in order finds a sleeping match whenever there is
        // one.
        bool army = police_star == five_star_police.fifth_star;
        string wanted = army ? "Enemy_Army" : "Enemy_Police";
        for (int i = 0; i < all_ai_police_characters_spawned.Count; i++)
        {
            var officer = all_ai_police_characters_spawned[i];
            if (officer == null || officer.ActiveInHierarchy || !officer.CompareTag(wanted)) continue;
            officer.Transform.Position = current_node.Position;
            officer.SetActive(true);
            var npc = officer.GetComponent<EnemySubscribe>();
            if (npc != null)
            {
                // Applied after waking, so these values replace what the officer set while being
                // activated. Each kind gets only its own weapon flag.
                npc.ai_behaviour_action = AI_Behaviour_Actions.Melee_Fight_and_shooting;
                npc.target = Player != null ? Player.Transform : null;
                if (army) npc.can_shoot_big_guns = true;
                else npc.can_shoot_short_guns = true;
                npc.bullets_spawn_again_when_finished_and_respawn_enemy();
            }
            return;
        }
    }

    /// <summary>
    /// Adds a police car without checking view, distance or obstruction;
    /// place_police_car_out_of_view does that before calling.
    /// </summary>
    public void Create_police_cars_smartly(Transform current_node)
    {
        // At one or two stars no car comes, as the cap below is 0; the call starts another police
        // chain instead and holds back the traffic passes.
        if (police_star == five_star_police.first_star || police_star == five_star_police.secnd_star)
        {
            StartCoroutine("Update_police_ai");
            once = true;
        }
        int cap = police_star switch
        {
            five_star_police.third_star => 3,
            five_star_police.fourth_star => 5,
            five_star_police.fifth_star => 6,
            _ => 0,
        };
        if (cap == 0) return;
        if (count_police_active_cars < cap && current_node != null && police_cars_ai.Length > 0 && police_cars_ai[0] != null)
        {
            // Not pooled: a new car is made each time, and only from the first template.
            cop_car = Instantiate(police_cars_ai[0], current_node.Position, Quaternion.Identity);
            cop_car.Transform.Position = current_node.Position;
            var script = cop_car.GetComponent<main_car_ai_script>();
            if (script != null) script.police_car = true;
            // Must rise before the chain starts: from three stars on the chain can come back here
            // through place_police_car_out_of_view, and the cap ends that only if this car is
            // already counted.
            count_police_active_cars += 1;
            StartCoroutine("Update_police_ai");
        }
        // Reached even when the cap refused a car, so from three stars on each call holds ordinary
        // traffic back until a car pass clears the flag.
        once = true;
    }
}
