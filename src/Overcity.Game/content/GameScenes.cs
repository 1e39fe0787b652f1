using Overcity.Engine;

namespace Overcity.Game.Content;

/// <summary>Every scene the game can load, registered by name, and the game's dump sections (the session calls this).</summary>
public static class GameScenes
{
    /// <summary>Where the game starts without --scene (the gameplay scene, until the menus exist).</summary>
    public const string StartScene = CityScene.Name;

    public static void RegisterAll(CityContentOptions city)
    {
        SceneManager.Register("Test", BuildTest);
        SceneManager.Register(CityScene.Name, scene => CityScene.Build(scene, city));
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
