using System.Runtime.CompilerServices;
using System.Text;
using static ZoHost.Scripting.Interop.LuaApi;

namespace ZoHost.Scripting;

/// <summary>
/// What the generated registration units need besides the readers and pushers of
/// <see cref="Lua"/>: value-type objects (such as a scene) that Lua holds boxed in a handle,
/// class tables standing for their <see cref="Type"/>, sequences as Lua tables, script
/// functions wrapped into delegates, and the error for a call that matches no overload.
/// Like <see cref="Lua"/>, nothing here raises a Lua error; failures are thrown as
/// <see cref="LuaArgumentException"/>.
/// </summary>
public static unsafe class LuaBindSupport
{
    /// <summary>Per VM: class table (by address; Lua tables never move) → type, and type → registry reference of its table.</summary>
    private sealed class ClassTables
    {
        public readonly Dictionary<IntPtr, Type> Types = new();
        public readonly Dictionary<Type, int> Refs = new();
    }

    private static readonly ConditionalWeakTable<LuaState, ClassTables> Tables = new();

    /// <summary>Records the class table of a registered class, so scripts can pass it where a type is wanted.</summary>
    public static void RememberClassTable(LuaState state, LuaClass cls)
    {
        var L = state.Handle;
        using var scope = new LuaStackScope(L);
        lua_pushvalue(L, LUA_GLOBALSINDEX);
        foreach (var part in cls.Name.Split('.'))
        {
            if (lua_type(L, -1) != LUA_TTABLE) return;
            Lua.PushString(L, part);
            lua_rawget(L, -2);
        }
        if (lua_type(L, -1) != LUA_TTABLE) return;
        var tables = Tables.GetOrCreateValue(state);
        tables.Types[(IntPtr)lua_topointer(L, -1)] = cls.Type;
        if (!tables.Refs.ContainsKey(cls.Type))
        {
            lua_pushvalue(L, -1);
            tables.Refs[cls.Type] = luaL_ref(L, LUA_REGISTRYINDEX);
        }
    }

    /// <summary>A class table of a registered class, or a handle holding a <see cref="Type"/>.</summary>
    public static bool IsType(IntPtr L, int idx) => TryType(L, idx, out _);

    /// <summary>The type a class table stands for; nil reads as null.</summary>
    public static Type? CheckType(IntPtr L, int idx)
    {
        if (lua_type(L, idx) <= LUA_TNIL) return null;
        return TryType(L, idx, out var t) ? t : throw new LuaArgumentException(idx, $"class expected, got {Describe(L, idx)}");
    }

    private static bool TryType(IntPtr L, int idx, out Type? type)
    {
        type = null;
        if (lua_type(L, idx) == LUA_TTABLE)
            return Tables.TryGetValue(LuaState.FromHandle(L), out var t) && t.Types.TryGetValue((IntPtr)lua_topointer(L, idx), out type);
        int h = zh_tohandle(L, idx);
        type = h > 0 ? LuaState.FromHandle(L).Objects[h] as Type : null;
        return type != null;
    }

    /// <summary>Pushes the class table of a registered type, else the type as an object.</summary>
    public static void PushType(IntPtr L, Type? type)
    {
        if (type != null && Tables.TryGetValue(LuaState.FromHandle(L), out var t) && t.Refs.TryGetValue(type, out var r))
            lua_rawgeti(L, LUA_REGISTRYINDEX, r);
        else
            Lua.PushObject(L, type);
    }

    /// <summary>
    /// A delegate argument: nil is null, a delegate object passes through, and a script function
    /// is wrapped by <paramref name="wrap"/>. The wrapper owns the function reference, which is
    /// released when the delegate is collected.
    /// </summary>
    public static TDelegate? CheckDelegate<TDelegate>(IntPtr L, int idx, Func<LuaFunction, TDelegate> wrap) where TDelegate : Delegate
    {
        int t = lua_type(L, idx);
        if (t <= LUA_TNIL) return null;
        if (t == LUA_TFUNCTION) return wrap(Lua.CheckFunction(L, idx));
        return Lua.CheckObject<TDelegate>(L, idx);
    }

    /// <summary>An array from a Lua sequence (1..n) or an array object; nil reads as null.</summary>
    public static T[]? CheckArray<T>(IntPtr L, int idx)
    {
        int t = lua_type(L, idx);
        if (t <= LUA_TNIL) return null;
        if (t != LUA_TTABLE) return Lua.CheckObject<T[]>(L, idx);
        var items = new T[(int)lua_objlen(L, idx)];
        for (int i = 0; i < items.Length; i++) items[i] = Element<T>(L, idx, i + 1);
        return items;
    }

    /// <summary>A list from a Lua sequence (1..n) or a list object; nil reads as null.</summary>
    public static List<T>? CheckList<T>(IntPtr L, int idx)
    {
        int t = lua_type(L, idx);
        if (t <= LUA_TNIL) return null;
        if (t != LUA_TTABLE) return Lua.CheckObject<List<T>>(L, idx);
        int n = (int)lua_objlen(L, idx);
        var items = new List<T>(n);
        for (int i = 1; i <= n; i++) items.Add(Element<T>(L, idx, i));
        return items;
    }

    private static T Element<T>(IntPtr L, int table, int i)
    {
        if (table < 0) table = lua_gettop(L) + table + 1;
        lua_rawgeti(L, table, i);
        try { return Lua.Check<T>(L, -1); }
        catch (LuaArgumentException e) { throw new LuaArgumentException(table, $"element {i}: {e.Message}"); }
        finally { lua_pop(L, 1); }
    }

    /// <summary>Pushes a sequence as a new Lua table (1..n); null pushes nil.</summary>
    public static void PushList<T>(IntPtr L, IReadOnlyList<T>? items)
    {
        if (items == null) { lua_pushnil(L); return; }
        lua_createtable(L, items.Count, 0);
        for (int i = 0; i < items.Count; i++)
        {
            Lua.Push(L, items[i]);
            lua_rawseti(L, -2, i + 1);
        }
    }

    /// <summary>Whether the value is a handle holding a boxed <typeparamref name="T"/>.</summary>
    public static bool IsValue<T>(IntPtr L, int idx) where T : struct
    {
        int h = zh_tohandle(L, idx);
        return h > 0 && LuaState.FromHandle(L).Objects[h] is T;
    }

    /// <summary>
    /// The boxed <typeparamref name="T"/> a handle holds, by reference, so setters and methods
    /// change the object Lua holds rather than a copy.
    /// </summary>
    public static ref T CheckValueRef<T>(IntPtr L, int idx) where T : struct
    {
        int h = zh_tohandle(L, idx);
        var s = LuaState.FromHandle(L);
        var o = h > 0 ? s.Objects[h] : null;
        if (o is T) return ref Unsafe.Unbox<T>(o);
        throw new LuaArgumentException(idx, $"{s.ClassNameOf(typeof(T))} expected, got {Describe(L, idx)}");
    }

    /// <summary>The error for arguments that fit no overload, listing what was passed from <paramref name="first"/> on.</summary>
    public static LuaArgumentException NoOverload(IntPtr L, int first)
    {
        int n = lua_gettop(L);
        var text = new StringBuilder("no overload takes (");
        for (int i = first; i <= n; i++)
        {
            if (i > first) text.Append(", ");
            text.Append(Describe(L, i));
        }
        return new LuaArgumentException(first, text.Append(')').ToString());
    }

    /// <summary>A value's type for messages: the class name for object handles, else the Lua type.</summary>
    private static string Describe(IntPtr L, int idx)
    {
        int h = zh_tohandle(L, idx);
        if (h > 0)
        {
            var s = LuaState.FromHandle(L);
            var o = s.Objects[h];
            return o == null ? "released object" : s.ClassNameOf(o.GetType());
        }
        return Lua.TypeName(lua_type(L, idx));
    }
}
