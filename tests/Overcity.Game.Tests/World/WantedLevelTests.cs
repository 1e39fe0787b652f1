/*
 * Pins down the wanted level: which offence raises it, how long each level lasts, and what happens
 * when the countdown ends. Each test builds a bare AI_Manager on its own host, then either reports
 * offences through police_five_stars or jumps to a level with a star_change method. Level, offence
 * counter and countdown are statics on AI_Manager, while the star bar belongs to the instance, so
 * the tests read both.
 */
using System.Numerics;
using Overcity.Engine;
using Overcity.Game.Content;

namespace Overcity.Game.Tests.World;

public class WantedLevelTests
{
    /// <summary>A manager with a star bar and no pools, in an empty lit yard.</summary>
    private static AI_Manager Manager(HeadlessHost host)
    {
        // Assigned inside the load callback, so it is usable only after Load returns. The radius
        // and star bar are set before the first step, and two steps run before a test gets the
        // manager. The host remains the caller's to dispose.
        AI_Manager m = null;
        host.Load(_ =>
        {
            TrafficFixture.Ground();
            TrafficFixture.MainCamera(new Vector3(0, 2, -10), Vector3.Zero);
            var go = new GameObject("AI_Manager");
            m = go.AddComponent<AI_Manager>();
            m.radius_for_creating_ai_humans = 50;
            m.police_star_img = PopulationSetup.StarBar();
        });
        host.Step(2);
        return m;
    }

    [Fact]
    public void From_a_clean_state_the_stars_rise_at_the_3rd_5th_8th_12th_and_18th_offence()
    {
        using var host = new HeadlessHost();
        var m = Manager(host);
        var rises = new List<int>();
        var fills = new List<float>();
        var countdowns = new List<float>();
        var level = AI_Manager.police_star;
        // No step runs between offences, so no countdown elapses and the recorded values are
        // exactly those set by each rise. The third offence, for example, records a fill of 0.2
        // and a countdown of 15.
        for (int offence = 1; offence <= 20; offence++)
        {
            m.police_five_stars();
            if (AI_Manager.police_star != level)
            {
                rises.Add(offence);
                fills.Add(m.police_star_img.FillAmount);
                countdowns.Add(AI_Manager.timer_decrement_police_stars);
                level = AI_Manager.police_star;
            }
        }
        Assert.Equal(new[] { 3, 5, 8, 12, 18 }, rises);
        Assert.Equal(new[] { 0.2f, 0.4f, 0.6f, 0.8f, 1f }, fills);
        Assert.Equal(new[] { 15f, 30f, 40f, 45f, 50f }, countdowns);
        Assert.Equal(20f, AI_Manager.timer_decrement_police_stars); // the 19th and 20th renew it to 20 s
        Assert.Equal(five_star_police.fifth_star, AI_Manager.police_star);
    }

    [Fact]
    public void Two_offences_leave_zero_stars_without_a_countdown_and_the_third_raises_one_star_for_15_seconds()
    {
        using var host = new HeadlessHost();
        var m = Manager(host);
        m.police_five_stars();
        m.police_five_stars();
        Assert.Equal(five_star_police.zero_star, AI_Manager.police_star);
        Assert.Equal(2, AI_Manager.counter_increment_star);
        // Offences below the first threshold are counted but start no countdown.
        Assert.Equal(0f, AI_Manager.timer_decrement_police_stars);
        m.police_five_stars();
        Assert.Equal(five_star_police.first_star, AI_Manager.police_star);
        Assert.Equal(15f, AI_Manager.timer_decrement_police_stars);
    }

    [Fact]
    public void A_sub_threshold_offence_does_not_refresh_the_countdown_and_the_level_drops_to_zero_when_it_runs_out()
    {
        using var host = new HeadlessHost();
        var m = Manager(host);
        for (int i = 0; i < 3; i++) m.police_five_stars();
        host.StepSeconds(5f);
        float left = AI_Manager.timer_decrement_police_stars;
        // 15 s less the 5 s stepped leaves about 10; the margin allows for whole frames.
        Assert.InRange(left, 9.8f, 10.2f);
        m.police_five_stars(); // 4th: only counts
        Assert.Equal(five_star_police.first_star, AI_Manager.police_star);
        // Exact equality holds because no step runs between the two readings.
        Assert.Equal(left, AI_Manager.timer_decrement_police_stars);
        // Slightly more than the time left, so the countdown surely ends. That also clears the
        // counter, here from 4 to 0, so the next star needs three new offences.
        host.StepSeconds(10.2f);
        Assert.Equal(five_star_police.zero_star, AI_Manager.police_star);
        Assert.Equal(0, AI_Manager.counter_increment_star);
        Assert.Equal(0f, m.police_star_img.FillAmount);
    }

    [Fact]
    public void At_five_stars_each_offence_sets_the_countdown_to_20_seconds()
    {
        using var host = new HeadlessHost();
        var m = Manager(host);
        m.star_change_fifth();
        Assert.Equal(50f, AI_Manager.timer_decrement_police_stars);
        m.police_five_stars();
        // The renewal is an assignment, not an extension: it cuts the 50 s just set down to 20.
        Assert.Equal(20f, AI_Manager.timer_decrement_police_stars);
        Assert.Equal(1f, m.police_star_img.FillAmount);
    }

    [Fact]
    public void The_countdown_stands_still_at_time_scale_zero()
    {
        using var host = new HeadlessHost();
        var m = Manager(host);
        m.star_change_secnd();
        // The host still steps 120 frames, but no scaled time passes. The scale must go back to 1
        // before the second half, which shows the countdown resuming from 30 to about 29.
        Time.TimeScale = 0f;
        host.Step(120);
        Assert.Equal(30f, AI_Manager.timer_decrement_police_stars);
        Time.TimeScale = 1f;
        host.StepSeconds(1f);
        Assert.InRange(AI_Manager.timer_decrement_police_stars, 28.9f, 29.1f);
    }

    [Fact]
    public void The_direct_setters_jump_even_downwards_and_leave_the_counter()
    {
        using var host = new HeadlessHost();
        var m = Manager(host);
        // Nine offences pass the thresholds 3, 5 and 8, giving three stars and a counter of 9.
        for (int i = 0; i < 9; i++) m.police_five_stars();
        Assert.Equal(five_star_police.third_star, AI_Manager.police_star);
        int c = AI_Manager.counter_increment_star;
        m.star_change_first();
        Assert.Equal(five_star_police.first_star, AI_Manager.police_star);
        Assert.Equal(c, AI_Manager.counter_increment_star);
        Assert.Equal(15f, AI_Manager.timer_decrement_police_stars);
        Assert.Equal(0.2f, m.police_star_img.FillAmount);
        // The tenth offence is past the second star's threshold of 5, so the level rises at once.
        // It climbs a single level, to two stars, although the counter would already cover three.
        m.police_five_stars(); // the high counter raises the level at once
        Assert.Equal(five_star_police.secnd_star, AI_Manager.police_star);
    }

    [Fact]
    public void Police_chains_die_out_after_the_level_drops_to_zero()
    {
        using var host = new HeadlessHost();
        var m = Manager(host);
        m.star_change_first();
        m.star_change_secnd();
        host.StepSeconds(3f);
        // The baseline is what remains scheduled without any stars. Each of the two setter calls
        // above adds a police chain, so at least four routines are expected while the stars last.
        const int population = 2; // one car routine and one pedestrian routine always pending
        Assert.True(Scheduler.RunningRoutines >= population + 2, "two police chains");
        // Cutting the countdown short makes the level drop within the next two steps instead of
        // after about 27 more seconds.
        AI_Manager.timer_decrement_police_stars = 0.01f;
        host.Step(2);
        Assert.Equal(five_star_police.zero_star, AI_Manager.police_star);
        // A chain does not vanish with the stars; it needs time to reach its end, after which the
        // count must be exactly the baseline.
        host.StepSeconds(5.5f);
        Assert.Equal(population, Scheduler.RunningRoutines);
    }

    [Fact]
    public void The_advert_timer_shows_an_interstitial_sets_one_star_and_shows_the_pointer_for_15_seconds()
    {
        using var host = new HeadlessHost();
        // A coarse frame keeps the long wait cheap: 250 s is about 5000 frames of 0.05 s.
        host.FrameTime = 0.05f;
        var m = Manager(host);
        var pointer = new GameObject("staminah_pointer");
        pointer.SetActive(false);
        var ads = new GameObject("Ads_ai").AddComponent<Ads_ai>();
        ads.staminah_pointer = pointer;
        m.star_change_third();
        // Three stars would run out after 40 s, long before the advert. The long countdown keeps
        // them up, so the single star found later is a drop made by the advert timer.
        AI_Manager.timer_decrement_police_stars = 1000f;
        Ads.Initialize();
        // Taken as a baseline, so the checks do not depend on how many adverts were shown before.
        int shown = Ads.StandIn.InterstitialsShown;
        // The waits of 249 s and 2 s bracket the advert between 249 and 251 s. Another 15 s then
        // outlasts the pointer, whichever moment in that window it appeared.
        host.StepSeconds(249f);
        Assert.Equal(shown, Ads.StandIn.InterstitialsShown);
        host.StepSeconds(2f);
        Assert.Equal(shown + 1, Ads.StandIn.InterstitialsShown);
        Assert.Equal(five_star_police.first_star, AI_Manager.police_star);
        Assert.True(pointer.ActiveSelf);
        host.StepSeconds(15f);
        Assert.False(pointer.ActiveSelf);
    }
}
