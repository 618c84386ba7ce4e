using ZoHost.Scripting.Values;
using static ZoHost.Scripting.Interop.LuaApi;

namespace ZoHost.Scripting;

/// <summary>
/// The registration of one C# class in a VM (from <see cref="LuaState.RegisterClass(Type, string)"/>): its
/// global class table and the metatable its objects carry. Members are C# functions called
/// through the trampoline; each reads its arguments with <see cref="Lua"/>, pushes its
/// results and returns their count:
/// <list type="bullet">
/// <item><see cref="Method"/>: <c>obj:Name(args)</c> — self is argument 1.</item>
/// <item><c>Getter</c>: <c>obj.name</c> — self is argument 1, push one value.</item>
/// <item><c>Setter</c>: <c>obj.name = v</c> — self is argument 1, the value argument 2.</item>
/// <item><see cref="StaticMethod"/>: <c>Class.Name(args)</c> (also <c>Class.New</c>).</item>
/// <item><see cref="StaticGetter"/>/<see cref="StaticSetter"/>: <c>Class.name</c> — the value is argument 1.</item>
/// <item><see cref="Constant"/>: a plain field of the class table (enum values).</item>
/// </list>
/// Members of registered base classes are found through the base (objects look members up in
/// one flat table per class); a missing member reads as nil; assigning a member without a
/// setter is a Lua error.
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

    /// <summary>
    /// When set, argument errors of the members registered from then on name the member in front
    /// of their message ("bad argument #2 to 'M' (Class.M: number expected, got string)"); the
    /// generated registration units set it.
    /// </summary>
    public bool NamesMembersInErrors { get; set; }

    public LuaClass Method(string name, delegate*<IntPtr, int> fn) => Put("methods", name, fn);

    public LuaClass Getter(string name, delegate*<IntPtr, int> fn) => Put("getters", name, fn);

    public LuaClass Setter(string name, delegate*<IntPtr, int> fn) => Put("setters", name, fn);

    /// <summary>
    /// A getter of a vector, quaternion or colour property: it pushes the components as numbers
    /// (<see cref="Values.Vector2Value.PushComponents"/> and its siblings) and the Lua side
    /// makes the table of the kind.
    /// </summary>
    public LuaClass Getter(string name, delegate*<IntPtr, int> fn, VectorKind kind)
    {
        Put("getters", name, fn);
        return PutKind("vgetters", name, kind);
    }

    /// <summary>
    /// A setter of a vector, quaternion or colour property: scripts assigning a table of the
    /// kind have its components passed as numbers (self, x, y[, z, w]) — colours as (self, r, g,
    /// b, a) with a defaulting to 1 — read on the Lua side; any other value is passed as it is.
    /// <see cref="Values.Vector2Value.CheckComponents"/> and its siblings read either form.
    /// </summary>
    public LuaClass Setter(string name, delegate*<IntPtr, int> fn, VectorKind kind)
    {
        Put("setters", name, fn);
        return PutKind("vsetters", name, kind);
    }

    /// <summary>
    /// The direct form of a getter registered above: an unmanaged function
    /// <c>int fn(lua_State* main, int handle, double* result)</c> that writes the value's numbers
    /// (a boolean as 0 or 1) and returns 1, or returns 0 to leave the call to the classic getter.
    /// <paramref name="shape"/> names the value: "n" number, "b" boolean, "2", "3", "4" vectors,
    /// "q" quaternion, "c" colour. It must not touch the VM (see LuaState.Direct.cs).
    /// </summary>
    public LuaClass DirectGetter(string name, delegate* unmanaged<IntPtr, int, double*, int> fn, string shape) =>
        PutDirect("dgetters", name, (IntPtr)fn, shape);

    /// <summary>The direct form of a static getter: as <see cref="DirectGetter"/>, called with handle 0.</summary>
    public LuaClass StaticDirectGetter(string name, delegate* unmanaged<IntPtr, int, double*, int> fn, string shape) =>
        PutDirect("sdgetters", name, (IntPtr)fn, shape);

    /// <summary>
    /// The direct form of a setter registered above: <c>int fn(lua_State* main, int handle,
    /// double...)</c> taking the value as its numbers; it returns 1 when set, 0 to leave the call
    /// to the classic setter (before doing anything), or -1 after keeping what it threw with
    /// <see cref="LuaBindSupport.DirectFailed"/>. Only for setters that never run script code.
    /// </summary>
    public LuaClass DirectSetter(string name, IntPtr fn, string shape) => PutDirect("dsetters", name, fn, shape);

    /// <summary>
    /// The direct form of a method registered above: <c>int fn(lua_State* main, int handle,
    /// double..., double* result)</c> taking the arguments as their numbers, in order
    /// (<paramref name="shape"/> has one letter per argument) and writing the result's numbers
    /// (<paramref name="result"/> its letter, empty for none); it answers as a direct setter does.
    /// Only for methods that never run script code.
    /// </summary>
    public LuaClass DirectMethod(string name, IntPtr fn, string shape, string result) => PutDirect("dmethods", name, fn, shape, result);

    /// <summary>
    /// The memory form of a method registered above, for methods of plain values that may run
    /// scripts: a classic function called with the same arguments, which reads the object's
    /// handle and the arguments' numbers (<paramref name="shape"/> one letter per argument, as
    /// for <see cref="DirectMethod"/>) from the VM's argument block, where the Lua side left them,
    /// instead of from the stack; for an object it cannot find it does what the classic method does.
    /// </summary>
    public LuaClass ArgumentMethod(string name, delegate*<IntPtr, int> fn, string shape)
    {
        var L = _state.Handle;
        using (var scope = new LuaStackScope(L, expected: 1))
        {
            PushPart(L, "amethods");
            Lua.PushString(L, name);
            lua_createtable(L, 0, 2);
            Lua.PushString(L, "fn");
            PushMemberFunction(L, name, fn);
            lua_rawset(L, -3);
            Lua.PushString(L, "shape");
            Lua.PushString(L, shape);
            lua_rawset(L, -3);
            lua_rawset(L, -3);
        }
        _state.ClassesChanged();
        return this;
    }

    private LuaClass PutDirect(string part, string name, IntPtr fn, string shape, string? result = null)
    {
        var L = _state.Handle;
        using (var scope = new LuaStackScope(L, expected: 1))
        {
            PushPart(L, part);
            Lua.PushString(L, name);
            lua_createtable(L, 0, 4);
            Lua.PushString(L, "fn");
            lua_pushlightuserdata(L, (void*)fn);
            lua_rawset(L, -3);
            Lua.PushString(L, "shape");
            Lua.PushString(L, shape);
            lua_rawset(L, -3);
            if (result != null)
            {
                Lua.PushString(L, "result");
                Lua.PushString(L, result);
                lua_rawset(L, -3);
            }
            // Only setters and methods answer -1 (getters leave every failure to the classic getter).
            if (part != "dgetters" && part != "sdgetters")
            {
                Lua.PushString(L, "rethrow");
                PushMemberFunction(L, name, &LuaState.RethrowDirect);
                lua_rawset(L, -3);
            }
            lua_rawset(L, -3);
        }
        _state.ClassesChanged();
        return this;
    }

    private LuaClass PutKind(string part, string name, VectorKind kind)
    {
        var L = _state.Handle;
        using (var scope = new LuaStackScope(L))
        {
            PushPart(L, part);
            Lua.PushString(L, name);
            lua_pushnumber(L, (int)kind);
            lua_rawset(L, -3);
        }
        _state.ClassesChanged();
        return this;
    }

    public LuaClass StaticMethod(string name, delegate*<IntPtr, int> fn) => Put("class", name, fn);

    public LuaClass StaticGetter(string name, delegate*<IntPtr, int> fn) => Put("sgetters", name, fn);

    public LuaClass StaticSetter(string name, delegate*<IntPtr, int> fn) => Put("ssetters", name, fn);

    /// <summary>Sets a plain field of the class table (converted as <see cref="Lua.PushValue"/> does).</summary>
    public LuaClass Constant(string name, object? value)
    {
        var L = _state.Handle;
        using (var scope = new LuaStackScope(L))
        {
            PushPart(L, "class");
            Lua.PushString(L, name);
            Lua.PushValue(L, value);
            lua_rawset(L, -3);
        }
        _state.ClassesChanged();
        return this;
    }

    private LuaClass Put(string part, string name, delegate*<IntPtr, int> fn)
    {
        var L = _state.Handle;
        using (var scope = new LuaStackScope(L, expected: 1))
        {
            PushPart(L, part);
            Lua.PushString(L, name);
            PushMemberFunction(L, name, fn);
            lua_rawset(L, -3);
        }
        _state.ClassesChanged();
        return this;
    }

    /// <summary>Pushes a trampoline for member <paramref name="name"/>'s <paramref name="fn"/>, naming the member in argument errors when asked to.</summary>
    private void PushMemberFunction(IntPtr L, string name, delegate*<IntPtr, int> fn)
    {
        if (NamesMembersInErrors)
        {
            Lua.PushString(L, Name + "." + name);
            LuaState.PushFunction(L, fn, 1);
        }
        else LuaState.PushFunction(L, fn);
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
        using (var scope = new LuaStackScope(L, expected: 1))
        {
            lua_rawgeti(L, LUA_REGISTRYINDEX, _infoRef);
            Lua.PushString(L, "base");
            if (baseClass == null) lua_pushnil(L);
            else lua_rawgeti(L, LUA_REGISTRYINDEX, baseClass._infoRef);
            lua_rawset(L, -3);
        }
        _state.ClassesChanged();
    }
}
