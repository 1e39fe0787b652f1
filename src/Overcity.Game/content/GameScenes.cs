using System.Numerics;
using Overcity.Engine;

namespace Overcity.Game.Content;

/// <summary>Every scene the game can load, registered by name, and the game's dump sections.</summary>
public static class GameScenes
{
    /// <summary>Where the game starts without --scene.</summary>
    public static string StartScene = "Test";

    public static void RegisterAll()
    {
        SceneManager.Register("Test", BuildTest);
        StateDump.AddValues("pause", w => w.WriteBoolean("pause", Pause_functionality.pause));
        EngineState.Resetting += () => Pause_functionality.pause = false;
    }

    /// <summary>A small lit yard: a ground, a few boxes and a camera. Used by the smoke runs.</summary>
    public static void BuildTest(Scene scene)
    {
        var cam = new GameObject("Main Camera") { Tag = "MainCamera" };
        cam.Transform.Position = new Vector3(0, 4, -10);
        cam.Transform.LookAt(Vector3.Zero);
        new GameObject("Ground");
    }
}
