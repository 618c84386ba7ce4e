namespace ZoHost.Engine;

/// <summary>The current world's app settings.</summary>
public static class Application
{
    private static AppSettings A => (World.Current ?? throw new InvalidOperationException("no world is running")).App;

    public static int targetFrameRate
    {
        get => A.targetFrameRate;
        set => A.targetFrameRate = value;
    }

    public static string streamingAssetsPath => A.streamingAssetsPath;
    public static string persistentDataPath => A.persistentDataPath;
    public static string dataPath => A.dataPath;
    public static string productName => A.productName;
    public static SystemLanguage systemLanguage => A.systemLanguage;
    public static bool isFocused => A.isFocused;
    public static bool isPlaying => World.Current != null;
    public static string platform => "LinuxPlayer";

    /// <summary>Asks the player to quit through the app's quit path at the end of the frame.</summary>
    public static void Quit()
    {
        if (World.Current != null) World.Current.QuitRequested = true;
    }
}
