using Overcity.Engine;

namespace Overcity.Game;

public enum five_star_police
{
    zero_star = 0,
    first_star = 1,
    secnd_star = 2,
    third_star = 3,
    fourth_star = 4,
    fifth_star = 5,
}

/// <summary>
/// The population manager and wanted level. Only the members the people call exist so far: the
/// singleton slot, the shared direction counter and the offence report's counting. The pools, the
/// population routines, the star bar and the police routines come with the population work.
/// </summary>
public class AI_Manager : Behaviour
{
    public static AI_Manager ai_manager_singleton;

    /// <summary>Direction alternation shared with the people: 0 sends a woken pedestrian forward, any other value backward.</summary>
    public static int count;

    public static five_star_police police_star;
    public static int counter_increment_star;
    public static float timer_decrement_police_stars;

    private static readonly int[] thresholds = { 2, 3, 5, 8, 13 };
    private static readonly float[] countdowns = { 15f, 30f, 40f, 45f, 50f };

    public override void Awake()
    {
        if (ai_manager_singleton == null) ai_manager_singleton = this;
    }

    /// <summary>One offence: counts towards the next star, or raises the level and sets its countdown.</summary>
    public void police_five_stars()
    {
        if (police_star == five_star_police.fifth_star)
        {
            timer_decrement_police_stars = 20f;
            return;
        }
        int next = (int)police_star; // index of the row of the level above
        if (counter_increment_star < thresholds[next])
        {
            counter_increment_star++;
            return;
        }
        police_star = (five_star_police)(next + 1);
        timer_decrement_police_stars = countdowns[next];
    }
}
