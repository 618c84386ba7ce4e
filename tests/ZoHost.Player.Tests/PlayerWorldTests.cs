/*
 * Checks, inside the test process, how command-line options become settings and how settings
 * become a running world. Tests pass option text through Options, hand the result to
 * PlayerWorld.Settings with the temp folder as the player's own folder, and most then call
 * PlayerWorld.Create. The current world and the recorder's lines are static, so the constructor
 * clears the lines and Dispose ends any world left behind.
 */
using ZoHost.Engine;

namespace ZoHost.Player.Tests;

public sealed class PlayerWorldTests : IDisposable
{
    /// <summary>
    /// The label comes back in the recorder's line "boot:Awake", which shows that the component was
    /// created and its field filled from the JSON.
    /// </summary>
    private const string BootScene = """
        { "objects": [ { "name": "Boot", "components": [ { "type": "BootRecorder", "label": "boot" } ] } ] }
        """;

    private readonly TempFolder _temp = new();

    public PlayerWorldTests()
    {
        // The scene names its component by text, so the type has to be registered before a test
        // loads the scene.
        ComponentRegistry.Register<BootRecorder>();
        BootRecorder.Lines.Clear();
    }

    public void Dispose()
    {
        // Covers a test that leaves a world current. It goes before the temp folder, so the
        // world's folders still exist while it shuts down.
        World.Current?.Dispose();
        _temp.Dispose();
    }

    /// <summary>A packaged data folder that holds a game, so the boot scene is loaded.</summary>
    private string PackagedGame()
    {
        _temp.Write("game/version.txt", "1.0.0");
        return _temp.Combine("game");
    }

    private PlayerOptions Options(params string[] args)
    {
        var o = PlayerOptions.Parse(args);
        // Parse collects errors instead of throwing, so a mistyped option in a test stops here and
        // not in a puzzling later assertion.
        Assert.Empty(o.Errors);
        return o;
    }

    [Fact]
    public void DefaultsAreBesideThePlayerAndTheGamesResourcesComeFirst()
    {
        // The base folder is passed with a trailing slash, while the expected dataPath has none:
        // Settings has to trim it.
        var app = PlayerWorld.Settings(Options("--persistent-data", _temp.Combine("data")), _temp.Path + "/");

        Assert.Equal(_temp.Path, app.dataPath);
        Assert.Equal(_temp.Combine("StreamingAssets"), app.streamingAssetsPath);
        Assert.Equal(_temp.Combine("data"), app.persistentDataPath);
        // The order matters, because it is the search order: the game's folder comes before the
        // player's.
        Assert.Equal(new[] { _temp.Combine("StreamingAssets", "Resources"), _temp.Combine("Resources") }, app.resourceFolders);
        Assert.Equal(1280, app.screenWidth);
        Assert.Equal(720, app.screenHeight);
        Assert.Empty(app.scenes);
    }

    [Fact]
    public void PackagedFolderOptionMovesTheGamesResourcesWithIt()
    {
        var packaged = Directory.CreateDirectory(_temp.Combine("game")).FullName;
        var app = PlayerWorld.Settings(Options("--streaming-assets", packaged), _temp.Path);

        Assert.Equal(packaged, app.streamingAssetsPath);
        Assert.Equal(Path.Combine(packaged, "Resources"), app.resourceFolders[0]);
    }

    [Fact]
    public void BuiltInTextResourcesAreFoundInTheGamesFolderBeforeThePlayersOwn()
    {
        var packaged = Directory.CreateDirectory(_temp.Combine("game")).FullName;
        // config exists in both folders and shows which one wins; only.txt exists just in the
        // player's folder and shows the fallback. Both are loaded by name without their extension.
        _temp.Write("game/Resources/config.json", "from the game");
        _temp.Write("Resources/config.json", "from the player");
        _temp.Write("Resources/only.txt", "player only");
        var app = PlayerWorld.Settings(Options("--streaming-assets", packaged, "--persistent-data", _temp.Combine("data")), _temp.Path);
        using var world = PlayerWorld.Create(app, Array.Empty<Action<World>>());

        Assert.Equal("from the game", Resources.Load("config")!.text);
        Assert.Equal("player only", Resources.Load("only")!.text);
    }

    [Fact]
    public void StartUpStepsRunBeforeTheBootSceneLoadsAsBuildIndexZero()
    {
        // The scene file must be written before Settings runs, since Settings already lists it in
        // app.scenes. With no such file the list stays empty, as the defaults test expects.
        var boot = _temp.Write(PlayerWorld.BootScene, BootScene);
        var app = PlayerWorld.Settings(Options("--streaming-assets", PackagedGame(), "--persistent-data", _temp.Combine("data")), _temp.Path);
        Assert.Equal(new[] { boot }, app.scenes);

        var steps = new List<Action<World>>
        {
            w => BootRecorder.Lines.Add($"step 1, {w.Roots.Count} objects"),
            w => BootRecorder.Lines.Add("step 2"),
        };
        using var world = PlayerWorld.Create(app, steps);

        // The root count of 0 in step 1 proves that no scene object existed yet, and Awake coming
        // last puts the scene load after both steps.
        Assert.Equal(new[] { "step 1, 0 objects", "step 2", "boot:Awake" }, BootRecorder.Lines);
        Assert.Equal(0, SceneManager.GetActiveScene().buildIndex);
        Assert.Equal("Boot", Assert.Single(world.Roots).name);
        Assert.True(Directory.Exists(_temp.Combine("data")));
    }

    [Fact]
    public void BadBootSceneFailsTheStartNamingTheFileAndLeavesNoWorld()
    {
        var boot = _temp.Write(PlayerWorld.BootScene, """{ "objects": [ { "name": "Boot", "components": [ { "type": "NoSuchThing" } ] } ] }""");
        var app = PlayerWorld.Settings(Options("--streaming-assets", PackagedGame(), "--persistent-data", _temp.Combine("data")), _temp.Path);

        var e = Assert.Throws<ContentException>(() => PlayerWorld.Create(app, Array.Empty<Action<World>>()));
        Assert.Contains(boot, e.Message);
        Assert.Contains("unknown component \"NoSuchThing\"", e.Message);
        // A failed Create has to take down the world it began, or later code would find a
        // half-loaded one as current.
        Assert.Null(World.Current);
    }

    [Fact]
    public void PersistentDataFolderThatCannotBeMadeIsAnIoError()
    {
        // With a plain file at "blocker", the folder "blocker/data" cannot be created.
        _temp.Write("blocker", "a file where a folder should go");
        var app = PlayerWorld.Settings(Options(), _temp.Path);
        app.persistentDataPath = _temp.Combine("blocker", "data");

        // Throws accepts only IOException itself, so a derived type such as
        // DirectoryNotFoundException would fail the test.
        var e = Assert.Throws<IOException>(() => PlayerWorld.Create(app, Array.Empty<Action<World>>()));
        Assert.Contains(app.persistentDataPath, e.Message);
    }
}
