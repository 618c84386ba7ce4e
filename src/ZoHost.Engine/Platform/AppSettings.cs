namespace ZoHost.Engine;

/// <summary>The app's settings and folder locations, set by the player at start-up.</summary>
public sealed class AppSettings
{
    /// <summary>Frames per second the player aims for; -1 lets it choose (60).</summary>
    public int targetFrameRate = -1;

    /// <summary>Seconds before the screen dims; <see cref="SleepTimeout.NeverSleep"/> keeps it on.</summary>
    public int sleepTimeout = SleepTimeout.SystemSetting;

    /// <summary>The packaged data folder (read-only), without trailing separator.</summary>
    public string streamingAssetsPath = Path.Combine(AppContext.BaseDirectory, "StreamingAssets");

    /// <summary>The persistent data folder (writable), without trailing separator.</summary>
    public string persistentDataPath = Path.Combine(Path.GetTempPath(), "ZoHost", "Default");

    /// <summary>The app's own data folder.</summary>
    public string dataPath = AppContext.BaseDirectory.TrimEnd('/', '\\');

    public string productName = "ZoHost";

    public SystemLanguage systemLanguage = SystemLanguageReader.FromEnvironment();

    /// <summary>Folders searched, in order, for built-in text resources.</summary>
    public List<string> resourceFolders = new() { Path.Combine(AppContext.BaseDirectory, "Resources") };

    /// <summary>Scene files in build order: the index in this list is the build index.</summary>
    public List<string> scenes = new();

    public bool isFocused = true;
    public bool isPaused;

    /// <summary>App ids the desktop native side reports as installed.</summary>
    public HashSet<string> installedApps = new();

    public int screenWidth = 1280;
    public int screenHeight = 720;
}
