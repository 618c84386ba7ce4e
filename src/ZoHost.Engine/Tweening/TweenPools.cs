namespace ZoHost.Engine;

/// <summary>Killed recyclable tweens wait here, one stack per tween type, to be made again without allocating.</summary>
internal static class TweenPools
{
    private static class Pool<T> where T : Tween, new()
    {
        public static readonly Stack<T> Items = new();
    }

    private static readonly Dictionary<Type, Action<Tween>> Returners = new();

    public static T Take<T>() where T : Tween, new()
    {
        var items = Pool<T>.Items;
        if (items.Count == 0) return new T();
        var t = items.Pop();
        t.ResetSettings();
        return t;
    }

    public static void Return(Tween t)
    {
        t.runner = null;
        var type = t.GetType();
        if (!Returners.TryGetValue(type, out var give))
        {
            var method = typeof(TweenPools).GetMethod(nameof(Push), System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Static)!.MakeGenericMethod(type);
            give = method.CreateDelegate<Action<Tween>>();
            Returners[type] = give;
        }
        give(t);
    }

    private static void Push<T>(Tween t) where T : Tween, new() => Pool<T>.Items.Push((T)t);
}
