namespace ZoHost.Engine;

/// <summary>
/// Base of everything the engine can destroy: scene objects, components and assets.
/// A destroyed object stays a valid C# reference but tests as not alive.
/// </summary>
public abstract class EngineObject
{
    private static int _nextId;

    protected EngineObject() => InstanceId = Interlocked.Increment(ref _nextId);

    public int InstanceId { get; }

    public virtual string name { get; set; } = "";

    internal bool destroyed;

    /// <summary>Null and destroyed objects are not alive.</summary>
    public static bool IsAlive(EngineObject? o) => o is not null && !o.destroyed;

    public bool IsAlive() => !destroyed;

    /// <summary>Destroys at the end of the current frame (or at once when no frame is running).</summary>
    public static void Destroy(EngineObject? o)
    {
        if (!IsAlive(o)) return;
        var world = World.Current;
        if (world != null && world.IsTicking) world.QueueDestroy(o!);
        else DestroyImmediate(o);
    }

    /// <summary>Destroys after <paramref name="seconds"/> of game time.</summary>
    public static void Destroy(EngineObject? o, float seconds)
    {
        if (!IsAlive(o)) return;
        if (seconds <= 0 || World.Current == null) { Destroy(o); return; }
        World.Current.QueueDestroy(o!, seconds);
    }

    public static void DestroyImmediate(EngineObject? o)
    {
        if (!IsAlive(o)) return;
        o!.DestroyNow();
    }

    /// <summary>Releases what the object holds; called once.</summary>
    internal virtual void DestroyNow() => destroyed = true;

    public override string ToString() => $"{name} ({GetType().Name})";
}
