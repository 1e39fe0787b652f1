using Overcity.Engine;

namespace Overcity.Game.Content;

/// <summary>Every scene the game can load, registered by name, and the game's dump sections.</summary>
public static class GameScenes
{
    /// <summary>Where the game starts without --scene (the gameplay scene, until the menus exist).</summary>
    public static string StartScene = CityScene.Name;

    public static void RegisterAll()
    {
        SceneManager.Register("Test", BuildTest);
        SceneManager.Register(CityScene.Name, CityScene.Build);
        SceneManager.Register(PoseSheetScene.Name, PoseSheetScene.Build);
        Game_layers.Register();
        PlayerDump.Register();
        GunContent.Register();
        CityBorder.Register();
        SceneManager.Register(UiDemoScene.SceneName, UiDemoScene.Build);
        PeopleContent.Register();
        TrafficYardScene.Register();
        PopulationSetup.Install();
        WorldDump.Register();
        Combat_counters.Register();
        StateDump.AddValues("pause", w => w.WriteBoolean("pause", Pause_functionality.pause));
        Game_statics.HookEngineReset();
        // the rewarded offers and the revive need a live advertising service from the first scene on
        Ads.Initialize();
    }

    /// <summary>A small lit yard with shapes, particles and a beam. Used by the smoke runs.</summary>
    public static void BuildTest(Scene scene)
    {
        RenderTestScene.Build(scene);
        UiDemoScene.BuildObjects();
    }
}
