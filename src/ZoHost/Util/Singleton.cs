namespace ZoHost;

/// <summary>
/// One lazily created, process-wide instance of a plain class. No lock: every first request
/// happens on the main thread.
/// </summary>
public class Singleton<T> where T : class, new()
{
    protected static T? _Instance;

    public static T Instance => GetInstance();

    public static T GetInstance()
    {
        _Instance ??= new T();
        return _Instance;
    }

    public static void CreateInstance()
    {
        _Instance ??= new T();
    }

    /// <summary>Forgets the instance; the old object is not told and may live on elsewhere.</summary>
    public static void DestroyInstance()
    {
        _Instance = null;
    }
}
