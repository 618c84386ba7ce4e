using System.Globalization;
using System.Text;

namespace ZoHost;

/// <summary>
/// Settings shared by the host and the content builder. The script key and the swap length
/// come from the environment (ZOHOST_SCRIPT_KEY, ZOHOST_SWAP_LENGTH) so a game team can use
/// its own; the defaults are what a build without them uses, and both sides must agree.
/// </summary>
public static class HostSettings
{
    public const string DefaultScriptKey = "ZoHostScriptKey!";
    public const int DefaultSwapLength = 8;
    public const string ScriptKeyVariable = "ZOHOST_SCRIPT_KEY";
    public const string SwapLengthVariable = "ZOHOST_SWAP_LENGTH";

    /// <summary>The 16-character script key text (single-byte characters only).</summary>
    public static string ScriptKey { get; } = ReadKey();

    public static int SwapLength { get; } = ReadSwapLength();

    /// <summary>What is wrong with the settings taken from the environment, or null when they are usable.</summary>
    public static string? Problem()
    {
        try
        {
            _ = ScriptKey;
            _ = SwapLength;
            return null;
        }
        catch (TypeInitializationException e)
        {
            return (e.InnerException ?? e).Message;
        }
    }

    private static string ReadKey()
    {
        var v = Environment.GetEnvironmentVariable(ScriptKeyVariable);
        if (string.IsNullOrEmpty(v)) return DefaultScriptKey;
        if (Encoding.UTF8.GetByteCount(v) != 16 || v.Length != 16)
            throw new InvalidOperationException($"{ScriptKeyVariable} must be 16 single-byte characters (it has {v.Length} characters, {Encoding.UTF8.GetByteCount(v)} bytes)");
        return v;
    }

    private static int ReadSwapLength()
    {
        var v = Environment.GetEnvironmentVariable(SwapLengthVariable);
        if (string.IsNullOrEmpty(v)) return DefaultSwapLength;
        if (!int.TryParse(v, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) || n < 0)
            throw new InvalidOperationException($"{SwapLengthVariable} must be a whole number of 0 or more, not '{v}'");
        return n;
    }
}
