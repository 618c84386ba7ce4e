namespace ZoHost.Scripting;

/// <summary>
/// Put on a partial binder class: the named type gets a generated registration unit, and the
/// binder's entry method registers it. The script name defaults to the class name
/// (a generic class appends its arguments: Singleton&lt;AssetPath&gt; is Singleton_AssetPath);
/// a dotted name such as "ZoClient.NetClient" places the class in a namespace table.
/// </summary>
[AttributeUsage(AttributeTargets.Class, AllowMultiple = true, Inherited = false)]
public sealed class LuaBindAttribute : Attribute
{
    public LuaBindAttribute(Type type, string? luaName = null)
    {
        Type = type;
        LuaName = luaName;
    }

    public Type Type { get; }

    public string? LuaName { get; }

    /// <summary>Whether scripts get <c>Class.New(...)</c> for the public constructors (never for components).</summary>
    public bool New { get; set; } = true;

    /// <summary>
    /// The members scripts can reach, by C# name; the class's other public members stay hidden.
    /// An empty list binds the class with no members (an opaque handle). Left unset, every public
    /// member of the class and its bases is bound. Members of a base that is bound itself need not
    /// be listed: objects and the class table find them through the base.
    /// </summary>
    public string[]? Members { get; set; }

    /// <summary>
    /// Properties and fields (numbers, booleans, vectors, quaternions, colours) whose setters
    /// compiled scripts call directly, without the classic call's cost. List only setters that
    /// never run script code (no events, no callbacks): while a direct call runs the VM cannot be
    /// used, and one that tries fails with an error. Getters of those kinds are direct anyway.
    /// </summary>
    public string[]? DirectSetters { get; set; }

    /// <summary>
    /// Instance methods without overloads taking and giving only those kinds, which compiled
    /// scripts call directly. The same rule holds: list only methods that never run script code,
    /// directly or through what they set off (events, enable hooks of components a script drives).
    /// </summary>
    public string[]? DirectMethods { get; set; }
}
