namespace ZoHost.Engine.Tests.Core;

/// <summary>
/// The lines test components write as their hooks run. Components are built by the engine
/// (and Awake runs inside AddComponent), so they cannot be handed a log; tests run one at a
/// time and clear this one first.
/// </summary>
public static class HookLog
{
    public static readonly List<string> Lines = new();

    public static void Add(string line) => Lines.Add(line);

    public static void Clear() => Lines.Clear();

    /// <summary>The lines since the last call, then forgets them.</summary>
    public static string[] Take()
    {
        var lines = Lines.ToArray();
        Lines.Clear();
        return lines;
    }
}
