/*
 * Builds the small world that the story tests play in: a headless session whose scene holds a
 * camera, the story panels, three chained missions and a player capsule. The constructor creates
 * the scene in a load callback, runs the test's own additions last, then steps one frame, so a
 * test begins with a scene that is already running. Tests then drive it through Host, System and
 * MovePlayer, and read results from Cash and FileSays. Disposing the world ends the session.
 */
using System.Numerics;
using Overcity.Engine;
using Overcity.Game.Content;

namespace Overcity.Game.Tests.Story;

/// <summary>
/// A mission system with a few missions (each with its own content object) on a bare scene, the story's
/// panels, and a data folder of its own. <see cref="Player"/> is a capsule tagged "Player" that walks
/// into trigger volumes when moved.
/// </summary>
internal sealed class MissionWorld : IDisposable
{
    public readonly GameSession Session;
    public readonly HeadlessHost Host;
    public readonly string Folder;
    private readonly bool ownsFolder;
    public Mission_Generic_System System;
    public StoryHud Hud;
    public GameObject Player;
    public GameObject[] Content;
    public Camera Camera;

    public static readonly int[] Rewards = { 100, 250, 400 };
    public static readonly string[] Names = { "m_one", "m_two", "m_three" };

    /// <summary>
    /// With no folder given, the world makes a unique one and has the session delete it on dispose.
    /// A folder passed in is kept, which lets a second world start on the same saves; the caller
    /// then deletes it.
    /// </summary>
    public MissionWorld(string folder = null, Action<MissionWorld> extra = null)
    {
        ownsFolder = folder == null;
        Folder = folder ?? Path.Combine(Path.GetTempPath(), "overcity-mission-tests", Guid.NewGuid().ToString("N"));
        Session = new GameSession(new GameSettings { DataDir = Folder, DeleteDataDirOnDispose = ownsFolder });
        Host = Session.Host;
        Session.Load(scene =>
        {
            var cam = new GameObject("Main Camera") { Tag = Engine.Camera.MainCameraTag };
            Camera = cam.AddComponent<Camera>();
            Hud = StoryHud.Build();
            var go = new GameObject("Mission_Generic_System");
            System = go.AddComponent<Mission_Generic_System>();
            System.mission_pass_panel = Hud.pass_panel;
            System.mission_pass_things_text = Hud.pass_text;
            System.textmesh_display = Hud.dialogue_text;
            System.distance_to_destination = Hud.distance_label;
            System.myRectTransform = Hud.marker;
            Content = new GameObject[Names.Length];
            System.missions = new Missions[Names.Length];
            // The content objects are created in a loop of their own because each mission also
            // points at the next one's content, which must exist by then. The last mission has no
            // successor and gets null.
            for (int i = 0; i < Names.Length; i++) Content[i] = new GameObject(Names[i] + "_content");
            for (int i = 0; i < Names.Length; i++)
            {
                System.missions[i] = new Missions
                {
                    mission_name = Names[i],
                    mission_clear_reward = Rewards[i],
                    current_misssion_gameobject = Content[i],
                    Next_misssion_gameobject = i + 1 < Names.Length ? Content[i + 1] : null,
                };
                Content[i].SetActive(i == 0);
            }
            Player = new GameObject("player") { Tag = "Player", Layer = Game_layers.Player };
            // Starts the player well away from the trigger zones that tests place at z 0 or
            // beyond, so nothing fires before a test moves it.
            Player.Transform.Position = new Vector3(0f, 0f, -50f);
            var body = Player.AddComponent<Rigidbody>();
            body.IsKinematic = true;
            var capsule = Player.AddComponent<CapsuleCollider>();
            capsule.Radius = 0.3f;
            capsule.Height = 1.8f;
            // Half of the 1.8 height, so the capsule runs from 0 to 1.8 and the player's position
            // is at its feet.
            capsule.Center = new Vector3(0f, 0.9f, 0f);
            extra?.Invoke(this);
        });
        Host.Step();
    }

    public int Cash => Prefs.GetInt(Enum_save_var.score, 0);

    public bool FileSays(string name)
    {
        // A missing or unreadable file fails the test here with the loader's error, so a false
        // result means that the file really holds false.
        Assert.True(SaveFile.TryLoad(name + ".dat", serialized_data.record_name, out var record, out string error), error);
        Assert.True(serialized_data.try_from_record(record, out var data));
        return data.mission_clear_data;
    }

    /// <summary>Puts the player at a point and lets the physics see it.</summary>
    public void MovePlayer(Vector3 at, int frames = 2)
    {
        Player.Transform.Position = at;
        Host.Step(frames);
    }

    public void Dispose() => Session.Dispose();

    public static void Delete(string folder)
    {
        // Cleaning up is best effort: a folder that is missing, in use or protected must not fail
        // a test that has passed.
        try { Directory.Delete(folder, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
