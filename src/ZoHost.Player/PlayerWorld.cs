using ZoHost.Engine;

namespace ZoHost.Player;

/// <summary>Builds the one world the player runs: its settings from the options, then the boot scene.</summary>
public static class PlayerWorld
{
    /// <summary>The boot scene, relative to the player's folder; the first scene of the build list.</summary>
    public static readonly string BootScene = Path.Combine("Resources", "Scenes", "Boot.scene.json");

    /// <summary>
    /// The app settings for <paramref name="options"/>, for a player installed in
    /// <paramref name="playerFolder"/>; <paramref name="packaged"/> (a content run's build) takes
    /// the place of the packaged data folder.
    /// </summary>
    public static AppSettings Settings(PlayerOptions options, string playerFolder, string? packaged = null)
    {
        playerFolder = Path.TrimEndingDirectorySeparator(Path.GetFullPath(playerFolder));
        var app = new AppSettings { dataPath = playerFolder };
        app.installedApps.UnionWith(options.InstalledApps);
        if (options.Language is { } language) app.systemLanguage = language;
        app.streamingAssetsPath = packaged ?? options.StreamingAssets ?? Path.Combine(playerFolder, "StreamingAssets");
        // The game's name is the app's product name; the packaged folder's name plays no part.
        app.persistentDataPath = options.PersistentData ?? PlayerOptions.DefaultPersistentData(
            app.productName,
            Environment.GetEnvironmentVariable("XDG_DATA_HOME"),
            Environment.GetFolderPath(Environment.SpecialFolder.UserProfile));
        // Built-in resources of the game come before the player's own.
        app.resourceFolders = new List<string>
        {
            Path.Combine(app.streamingAssetsPath, "Resources"),
            Path.Combine(playerFolder, "Resources"),
        };
        var boot = Path.Combine(playerFolder, BootScene);
        if (File.Exists(boot)) app.scenes.Add(boot);
        return app;
    }

    /// <summary>
    /// Creates the persistent data folder and the world, runs the <paramref name="startup"/>
    /// steps in order, then loads the boot scene when there is one. Throws
    /// <see cref="IOException"/> when the folder cannot be made, <see cref="ContentException"/>
    /// when the boot scene is bad, and whatever a start-up step throws.
    /// </summary>
    public static World Create(AppSettings app, IEnumerable<Action<World>> startup)
    {
        try { Directory.CreateDirectory(app.persistentDataPath); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new IOException($"the persistent data folder {app.persistentDataPath} cannot be created: {e.Message}", e);
        }
        if (!Directory.Exists(app.streamingAssetsPath))
            EngineLog.Warning($"the packaged data folder {app.streamingAssetsPath} does not exist");

        var world = new World(app);
        EngineLog.Info($"packaged data {app.streamingAssetsPath}, persistent data {app.persistentDataPath}");
        try
        {
            foreach (var step in startup) step(world);
            if (app.scenes.Count == 0)
            {
                EngineLog.Info($"no boot scene at {Path.Combine(app.dataPath, BootScene)}; running an empty world");
                return world;
            }
            if (!File.Exists(Path.Combine(app.streamingAssetsPath, "version.txt")))
            {
                EngineLog.Info($"no game in {app.streamingAssetsPath}: build one into it with " +
                               $"`dotnet run --project tools/ZoHost.Bundler -- --content <game folder> --out {app.streamingAssetsPath}`");
                return world;
            }
            SceneManager.LoadScene(0);
        }
        catch
        {
            world.Dispose();
            throw;
        }
        EngineLog.Info($"loaded the boot scene {app.scenes[0]}");
        return world;
    }
}
