using static ZoHost.Scripting.Interop.LuaApi;

namespace ZoHost.Scripting;

/// <summary>
/// Saves the top of a Lua stack and restores it when disposed, on every path out of the
/// function that works the stack: <c>using var scope = new LuaStackScope(L);</c>.
/// <para>
/// Debug builds check the balance when the scope closes: the code must not have popped below
/// the saved top (a value it did not push), and, when an expected difference is given, it
/// must leave exactly that many values above it. Give it only where no exception can leave the
/// scope early.
/// </para>
/// </summary>
internal readonly ref struct LuaStackScope
{
    /// <summary>No check of the values left above the saved top.</summary>
    public const int AnyDifference = int.MinValue;

    private readonly IntPtr _state;
    private readonly int _expected;

    public LuaStackScope(IntPtr L, int expected = AnyDifference)
    {
        _state = L;
        _expected = expected;
        Top = lua_gettop(L);
    }

    /// <summary>The saved top: the index of the last value below the scope.</summary>
    public int Top { get; }

    public void Dispose()
    {
#if DEBUG
        int difference = lua_gettop(_state) - Top;
        lua_settop(_state, Top);
        if (difference < 0 || (_expected != AnyDifference && difference != _expected))
            throw new InvalidOperationException(
                $"unbalanced Lua stack: {difference} values above the saved top {Top}, expected {(_expected == AnyDifference ? "none below it" : _expected.ToString())}");
#else
        lua_settop(_state, Top);
#endif
    }
}
