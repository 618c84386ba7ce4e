namespace ZoHost.Engine;

/// <summary>Scene loading for the current world.</summary>
public static class SceneManager
{
    private static SceneManagerState S => (World.Current ?? throw new InvalidOperationException("no world is running")).Scenes;

    /// <summary>Raised after a scene has loaded, with the scene and the mode.</summary>
    public static event Action<Scene, LoadSceneMode>? sceneLoaded
    {
        add => S.sceneLoaded += value;
        remove => S.sceneLoaded -= value;
    }

    public static void LoadScene(int buildIndex, LoadSceneMode mode = LoadSceneMode.Single) => S.LoadScene(buildIndex, mode);

    public static void LoadScene(string nameOrPath, LoadSceneMode mode = LoadSceneMode.Single) => S.LoadScene(nameOrPath, mode);

    public static Scene GetActiveScene() => S.ActiveScene;

    public static void DontDestroyOnLoad(GameObject go) => S.DontDestroyOnLoad(go);
}
