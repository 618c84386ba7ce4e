namespace ZoHost.Scripting.Modules;

/// <summary>
/// A bad format, argument or data string given to the struct library. The message is the Lua
/// error text, "bad argument #n to 'f' (problem)"; the parts are kept for raising it from Lua.
/// </summary>
public sealed class StructException(string function, int argument, string problem)
    : Exception($"bad argument #{argument} to '{function}' ({problem})")
{
    public string Function { get; } = function;

    /// <summary>The 1-based Lua argument at fault (1 is the format).</summary>
    public int Argument { get; } = argument;

    public string Problem { get; } = problem;
}
