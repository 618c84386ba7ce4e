/*
 * Checks scene loading: which objects are replaced or kept, when a load takes effect, and what a
 * failed load leaves behind. The constructor writes two scene files to a temporary folder and
 * lists them in AppSettings, Title at index 0 and Battle at 1, before it creates the World. Its
 * sceneLoaded handler records each scene and mode and also adds to HookLog, where the Probe
 * components' hooks appear, so one list shows the order of hooks and events.
 */
namespace ZoHost.Engine.Tests.Core;

public sealed class SceneTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("zohost-scenes-").FullName;
    private readonly World _world;
    private readonly List<Scene> _loaded = new();
    private readonly List<LoadSceneMode> _modes = new();

    public SceneTests()
    {
        ComponentRegistry.Register<Probe>();
        var app = new AppSettings();
        app.scenes.Add(Write("Title", """{ "objects": [ { "name": "Logo", "components": [ { "type": "Probe" } ] }, { "name": "Music" } ] }"""));
        app.scenes.Add(Write("Battle", """{ "objects": [ { "name": "Arena", "components": [ { "type": "Probe" } ] } ] }"""));
        _world = new World(app);
        SceneManager.sceneLoaded += (scene, mode) =>
        {
            _loaded.Add(scene);
            _modes.Add(mode);
            HookLog.Add($"loaded {scene.name}");
        };
        // HookLog is static, so entries left by an earlier test would otherwise show up in this
        // one.
        HookLog.Clear();
    }

    public void Dispose()
    {
        _world.Dispose();
        Directory.Delete(_folder, recursive: true);
    }

    /// <summary>
    /// Returns the path because both the build list and LoadScene take it. The part before
    /// ".scene.json" becomes the scene's name.
    /// </summary>
    private string Write(string name, string json)
    {
        var path = Path.Combine(_folder, name + ".scene.json");
        File.WriteAllText(path, json);
        return path;
    }

    private static string[] RootNames(World w) => w.Roots.Select(r => r.name).ToArray();

    [Fact]
    public void LoadingASceneReplacesTheObjectsButKeepsTheSurvivors()
    {
        SceneManager.LoadScene(0);
        // Outside a frame the load is done when LoadScene returns. Music has no components and so
        // leaves no entries, and the event comes after Awake and OnEnable.
        Assert.Equal(new[] { "Logo:Awake", "Logo:OnEnable", "loaded Title" }, HookLog.Take());
        Assert.Equal(new Scene("Title", _world.App.scenes[0], 0), SceneManager.GetActiveScene());

        var music = GameObject.Find("Music")!;
        var child = new GameObject("Track");
        child.transform.SetParent(music.transform);
        SceneManager.DontDestroyOnLoad(child);  // marks the whole tree from its root
        var loose = new GameObject("Loose");
        var logo = GameObject.Find("Logo")!;
        // Lets Logo run its first frame. The Clear that follows drops those entries, so the next
        // list holds the hooks of the scene change alone.
        _world.Tick(0.01f);
        HookLog.Clear();

        SceneManager.LoadScene(1);
        // The old objects are torn down before the new ones wake, and the event comes last.
        Assert.Equal(new[] { "Logo:OnDisable", "Logo:OnDestroy", "Arena:Awake", "Arena:OnEnable", "loaded Battle" }, HookLog.Take());
        // Music survives as a root and keeps its place ahead of the new scene's objects. Loose was
        // made in code, not by the scene, and is destroyed all the same.
        Assert.Equal(new[] { "Music", "Arena" }, RootNames(_world));
        Assert.True(EngineObject.IsAlive(child));
        Assert.False(EngineObject.IsAlive(logo));
        Assert.False(EngineObject.IsAlive(loose));
        Assert.Equal(1, _loaded[^1].buildIndex);
    }

    [Fact]
    public void SceneLoadAskedForDuringAFrameHappensRightAfterIt()
    {
        SceneManager.LoadScene(0);
        var asker = new GameObject("Asker").AddComponent<LoadAsker>();
        asker.scene = "Battle";
        HookLog.Clear();

        _world.Tick(0.01f);
        // "asked" is logged after LoadScene has returned, yet Logo still gets its LateUpdate: the
        // request waits until the frame's hooks are done, and only then does the swap begin.
        Assert.Equal(new[] { "Logo:Start", "Logo:Update", "asked", "Logo:LateUpdate", "Logo:OnDisable", "Logo:OnDestroy",
            "Arena:Awake", "Arena:OnEnable", "loaded Battle" }, HookLog.Take());
        Assert.Equal(1, SceneManager.GetActiveScene().buildIndex);
    }

    [Fact]
    public void AdditiveLoadKeepsTheObjectsThatAreThere()
    {
        SceneManager.LoadScene(0);
        SceneManager.LoadScene(1, LoadSceneMode.Additive);
        Assert.Equal(new[] { "Logo", "Music", "Arena" }, RootNames(_world));
        Assert.Equal(new[] { LoadSceneMode.Single, LoadSceneMode.Additive }, _modes);
    }

    [Fact]
    public void SceneOutsideTheBuildListLoadsByPathWithBuildIndexMinusOne()
    {
        // A file may hold one bare object in place of an "objects" list. As its path is not in the
        // build list, the scene gets index -1.
        var extra = Write("Extra", """{ "name": "Lonely" }""");
        SceneManager.LoadScene(extra);
        Assert.Equal(new[] { "Lonely" }, RootNames(_world));
        Assert.Equal(-1, _loaded.Single().buildIndex);
        Assert.Equal("Extra", _loaded.Single().name);
    }

    [Fact]
    public void BadSceneRequestsFailAndLeaveTheCurrentSceneAlone()
    {
        SceneManager.LoadScene(0);
        var broken = Write("Broken", """{ "objects": [ { "name": "X", "components": [ { "type": "Nope" } ] } ] }""");

        // With two scenes listed, 2 is the first index out of range.
        Assert.Throws<ArgumentOutOfRangeException>(() => SceneManager.LoadScene(2));
        Assert.Throws<FileNotFoundException>(() => SceneManager.LoadScene("NoSuchScene"));
        var e = Assert.Throws<ContentException>(() => SceneManager.LoadScene(broken));
        Assert.Contains("unknown component \"Nope\"", e.Message);
        // Title's objects are still there, so the broken file was rejected before anything was
        // torn down. The single entry in _loaded is Title's own load.
        Assert.Equal(new[] { "Logo", "Music" }, RootNames(_world));
        Assert.Single(_loaded);
    }

    [Fact]
    public void BadSceneAskedForDuringAFrameIsLoggedAndTheGameRunsOn()
    {
        SceneManager.LoadScene(0);
        var broken = Write("Broken", "{ not json");
        // This load runs at the end of a frame, where the script that asked can no longer catch an
        // exception, so the failure is expected in the error log instead.
        new GameObject("Asker").AddComponent<LoadAsker>().scene = broken;
        using var log = EngineLog.Capture();

        _world.Tick(0.01f);
        // The second frame shows that the failed load does not stop the loop.
        _world.Tick(0.01f);
        Assert.Contains(log.Messages(LogLevel.Error), m => m.Contains($"scene {broken} was not loaded") && m.Contains("invalid JSON"));
        Assert.Equal(new[] { "Logo", "Music", "Asker" }, RootNames(_world));
        Assert.Equal("Title", SceneManager.GetActiveScene().name);
    }

    /// <summary>
    /// Asks for a scene from inside Update, and so in the middle of a frame. It is added in code
    /// and not named in a scene file.
    /// </summary>
    private sealed class LoadAsker : Component
    {
        public string? scene;

        protected internal override void Update()
        {
            if (scene == null) return;
            SceneManager.LoadScene(scene);
            // Cleared so that the request is made once and not again in each later frame.
            scene = null;
            HookLog.Add("asked");
        }
    }
}
