using System.Collections;
using Overcity.Engine;

namespace Overcity.Game;

// The wanted level: offences raise the stars, a countdown drops them back to zero, and police
// chains place officers out of the player's view while any star is shown.
public partial class AI_Manager
{
    /// <summary>Offences counted at the level below before the next star (index = level reached).</summary>
    private static readonly int[] star_threshold = { 0, 2, 3, 5, 8, 13 };

    /// <summary>Seconds of countdown set on reaching each level.</summary>
    private static readonly float[] star_countdown = { 0, 15, 30, 40, 45, 50 };

    /// <summary>Reports one offence.</summary>
    public void police_five_stars()
    {
        if (police_star == five_star_police.fifth_star)
        {
            set_star_fill(1);
            StartCoroutine("Update_police_ai");
            timer_decrement_police_stars = 20;
            return;
        }
        int next = (int)police_star + 1;
        if (counter_increment_star < star_threshold[next])
        {
            counter_increment_star += 1;
            return;
        }
        raise_to((five_star_police)next);
    }

    public void star_change_first() => raise_to(five_star_police.first_star);
    public void star_change_secnd() => raise_to(five_star_police.secnd_star);
    public void star_change_third() => raise_to(five_star_police.third_star);
    public void star_change_fourth() => raise_to(five_star_police.fourth_star);
    public void star_change_fifth() => raise_to(five_star_police.fifth_star);

    /// <summary>Sets the level with its bar fill and countdown and starts one more police chain; the offence counter stays.</summary>
    private void raise_to(five_star_police level)
    {
        police_star = level;
        set_star_fill((int)level / 5f);
        StartCoroutine("Update_police_ai");
        timer_decrement_police_stars = star_countdown[(int)level];
    }

    private void set_star_fill(float fill)
    {
        if (police_star_img != null) police_star_img.FillAmount = fill;
    }

    public override void LateUpdate()
    {
        if (timer_decrement_police_stars > 0)
        {
            timer_decrement_police_stars -= Time.DeltaTime;
            if (timer_decrement_police_stars <= 0)
            {
                set_star_fill(0);
                counter_increment_star = 0;
                police_star = five_star_police.zero_star;
            }
        }
    }

    /// <summary>One police chain: an officer at a pedestrian node out of view, then renew after a wait while stars remain.</summary>
    public IEnumerator Update_police_ai()
    {
        EnsureBuffers();
        human_ai_path_nodes_count = Physics.OverlapSphereNonAlloc(Transform.Position, radius_for_creating_ai_humans, human_ai_path_nodes, mask_for_humanai_path);
        bool haveCamera = UpdateFrustum();
        for (int i = 0; i < human_ai_path_nodes_count; i++)
        {
            var node = human_ai_path_nodes[i];
            if (node == null || InView(node, haveCamera)) continue;
            if (!once_police_ai)
            {
                Create_police_man_intelligently(node.Transform);
                once_police_ai = true;
                break;
            }
        }
        if (police_cars_join_chains && police_star >= five_star_police.third_star) place_police_car_out_of_view();
        if (police_star == five_star_police.zero_star) yield break;
        yield return police_star <= five_star_police.secnd_star ? wait_5s : wait_4s;
        if (police_star > five_star_police.zero_star)
        {
            once_police_ai = false;
            StartCoroutine("Update_police_ai");
        }
        else
        {
            set_star_fill(0);
        }
    }

    /// <summary>
    /// The city's binding of <see cref="Create_police_cars_smartly"/>: from three stars on, each police
    /// chain also brings a police car in at a lane node the camera does not see, far enough away that
    /// it has to drive up; the cap is the operation's own (3, 5, 6 cars by star).
    /// </summary>
    public bool police_cars_join_chains;

    /// <summary>
    /// Nearest a police car may appear to the player, in metres: beyond the 60 m within which a car
    /// at rest unloads its officer, so a new one drives up first.
    /// </summary>
    public float police_car_min_distance = 65f;

    public void place_police_car_out_of_view()
    {
        EnsureBuffers();
        var centre = Player != null ? Player.Transform.Position : Transform.Position;
        int n = Physics.OverlapSphereNonAlloc(centre, radius_for_creating_ai_cars, ai_path_nodes, mask_for_forward_path | mask_for_backward_path);
        bool haveCamera = UpdateFrustum();
        float min_sq = police_car_min_distance * police_car_min_distance;
        for (int i = 0; i < n; i++)
        {
            var node = ai_path_nodes[i];
            if (node == null || InView(node, haveCamera)) continue;
            if ((node.Transform.Position - centre).LengthSquared() < min_sq) continue;
            if (Blocked(node.Transform.Position, radius_avoid_near_obstacle, mask_for_near_cars)) continue;
            Create_police_cars_smartly(node.Transform);
            return;
        }
    }
}
