namespace ZoHost.Scripting;

/// <summary>
/// A C# function callable from Lua: reads its arguments from the stack of <c>L</c> with the
/// readers of <see cref="Lua"/>, pushes its results and returns their count. It may throw;
/// the trampoline turns the exception into a Lua error. Static functions are better registered
/// as <c>delegate*&lt;IntPtr, int&gt;</c> pointers, which skip the delegate call.
/// </summary>
public delegate int LuaCFunction(IntPtr L);
