namespace ZoHost.Engine;

/// <summary>Killed recyclable tweens wait here, one stack per tween type, to be made again without allocating.</summary>
internal static class TweenPools
{
    private static class Pool<T> where T : Tween, new()
    {
        public static readonly Stack<T> Items = new();
    }

    public static T Take<T>() where T : Tween, new()
    {
        var items = Pool<T>.Items;
        if (items.Count == 0) return new T();
        var t = items.Pop();
        t.ResetSettings();
        return t;
    }

    /// <summary>Called by each tween type with itself, so no lookup by type is needed.</summary>
    public static void Return<T>(T t) where T : Tween, new()
    {
        t.runner = null;
        Pool<T>.Items.Push(t);
    }
}
