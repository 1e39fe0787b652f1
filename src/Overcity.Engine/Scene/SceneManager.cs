namespace Overcity.Engine;

/// <summary>Progress of a scene loaded in the background; activation can be held back.</summary>
public sealed class SceneLoadOperation
{
    internal string SceneName;
    internal Scene Built;
    internal IEnumerator<float> Stages;
    internal bool Finished;

    /// <summary>0 to 1; stays at 0.9 at most while activation is held.</summary>
    public float Progress { get; internal set; }
    public bool IsDone => Finished;
    public bool AllowSceneActivation { get; set; } = true;
    public string Name => SceneName;
}

/// <summary>Scenes registered by name with a builder; one scene is active at a time.</summary>
public static class SceneManager
{
    private static readonly Dictionary<string, Action<Scene>> Builders = new(StringComparer.Ordinal);
    private static readonly Dictionary<string, Func<Scene, IEnumerable<float>>> StagedBuilders = new(StringComparer.Ordinal);
    private static readonly List<SceneLoadOperation> Loading = new();
    private static string _pendingLoad;

    public static Scene ActiveScene { get; private set; }

    /// <summary>Raised after a scene has gone live.</summary>
    public static event Action<Scene> SceneLoaded;

    public static void Register(string name, Action<Scene> builder)
    {
        if (string.IsNullOrEmpty(name)) throw new ArgumentException("scene name required", nameof(name));
        Builders[name] = builder ?? throw new ArgumentNullException(nameof(builder));
        StagedBuilders.Remove(name);
    }

    /// <summary>
    /// Registers a scene whose builder runs in stages: each step of the sequence builds a part and
    /// yields how far the build is (0..1). A background load runs one stage per frame, so a loading
    /// bar moves; a plain load runs them all at once.
    /// </summary>
    public static void RegisterStaged(string name, Func<Scene, IEnumerable<float>> stages)
    {
        ArgumentNullException.ThrowIfNull(stages);
        Register(name, scene =>
        {
            foreach (float _ in stages(scene)) { }
        });
        StagedBuilders[name] = stages;
    }

    public static bool IsRegistered(string name) => name != null && Builders.ContainsKey(name);
    public static IEnumerable<string> RegisteredNames => Builders.Keys;

    /// <summary>Loads a scene: at once outside a frame, or at the end of the current frame.</summary>
    public static void LoadScene(string name)
    {
        if (!IsRegistered(name)) throw new ArgumentException($"no scene named '{name}' is registered", nameof(name));
        if (GameLoop.InFrame) _pendingLoad = name;
        else LoadNow(name);
    }

    /// <summary>Builds a scene over the coming frames; it goes live once activation is allowed.</summary>
    public static SceneLoadOperation LoadSceneAsync(string name)
    {
        if (!IsRegistered(name)) throw new ArgumentException($"no scene named '{name}' is registered", nameof(name));
        var op = new SceneLoadOperation { SceneName = name };
        Loading.Add(op);
        return op;
    }

    /// <summary>Builds and activates a scene from a builder that need not be registered (tests).</summary>
    public static Scene LoadScene(string name, Action<Scene> builder)
    {
        var scene = BuildScene(name, builder);
        Activate(scene);
        return scene;
    }

    private static void LoadNow(string name) => Activate(BuildScene(name, Builders[name]));

    private static Scene BuildScene(string name, Action<Scene> builder)
    {
        var scene = new Scene(name);
        scene.Build(builder);
        return scene;
    }

    private static void Activate(Scene scene)
    {
        var old = ActiveScene;
        old?.Unload();
        ActiveScene = scene;
        scene.GoLive();
        SceneLoaded?.Invoke(scene);
    }

    /// <summary>End of frame: scene switches requested during the frame, background loads.</summary>
    internal static void ProcessLoads()
    {
        for (int i = 0; i < Loading.Count; i++)
        {
            var op = Loading[i];
            if (op.Built == null && StagedBuilders.TryGetValue(op.SceneName, out var staged))
            {
                op.Built = new Scene(op.SceneName);
                op.Stages = staged(op.Built).GetEnumerator();
            }
            if (op.Stages != null)
            {
                if (BuildNextStage(op)) continue;
                op.Stages.Dispose();
                op.Stages = null;
                op.Progress = 0.9f;
                continue;
            }
            if (op.Built == null)
            {
                op.Built = BuildScene(op.SceneName, Builders[op.SceneName]);
                op.Progress = 0.9f;
            }
            else if (op.AllowSceneActivation)
            {
                Loading.RemoveAt(i--);
                op.Progress = 1f;
                Activate(op.Built);
                op.Finished = true;
            }
        }
        if (_pendingLoad != null)
        {
            var name = _pendingLoad;
            _pendingLoad = null;
            LoadNow(name);
        }
    }

    /// <summary>Runs one stage of a staged build; false once the build is complete.</summary>
    private static bool BuildNextStage(SceneLoadOperation op)
    {
        bool more = false;
        op.Built.Build(_ => more = op.Stages.MoveNext());
        if (more) op.Progress = Math.Clamp(op.Stages.Current, 0f, 1f) * 0.9f;
        return more;
    }

    internal static void Reset()
    {
        ActiveScene?.Unload();
        ActiveScene = null;
        foreach (var op in Loading)
        {
            op.Stages?.Dispose();
            op.Built?.Unload();
        }
        Loading.Clear();
        _pendingLoad = null;
    }

    /// <summary>Forgets every registered scene (tests).</summary>
    internal static void ClearRegistrations()
    {
        Builders.Clear();
        StagedBuilders.Clear();
    }
}
