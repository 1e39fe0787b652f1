using Overcity.Engine;

namespace Overcity.Game.Content;

/// <summary>Every scene the game can load, registered by name, and the game's dump sections (the session calls this).</summary>
public static class GameScenes
{
    /// <summary>Where the game starts without --scene: the splash, then the main menu.</summary>
    public const string StartScene = MenuScene.Name;

    public static void RegisterAll(CityContentOptions city)
    {
        SceneManager.Register("Test", BuildTest);
        SceneManager.RegisterStaged(CityScene.Name, scene => CityScene.Stages(scene, city, night: false));
        SceneManager.RegisterStaged(CityScene.NightName, scene => CityScene.Stages(scene, city, night: true));
        SceneManager.Register(MenuScene.Name, MenuScene.Build);
        SceneManager.Register(PoseSheetScene.Name, PoseSheetScene.Build);
        Game_layers.Register();
        PlayerDump.Register();
        SceneManager.Register(UiDemoScene.SceneName, UiDemoScene.Build);
        PeopleDump.Register();
        PeopleYardScene.Register();
        TrafficYardScene.Register();
        TestTrackScene.Register();
        SoundBoardScene.Register();
        HudSheetScene.Register();
        WorldDump.Register();
        CarDump.Register();
        Combat_counters.Register();
        FrontendDump.Register();
        MissionDump.Register();
        StateDump.AddValues("pause", w => w.WriteBoolean("pause", Pause_functionality.pause));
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
