using static ZoHost.Scripting.Interop.LuaApi;

namespace ZoHost.Scripting;

/// <summary>
/// The registration of one C# class in a VM (from <see cref="LuaState.RegisterClass(Type, string)"/>): its
/// global class table and the metatable its objects carry. Members are C# functions called
/// through the trampoline; each reads its arguments with <see cref="Lua"/>, pushes its
/// results and returns their count:
/// <list type="bullet">
/// <item><see cref="Method"/>: <c>obj:Name(args)</c> — self is argument 1.</item>
/// <item><see cref="Getter"/>: <c>obj.name</c> — self is argument 1, push one value.</item>
/// <item><see cref="Setter"/>: <c>obj.name = v</c> — self is argument 1, the value argument 2.</item>
/// <item><see cref="StaticMethod"/>: <c>Class.Name(args)</c> (also <c>Class.New</c>).</item>
/// <item><see cref="StaticGetter"/>/<see cref="StaticSetter"/>: <c>Class.name</c> — the value is argument 1.</item>
/// <item><see cref="Constant"/>: a plain field of the class table (enum values).</item>
/// </list>
/// Members of registered base classes are found through the base; a missing member reads as
/// nil; assigning a member without a setter is a Lua error.
/// </summary>
public sealed unsafe class LuaClass
{
    private readonly LuaState _state;
    private readonly int _infoRef;

    internal LuaClass(LuaState state, Type type, string name, int infoRef)
    {
        _state = state;
        Type = type;
        Name = name;
        _infoRef = infoRef;
        var L = state.L;
        lua_rawgeti(L, LUA_REGISTRYINDEX, infoRef);
        Lua.PushString(L, "mt");
        lua_rawget(L, -2);
        MetatableRef = luaL_ref(L, LUA_REGISTRYINDEX);
        lua_pop(L, 1);
    }

    public Type Type { get; }

    /// <summary>The global path of the class table, e.g. "ZoClient.NetClient".</summary>
    public string Name { get; }

    internal int MetatableRef { get; }

    public LuaClass Method(string name, delegate*<IntPtr, int> fn) => Put("methods", name, fn);

    public LuaClass Getter(string name, delegate*<IntPtr, int> fn) => Put("getters", name, fn);

    public LuaClass Setter(string name, delegate*<IntPtr, int> fn) => Put("setters", name, fn);

    public LuaClass StaticMethod(string name, delegate*<IntPtr, int> fn) => Put("class", name, fn);

    public LuaClass StaticGetter(string name, delegate*<IntPtr, int> fn) => Put("sgetters", name, fn);

    public LuaClass StaticSetter(string name, delegate*<IntPtr, int> fn) => Put("ssetters", name, fn);

    /// <summary>Sets a plain field of the class table (converted as <see cref="Lua.PushValue"/> does).</summary>
    public LuaClass Constant(string name, object? value)
    {
        var L = _state.Handle;
        using var scope = new LuaStackScope(L);
        PushPart(L, "class");
        Lua.PushString(L, name);
        Lua.PushValue(L, value);
        lua_rawset(L, -3);
        return this;
    }

    private LuaClass Put(string part, string name, delegate*<IntPtr, int> fn)
    {
        var L = _state.Handle;
        using var scope = new LuaStackScope(L, expected: 1);
        PushPart(L, part);
        Lua.PushString(L, name);
        LuaState.PushFunction(L, fn);
        lua_rawset(L, -3);
        return this;
    }

    /// <summary>Pushes one member table of the class record ("methods", "getters", …).</summary>
    private void PushPart(IntPtr L, string part)
    {
        lua_rawgeti(L, LUA_REGISTRYINDEX, _infoRef);
        Lua.PushString(L, part);
        lua_rawget(L, -2);
        lua_remove(L, -2);
    }

    internal void SetBase(LuaClass? baseClass)
    {
        var L = _state.L;
        using var scope = new LuaStackScope(L, expected: 1);
        lua_rawgeti(L, LUA_REGISTRYINDEX, _infoRef);
        Lua.PushString(L, "base");
        if (baseClass == null) lua_pushnil(L);
        else lua_rawgeti(L, LUA_REGISTRYINDEX, baseClass._infoRef);
        lua_rawset(L, -3);
    }
}
