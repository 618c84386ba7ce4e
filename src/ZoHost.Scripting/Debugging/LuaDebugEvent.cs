namespace ZoHost.Scripting.Debugging;

/// <summary>Why the VM stopped in its debugger (the values the native hook passes).</summary>
public enum LuaDebugEvent
{
    /// <summary>A line that holds a breakpoint in some file, or the line a step ended on.</summary>
    Line = 1,
    /// <summary>A pause asked for from another thread.</summary>
    Pause = 2,
    /// <summary>An error that a script's <c>pcall</c> or <c>xpcall</c> is about to catch.</summary>
    CaughtError = 3,
    /// <summary>An error that ends the host's call into the scripts.</summary>
    UncaughtError = 4,
}
