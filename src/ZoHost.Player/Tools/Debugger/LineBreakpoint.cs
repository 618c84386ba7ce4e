namespace ZoHost.Player.Tools.Debugger;

/// <summary>A line breakpoint as the editor set it, with its hits so far.</summary>
public sealed class LineBreakpoint
{
    public required int Id { get; init; }
    public required string Path { get; init; }
    public required int Line { get; init; }
    public string? Condition { get; init; }
    public string? HitCondition { get; init; }
    public string? LogMessage { get; init; }
    public int Hits { get; set; }

    /// <summary>
    /// Whether the script of <paramref name="chunk"/> (the name the loader gave it, such as
    /// "Logic/UI/Login.lua") is this breakpoint's file: the editor's path ends with it.
    /// </summary>
    public bool InScript(string chunk) => IsScript(Path, chunk);

    /// <summary>Whether the editor's file <paramref name="path"/> is the script named <paramref name="chunk"/>.</summary>
    public static bool IsScript(string path, string chunk)
    {
        path = path.Replace('\\', '/');
        return path == chunk || path.EndsWith("/" + chunk, StringComparison.Ordinal);
    }

    /// <summary>Whether the hit count so far (this hit included) stops: "3" or "== 3", "&gt;= 3", "&gt; 3", "&lt; 3", "&lt;= 3", "% 3".</summary>
    public bool HitCountMet()
    {
        if (string.IsNullOrWhiteSpace(HitCondition)) return true;
        var text = HitCondition.Trim();
        string op = "==";
        foreach (var o in new[] { ">=", "<=", "==", ">", "<", "%" })
            if (text.StartsWith(o, StringComparison.Ordinal))
            {
                op = o;
                text = text[o.Length..].Trim();
                break;
            }
        if (!int.TryParse(text, out int n)) return true;
        return op switch
        {
            ">=" => Hits >= n, "<=" => Hits <= n, ">" => Hits > n, "<" => Hits < n,
            "%" => n > 0 && Hits % n == 0, _ => Hits == n,
        };
    }

    /// <summary>The hit condition's fault, or null when it reads well.</summary>
    public static string? HitConditionProblem(string? condition)
    {
        if (string.IsNullOrWhiteSpace(condition)) return null;
        var text = condition.Trim().TrimStart('>', '<', '=', '%').Trim();
        return int.TryParse(text, out _) ? null : $"the hit count \"{condition}\" is not a number, optionally after ==, >, >=, <, <= or %";
    }
}
