namespace ZoHost.Engine;

/// <summary>
/// A world's scenes. A scene is an object file (see <see cref="ObjectFile"/>); loading one
/// replaces every root object that is not marked to survive, then raises the scene-loaded
/// event. A load asked for during a frame happens right after that frame.
/// </summary>
public sealed class SceneManagerState
{
    private readonly World _world;
    private (string path, int index, LoadSceneMode mode)? _pending;

    internal SceneManagerState(World world) => _world = world;

    public event Action<Scene, LoadSceneMode>? sceneLoaded;

    public Scene ActiveScene { get; private set; }

    public void DontDestroyOnLoad(GameObject go)
    {
        ArgumentNullException.ThrowIfNull(go);
        go.transform.root.gameObject.dontDestroyOnLoad = true;
    }

    public void LoadScene(int buildIndex, LoadSceneMode mode = LoadSceneMode.Single)
    {
        var scenes = _world.App.scenes;
        if (buildIndex < 0 || buildIndex >= scenes.Count)
            throw new ArgumentOutOfRangeException(nameof(buildIndex), $"scene {buildIndex} is not in the build list ({scenes.Count} scenes)");
        Request(scenes[buildIndex], buildIndex, mode);
    }

    public void LoadScene(string nameOrPath, LoadSceneMode mode = LoadSceneMode.Single)
    {
        var scenes = _world.App.scenes;
        int index = scenes.FindIndex(p => p == nameOrPath || SceneName(p) == nameOrPath);
        var path = index >= 0 ? scenes[index] : nameOrPath;
        if (index < 0 && !File.Exists(path))
            throw new FileNotFoundException($"scene '{nameOrPath}' is neither in the build list nor a scene file", nameOrPath);
        Request(path, index, mode);
    }

    private void Request(string path, int index, LoadSceneMode mode)
    {
        if (_world.IsTicking) _pending = (path, index, mode);
        else Load(path, index, mode);
    }

    /// <summary>
    /// Runs the load asked for during the frame. Nobody is left to catch a bad scene file by
    /// then, so it is logged and the current scene stays.
    /// </summary>
    internal void RunPendingLoad()
    {
        if (_pending is not { } p) return;
        _pending = null;
        try { Load(p.path, p.index, p.mode); }
        catch (ContentException e) { EngineLog.Error($"scene {p.path} was not loaded: {e.Message}"); }
    }

    /// <summary>"Levels/Title.scene.json" is the scene "Title"; any other file drops its extension.</summary>
    private static string SceneName(string path)
    {
        var file = Path.GetFileName(path);
        const string SceneSuffix = ".scene.json";
        return file.EndsWith(SceneSuffix, StringComparison.OrdinalIgnoreCase)
            ? file[..^SceneSuffix.Length]
            : Path.GetFileNameWithoutExtension(file);
    }

    private void Load(string path, int index, LoadSceneMode mode)
    {
        // Read first: a bad scene file leaves the current scene untouched.
        var roots = ObjectFile.Read(path, inScene: false, Resources.ResolveForScene);
        if (mode == LoadSceneMode.Single)
        {
            foreach (var r in _world.Roots.ToArray())
                if (!r.dontDestroyOnLoad) EngineObject.DestroyImmediate(r);
        }
        foreach (var r in roots) _world.Adopt(r);
        ActiveScene = new Scene(SceneName(path), path, index);
        var handlers = sceneLoaded;
        if (handlers == null) return;
        foreach (var h in handlers.GetInvocationList().Cast<Action<Scene, LoadSceneMode>>())
        {
            try { h(ActiveScene, mode); }
            catch (Exception e) { EngineLog.Error($"scene-loaded handler failed: {e}"); }
        }
    }
}
