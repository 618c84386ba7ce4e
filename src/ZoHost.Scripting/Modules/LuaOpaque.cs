namespace ZoHost.Scripting.Modules;

/// <summary>
/// A Lua value handed to a module's C# core that the core has no use for (a function, a thread,
/// a foreign userdata), known only by its type name so errors can name it.
/// </summary>
public sealed record LuaOpaque(string TypeName);
