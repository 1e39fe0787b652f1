using System.Numerics;
using Overcity.Engine;

namespace Overcity.Game.Content;

/// <summary>
/// The story in the city: the mission system with its eight missions in two arcs, the tutorial, the
/// intro flight and the story's panels. Runs of the game have it; tests and benches that build the
/// city for other reasons leave it out unless they ask for it (<see cref="CityContentOptions.Story"/>).
/// </summary>
public static class StoryContent
{
    /// <summary>The story of the last city built with it, for the dump and the tests.</summary>
    public static StoryScene Current;

    /// <summary>The city's content step: the story, when the session's options ask for it.</summary>
    public static void Place(CityBuild city)
    {
        Current = city.Options != null && city.Options.Story ? Build(city.Layout, city.Player) : null;
    }

    public static StoryScene Build(CityLayout layout, PlayerSetup player)
    {
        var s = new StoryScene { Layout = layout, Hud = StoryHud.Build() };

        var system_object = new GameObject("Mission_Generic_System");
        // the list is filled before the scene goes live: the system reads the save files on creation
        var system = system_object.AddComponent<Mission_Generic_System>();
        system.mission_pass_panel = s.Hud.pass_panel;
        system.mission_pass_things_text = s.Hud.pass_text;
        system.textmesh_display = s.Hud.dialogue_text;
        system.distance_to_destination = s.Hud.distance_label;
        system.myRectTransform = s.Hud.marker;
        system.offset = new Vector3(0f, 2.2f, 0f);
        if (player != null) system.mainCamera = player.CameraRig.Camera;
        s.System = system;

        new StoryMissions(s, player).Build();

        var tutorial = StoryTutorial.Build(s, player);
        s.Tutorial = tutorial;
        if (player != null)
        {
            var main_ui = player.Hud.Root;
            s.CutScene = CutSceneContent.Build(layout, main_ui, tutorial.GameObject);
            main_ui.SetActive(false);
        }
        tutorial.GameObject.SetActive(false);
        return s;
    }
}

/// <summary>What the story put in one city.</summary>
public sealed class StoryScene
{
    public CityLayout Layout;
    public StoryHud Hud;
    public Mission_Generic_System System;
    public Tutorial_ingame Tutorial;
    public cut_scene_manager CutScene;
    /// <summary>The first destination of each mission, in story order.</summary>
    public readonly List<GameObject> Starts = new();
}
