/*
 * Builds the small world the player tests run in: a headless session, a ground box and a player,
 * driven by scripted input. A test fills the TestInput sets, calls Step, and the host polls that
 * input as the frames run. The constructor loads the scene but steps no frames, so a test steps
 * before it relies on anything the scripts do in a frame. Disposing ends the session and then
 * removes the folder if this world made it.
 */
using System.Numerics;
using Overcity.Engine;
using Overcity.Game.Content;

namespace Overcity.Game.Tests.Player;

/// <summary>Held buttons and axes for a test, polled by the touch controls each frame.</summary>
internal sealed class TestInput : IInputSource
{
    public readonly HashSet<string> Held = new();
    /// <summary>
    /// Buttons down for a single poll; Poll clears the set once it has copied it.
    /// </summary>
    public readonly HashSet<string> PressOnce = new();
    public readonly Dictionary<string, float> Axes = new();
    public readonly HashSet<TouchJoystick> Sticks = new();
    /// <summary>The action (aim and attack) joystick held.</summary>
    public bool Action;
    /// <summary>Raw keys down for the next frame only.</summary>
    public readonly HashSet<string> KeyOnce = new();

    /// <summary>A raw key held for the next frame only.</summary>
    public void PressKey(string key) => KeyOnce.Add(key);

    /// <summary>
    /// Held buttons, sticks and axes are written again at each poll until the test removes them.
    /// The once-only sets are emptied after copying, so a key added before Step(3) is down in the
    /// first of those frames only.
    /// </summary>
    public void Poll(int frame, InputFrame frameState)
    {
        foreach (var j in Sticks) frameState.SetJoystick(j, true);
        foreach (var b in Held) frameState.SetButton(b, true);
        foreach (var b in PressOnce) frameState.SetButton(b, true);
        PressOnce.Clear();
        foreach (var (name, value) in Axes) frameState.SetAxis(name, value);
        if (Action) frameState.SetJoystick(TouchJoystick.Action, true);
        foreach (var k in KeyOnce) frameState.SetKey(k, true);
        KeyOnce.Clear();
    }
}

/// <summary>
/// A ground box and the player (with HUD and camera unless asked otherwise) in a fresh data
/// folder and key-value store. Dispose removes the folder.
/// </summary>
internal sealed class PlayerWorld : IDisposable
{
    public readonly GameSession Session;
    public readonly HeadlessHost Host;
    public readonly string Folder;
    /// <summary>
    /// False when the caller passed a folder, so that its contents outlive this world and another
    /// can open them.
    /// </summary>
    private readonly bool ownsFolder;
    public readonly TestInput Input = new();
    /// <summary>
    /// Stays null when the world is built with full set to false.
    /// </summary>
    public PlayerSetup Setup;
    public GameObject PlayerObject;
    /// <summary>
    /// Read from the static reference, whereas Motor and MoveInput are looked up on this world's
    /// PlayerObject.
    /// </summary>
    public Player_Tps_Controller C => Player_Tps_Controller.tps_controller;
    public Player_Motor Motor => PlayerObject.GetComponent<Player_Motor>();
    public Player_Move_Input MoveInput => PlayerObject.GetComponent<Player_Move_Input>();

    /// <summary>
    /// The callbacks run inside the scene load, after the player is built and before any step:
    /// configure, then withSetup, then extra. withSetup is skipped when there is no Setup.
    /// </summary>
    public PlayerWorld(bool full = true, bool cashManager = false, Action<Player_Tps_Controller> configure = null, string folder = null,
        Action<Scene> extra = null, Action<PlayerSetup> withSetup = null)
    {
        ownsFolder = folder == null;
        // A new GUID for each world keeps tests from sharing saved data.
        Folder = folder ?? Path.Combine(Path.GetTempPath(), "overcity-game-tests", Guid.NewGuid().ToString("N"));
        Session = new GameSession(new GameSettings { DataDir = Folder, Input = Input });
        Host = Session.Host;
        Host.Load(scene =>
        {
            var ground = new GameObject("Ground");
            // The box is 1 high and centred at -0.5, so its top face lies at height 0, where the
            // player is placed.
            ground.Transform.Position = new Vector3(0f, -0.5f, 0f);
            ground.AddComponent<BoxCollider>().Size = new Vector3(200f, 1f, 200f);
            if (full)
            {
                Setup = PlayerSetup.Build(Vector3.Zero, 0f);
                PlayerObject = Setup.Player;
                if (!cashManager) Setup.CashManager.GameObject.SetActive(false);
            }
            else
            {
                var rig = PlayerCameraRig.Build(Vector3.Zero, 0f);
                PlayerObject = PlayerTemplate.Create(Vector3.Zero, 0f, null, rig);
            }
            configure?.Invoke(PlayerObject.GetComponent<Player_Tps_Controller>());
            if (Setup != null) withSetup?.Invoke(Setup);
            extra?.Invoke(scene);
        });
    }

    /// <summary>
    /// Points both the data folder and the preferences store at the folder without building a
    /// session. Both are reached through static calls, so the change reaches beyond one world.
    /// </summary>
    public static void UseFolder(string folder)
    {
        DataFolder.Use(folder);
        Prefs.Use(KeyValueStore.Open(folder));
    }

    public void Step(int frames = 1) => Host.Step(frames);

    public void Dispose()
    {
        // The session is disposed before the delete, so that it is no longer using the folder.
        Session.Dispose();
        if (!ownsFolder) return;
        // A folder that cannot be deleted is left behind rather than failing a test that has
        // passed.
        try { Directory.Delete(Folder, recursive: true); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }
}
