using Overcity.Engine;

namespace Overcity.Game.Content;

/// <summary>Registration of everything the people bring: layers, the city's paths and prop zones, the dump section and the yard scene.</summary>
public static class PeopleContent
{
    private static bool _hooked;

    public static void Register()
    {
        Game_layers.Register();
        if (!_hooked)
        {
            _hooked = true;
            CityScene.Populate += CityPeopleContent.Populate;
            EngineState.Resetting += ResetStatics;
        }
        PeopleDump.Register();
        PeopleYardScene.Register();
    }

    /// <summary>Class-wide slots and counters back to their program-start values (engine reset only; play never clears them).</summary>
    public static void ResetStatics()
    {
        EnemySubscribe.subscribe_enemy = null;
        EnemySubscribe.radius_to_destroy_human = 0;
        EnemySubscribe.get_target_for_bullets_to_go_towards = null;
        EnemySubscribe.rotation_random_shoot = default;
        muzzle_impact_all_guns_AI.muzzle = null;
        destroy_flamer.flamer_destroy = null;
        PeopleGunEffects.Forget();
        Generic_Health_System.generic_health = null;
        Generic_Health_System.this_object_default_health_save = 0;
        AI_Manager.ai_manager_singleton = null;
        AI_Manager.count = 0;
        AI_Manager.police_star = five_star_police.zero_star;
        AI_Manager.counter_increment_star = 0;
        AI_Manager.timer_decrement_police_stars = 0f;
        Player_Tps_Controller.tps_controller = null;
        Player_Tps_Controller.retrieve_now = false;
        Player_Tps_Controller.nearest_enemy_target_melee = null;
        Delegate_Creator_mission_based.delegate_creator_singleton = null;
        PathOverlay.Show(false);
    }
}
