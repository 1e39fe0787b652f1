using System.Numerics;
using Overcity.Engine;
using Overcity.Game.Content;
using Overcity.Game.Tests.Player;

namespace Overcity.Game.Tests.Guns;

/// <summary>The full player with its arsenal on a ground box, started, plus helpers to aim and to read save files.</summary>
internal sealed class GunWorld : IDisposable
{
    public readonly PlayerWorld World;
    public Player_Tps_Controller C => World.C;

    public GunWorld(string folder = null, Action<Scene> extra = null, Action<Player_Tps_Controller> configure = null)
    {
        World = new PlayerWorld(folder: folder, extra: extra, configure: configure);
        World.Step(2);
    }

    public void Step(int frames = 1) => World.Step(frames);

    public int Index(string gun) => Array.FindIndex(C.guns, g => g.Gun.Name == gun);

    public Game.Guns Record(string gun) => C.guns[Index(gun)];

    public string FilePath(string gun) => Path.Combine(World.Folder, gun + ".dat");

    public serialized_objects ReadFile(string gun)
    {
        Assert.True(SaveFile.TryLoad(gun + ".dat", serialized_objects.record_name, out var record, out string error), error);
        Assert.True(serialized_objects.try_from_record(record, out var data));
        return data;
    }

    public int AudioVoices => World.PlayerObject.Scene.GetSystem<AudioSystem>().VoiceCount;

    /// <summary>Points the crosshair at a world point (the ray goes from the camera through it).</summary>
    public void AimAt(Vector3 point)
    {
        var cam = Engine.Camera.Main.Transform.Position;
        C.crosshair.Position = cam + Vector3.Normalize(point - cam) * 70f;
    }

    /// <summary>Aims into the empty sky: nothing within any gun's range.</summary>
    public void AimAtSky() => C.crosshair.Position = Engine.Camera.Main.Transform.Position + new Vector3(0f, 70f, 0f);

    /// <summary>A box collider with the tag at the point, made in the live scene.</summary>
    public static GameObject Box(string name, string tag, Vector3 position, Transform parent = null)
    {
        var go = new GameObject(name) { Tag = tag };
        if (parent != null) go.Transform.SetParent(parent, false);
        go.Transform.Position = position;
        go.AddComponent<BoxCollider>().Size = new Vector3(1f, 2f, 1f);
        return go;
    }

    public void Dispose() => World.Dispose();
}
