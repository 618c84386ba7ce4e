namespace ZoHost.Scripting;

/// <summary>
/// A Lua error that reached C#: a failed chunk, a failed call, or an error a script raised.
/// <see cref="Exception.Message"/> is the Lua message (with the script position, e.g.
/// "Logic/UI/Login.lua:12: attempt to index a nil value"); <see cref="LuaTraceback"/> is the
/// Lua stack traceback at the point of the error, when there was one.
/// </summary>
public class LuaException : Exception
{
    public LuaException(string message, string? luaTraceback = null, Exception? inner = null) : base(message, inner)
    {
        LuaTraceback = luaTraceback ?? "";
    }

    /// <summary>The "stack traceback:" text Lua produced for this error ("" when none).</summary>
    public string LuaTraceback { get; }

    /// <summary>The message followed by the Lua traceback.</summary>
    public string FullMessage => LuaTraceback.Length == 0 ? Message : Message + "\n" + LuaTraceback;

    public override string ToString() => FullMessage + "\n" + base.ToString();

    /// <summary>Splits a message produced by the traceback error handler.</summary>
    internal static LuaException FromHandlerText(string text)
    {
        const string marker = "\nstack traceback:";
        int at = text.IndexOf(marker, StringComparison.Ordinal);
        return at < 0 ? new LuaException(text) : new LuaException(text[..at], text[(at + 1)..]);
    }
}
