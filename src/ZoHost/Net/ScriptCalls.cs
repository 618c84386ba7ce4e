namespace ZoClient;

/// <summary>
/// How the networking code reaches the scripts. The script host makes one and hands it to the
/// network client and the HTTP component when its VM starts; without one every call is skipped,
/// as calls into a missing VM are. Script function references arrive from the binding layer as
/// opaque objects and are only ever handed back here. All members are called on the main thread.
/// </summary>
public abstract class ScriptCalls
{
    /// <summary>Calls the global function <paramref name="funcName"/> with no arguments.</summary>
    public abstract void CallLuaFunc(string funcName);

    /// <summary>Calls the global function with (<paramref name="number"/>, nil).</summary>
    public abstract void CallLuaFunc(string funcName, int number);

    /// <summary>Calls the global function with (<paramref name="number"/>, the bytes as a Lua string).</summary>
    public abstract void CallLuaFunc(string funcName, int number, ReadOnlySpan<byte> bytes);

    /// <summary>Whether a value the scripts passed is a script function reference, valid or not.</summary>
    public abstract bool IsFunction(object? value);

    /// <summary>Whether a script function reference is present and still valid.</summary>
    public abstract bool IsSet(object? function);

    public abstract void Call(object function);

    public abstract void Call(object function, string text);

    /// <summary>Calls the function with the bytes as a Lua string (the array itself is handed over, not copied).</summary>
    public abstract void Call(object function, byte[] bytes);

    /// <summary>Releases a script function reference the network code is done with.</summary>
    public abstract void Release(object function);
}
