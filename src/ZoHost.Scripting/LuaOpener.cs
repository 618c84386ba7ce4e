using static ZoHost.Scripting.Interop.LuaApi;

namespace ZoHost.Scripting;

/// <summary>
/// A module's open function, for <see cref="LuaState.OpenModule"/>: a static C# function, a
/// C# delegate (kept for the VM's life) or a native <c>luaopen_*</c> entry point.
/// </summary>
public readonly unsafe struct LuaOpener
{
    private readonly delegate*<IntPtr, int> _function;
    private readonly LuaCFunction? _delegate;
    private readonly IntPtr _native;

    private LuaOpener(delegate*<IntPtr, int> function, LuaCFunction? @delegate, IntPtr native)
    {
        _function = function;
        _delegate = @delegate;
        _native = native;
    }

    public static LuaOpener Of(delegate*<IntPtr, int> luaopen) => new(luaopen, null, IntPtr.Zero);

    public static LuaOpener Of(LuaCFunction luaopen) => new(null, luaopen ?? throw new ArgumentNullException(nameof(luaopen)), IntPtr.Zero);

    /// <summary>A C function address, such as a <c>luaopen_*</c> symbol of a Lua C module.</summary>
    public static LuaOpener Native(IntPtr luaopen) =>
        luaopen != IntPtr.Zero ? new(null, null, luaopen) : throw new ArgumentNullException(nameof(luaopen));

    internal void Push(LuaState state, IntPtr L)
    {
        if (_native != IntPtr.Zero) lua_pushcclosure(L, _native, 0);
        else if (_delegate != null) state.PushDelegate(L, _delegate);
        else if (_function != null) LuaState.PushFunction(L, _function);
        else throw new InvalidOperationException("the module opener is empty; make one with LuaOpener.Of or LuaOpener.Native");
    }
}
