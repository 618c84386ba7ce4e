namespace ZoHost.Scripting;

/// <summary>
/// Thrown by the argument readers of <see cref="Lua"/> inside a callback: the trampoline turns
/// it into Lua's standard "bad argument #n to 'name' (…)" error at the caller's position.
/// </summary>
public sealed class LuaArgumentException : Exception
{
    public LuaArgumentException(int argument, string problem) : base(problem)
    {
        Argument = argument;
    }

    /// <summary>The 1-based stack index of the bad argument (self counts for methods).</summary>
    public int Argument { get; }
}
