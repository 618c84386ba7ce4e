namespace ZoHost;

/// <summary>
/// One lazily created instance of a plain class, held by the running world's
/// <see cref="HostInstances"/> (one world per process in the player). No lock: every first
/// request happens on the main thread.
/// </summary>
public class Singleton<T> where T : class, new()
{
    protected static T? _Instance
    {
        get => HostInstances.Current.Plain<T>();
        set => HostInstances.Current.SetPlain(value);
    }

    public static T Instance => GetInstance();

    public static T GetInstance()
    {
        var instance = _Instance;
        if (instance == null) _Instance = instance = new T();
        return instance;
    }

    public static void CreateInstance()
    {
        if (_Instance == null) _Instance = new T();
    }

    /// <summary>Forgets the instance; the old object is not told and may live on elsewhere.</summary>
    public static void DestroyInstance()
    {
        _Instance = null;
    }
}
