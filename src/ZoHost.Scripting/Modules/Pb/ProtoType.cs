namespace ZoHost.Scripting.Modules.Pb;

/// <summary>A named type of a loaded schema: a message or an enum.</summary>
public abstract class ProtoType(string fullName)
{
    /// <summary>The fully qualified name with its leading dot, e.g. ".game.Login".</summary>
    public string FullName { get; } = fullName;

    /// <summary>The last part of the name, e.g. "Login".</summary>
    public string Name => FullName[(FullName.LastIndexOf('.') + 1)..];

    /// <summary>"message", "enum", or "map" for the entry types the compiler makes for map fields.</summary>
    public abstract string Kind { get; }

    public override string ToString() => FullName;
}
