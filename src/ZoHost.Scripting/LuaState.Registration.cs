using System.Runtime.InteropServices;
using static ZoHost.Scripting.Interop.LuaApi;

namespace ZoHost.Scripting;

// C# functions and classes made visible to Lua, the object hooks, and the managed end of the
// trampoline every C# function is called through.
public sealed unsafe partial class LuaState
{
    private readonly Dictionary<Type, LuaClass> _classes = new();
    private readonly Dictionary<Type, int> _metatableCache = new();
    private readonly List<LuaCFunction> _delegates = new();
    private static readonly Dictionary<IntPtr, int> Slots = new();

    /// <summary>Sets the global (dotted path) <paramref name="path"/> to a Lua function calling <paramref name="fn"/>.</summary>
    public void RegisterFunction(string path, delegate*<IntPtr, int> fn)
    {
        var L = Handle;
        using var scope = new LuaStackScope(L);
        var key = PushParentTable(path, create: true);
        Lua.PushString(L, key);
        PushFunction(L, fn);
        lua_rawset(L, -3);
    }

    /// <summary>Sets the global <paramref name="path"/> to a Lua function calling the delegate (kept for the VM's life).</summary>
    public void RegisterFunction(string path, LuaCFunction fn)
    {
        var L = Handle;
        using var scope = new LuaStackScope(L);
        var key = PushParentTable(path, create: true);
        Lua.PushString(L, key);
        PushDelegate(L, fn);
        lua_rawset(L, -3);
    }

    /// <summary>
    /// Registers the C# class <paramref name="type"/> as the global class table <paramref name="name"/>
    /// (a dotted path such as "ZoClient.NetClient"); objects of the type (and of unregistered
    /// subclasses) reach Lua as userdata of this class. Registering the type again returns the
    /// same <see cref="LuaClass"/>. Bases and subclasses may be registered in any order.
    /// </summary>
    public LuaClass RegisterClass(Type type, string name) => RegisterClass(type, name, global: true);

    /// <summary>
    /// As <see cref="RegisterClass(Type, string)"/>; with <paramref name="global"/> false no global
    /// class table is set (for objects of a module that reach scripts only as values).
    /// </summary>
    public LuaClass RegisterClass(Type type, string name, bool global)
    {
        ArgumentNullException.ThrowIfNull(type);
        if (_classes.TryGetValue(type, out var existing)) return existing;
        LuaClass cls;
        using (var call = BeginCall())
        {
            lua_rawgeti(L, LUA_REGISTRYINDEX, _zhRef);
            Lua.PushString(L, "defineclass");
            lua_rawget(L, -2);
            lua_remove(L, -2);
            Lua.PushString(L, name);
            lua_pushboolean(L, global ? 0 : 1);
            PCall(call, 2, 1);
            cls = new LuaClass(this, type, name, luaL_ref(L, LUA_REGISTRYINDEX));
        }
        _classes[type] = cls;
        _metatableCache.Clear();
        cls.SetBase(NearestRegisteredBase(type));
        foreach (var other in _classes.Values)
            if (other != cls && other.Type.IsSubclassOf(type)) other.SetBase(NearestRegisteredBase(other.Type));
        return cls;
    }

    /// <summary>Generic form of <see cref="RegisterClass(Type, string)"/>.</summary>
    public LuaClass RegisterClass<T>(string name) => RegisterClass(typeof(T), name);

    /// <summary>The registration of <paramref name="type"/>, or null.</summary>
    public LuaClass? FindClass(Type type) => _classes.GetValueOrDefault(type);

    private LuaClass? NearestRegisteredBase(Type type)
    {
        for (var t = type.BaseType; t != null; t = t.BaseType)
            if (_classes.TryGetValue(t, out var c)) return c;
        return null;
    }

    /// <summary>Registry reference of the metatable for objects of <paramref name="type"/>.</summary>
    internal int MetatableFor(Type type)
    {
        if (_metatableCache.TryGetValue(type, out var r)) return r;
        LuaClass? cls = null;
        for (var t = type; t != null && cls == null; t = t.BaseType) _classes.TryGetValue(t, out cls);
        cls ??= RegisterClass(typeof(object), "System.Object", global: false);
        _metatableCache[type] = cls.MetatableRef;
        return cls.MetatableRef;
    }

    internal void PushObject(IntPtr L, object o)
    {
        if (Objects.TryGetHandle(o, out int h) && zh_pushcached(L, h) != 0) return;
        int mt = MetatableFor(o.GetType());
        zh_pushnewhandle(L, Objects.Add(o), mt);
    }

    /// <summary>The Lua name objects of <paramref name="type"/> show under.</summary>
    internal string ClassNameOf(Type type)
    {
        for (var t = type; t != null; t = t.BaseType)
            if (_classes.TryGetValue(t, out var c)) return c.Name;
        return type.Name;
    }

    /// <summary>Pushes a Lua function that calls the static C# function <paramref name="fn"/> through the trampoline.</summary>
    public static void PushFunction(IntPtr L, delegate*<IntPtr, int> fn) => PushFunction(L, fn, 0);

    /// <summary>
    /// As the other PushFunction, with the <paramref name="upvalues"/> values on top
    /// as upvalues 2 and on; a string upvalue 2 names the function in its argument errors.
    /// </summary>
    internal static void PushFunction(IntPtr L, delegate*<IntPtr, int> fn, int upvalues) => zh_pushfunction(L, (IntPtr)fn, SlotOf((IntPtr)fn), upvalues);

    /// <summary>
    /// The trampoline slot of <paramref name="fn"/> (see zohost_lua.c), given on its first push and
    /// kept for every state; -1 once all are taken (the function is then found through its upvalue).
    /// </summary>
    private static int SlotOf(IntPtr fn)
    {
        lock (Slots)
        {
            if (Slots.TryGetValue(fn, out int slot)) return slot;
            if (Slots.Count >= zh_slotcount()) return -1;
            slot = Slots.Count;
            // Set before the slot is handed out: a state on another thread may call it at once.
            zh_setslot(slot, fn);
            Slots[fn] = slot;
            return slot;
        }
    }

    /// <summary>Empties the flat member tables the Lua side built, after a class changed.</summary>
    internal void ClassesChanged()
    {
        var L = Handle;
        using var call = BeginCall();
        lua_rawgeti(L, LUA_REGISTRYINDEX, _zhRef);
        Lua.PushString(L, "flattened");
        lua_rawget(L, -2);
        if (lua_toboolean(L, -1) == 0) return;
        lua_pop(L, 1);
        Lua.PushString(L, "unflatten");
        lua_rawget(L, -2);
        PCall(call, 0, 0);
    }

    /// <summary>Pushes a Lua function that calls <paramref name="fn"/>; the delegate is kept for the VM's life.</summary>
    public void PushDelegate(IntPtr L, LuaCFunction fn)
    {
        _delegates.Add(fn);
        lua_pushnumber(L, _delegates.Count - 1);
        PushFunction(L, &CallDelegate, 1);
    }

    private static int CallDelegate(IntPtr L)
    {
        int index = (int)lua_tonumber(L, lua_upvalueindex(2));
        return FromHandle(L)._delegates[index](L);
    }

    // ---- object hooks (called from Lua through the trampoline) ------------------------

    private static int ReleaseObject(IntPtr L)
    {
        int h = zh_tohandle(L, 1);
        if (h > 0) FromHandle(L).Objects.Release(h);
        return 0;
    }

    private static int ObjectToString(IntPtr L)
    {
        int h = zh_tohandle(L, 1);
        var s = FromHandle(L);
        var o = h > 0 ? s.Objects[h] : null;
        Lua.PushString(L, o == null ? "null" : o.ToString() ?? s.ClassNameOf(o.GetType()));
        return 1;
    }

    private static int ObjectEquals(IntPtr L)
    {
        var s = FromHandle(L);
        int a = zh_tohandle(L, 1), b = zh_tohandle(L, 2);
        var x = a > 0 ? s.Objects[a] : null;
        var y = b > 0 ? s.Objects[b] : null;
        lua_pushboolean(L, x != null && (ReferenceEquals(x, y) || x.Equals(y)) ? 1 : 0);
        return 1;
    }

    // ---- the managed end of the trampoline --------------------------------------------

    [UnmanagedCallersOnly]
    private static int Dispatch(IntPtr L, IntPtr fn)
    {
        try
        {
            return ((delegate*<IntPtr, int>)fn)(L);
        }
        catch (Exception e)
        {
            return PushError(L, e);
        }
    }

    // Error codes understood by zh_trampoline.
    private const int RaiseAsIs = -1, RaiseWithPosition = -2;

    private static int PushError(IntPtr L, Exception e)
    {
        try
        {
            switch (e)
            {
                case LuaArgumentException a:
                    Lua.PushString(L, a.Message);
                    return -(a.Argument + 2);
                case LuaException l:
                    Lua.PushString(L, l.Message);
                    return RaiseAsIs;
                default:
                    Lua.PushString(L, e.GetType().Name + ": " + e.Message);
                    return RaiseWithPosition;
            }
        }
        catch
        {
            lua_pushnil(L);
            return RaiseAsIs;
        }
    }
}
