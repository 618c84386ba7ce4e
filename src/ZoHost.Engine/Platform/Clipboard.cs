namespace ZoHost.Engine;

/// <summary>
/// The system clipboard's text. The player connects it to the window's clipboard; until then
/// (and headless) it is a text kept in memory.
/// </summary>
public static class Clipboard
{
    private static Func<string>? _read;
    private static Action<string>? _write;
    private static string _memory = "";

    public static string text
    {
        get => _read != null ? _read() ?? "" : _memory;
        set
        {
            value ??= "";
            if (_write != null) _write(value);
            else _memory = value;
        }
    }

    /// <summary>Reads and writes go to the given clipboard from now on.</summary>
    public static void Connect(Func<string> read, Action<string> write)
    {
        _read = read ?? throw new ArgumentNullException(nameof(read));
        _write = write ?? throw new ArgumentNullException(nameof(write));
    }

    /// <summary>Back to the text kept in memory.</summary>
    public static void Disconnect()
    {
        _read = null;
        _write = null;
    }
}
