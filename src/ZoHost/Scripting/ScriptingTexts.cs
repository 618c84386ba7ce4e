namespace ZoHost;

/// <summary>
/// Texts of the script host that tools, players and the game scripts read, kept as the games
/// expect them (trailing blanks included). Other script-host messages are ours to word.
/// </summary>
internal static class ScriptingTexts
{
    public const string CallMain = "callMain ";

    /// <summary>Followed by "True" or "False".</summary>
    public const string OnApplicationFocus = "OnApplicationFocus ";

    /// <summary>Followed by "True" or "False".</summary>
    public const string OnApplicationPause = "OnApplicationPause ";

    public const string OnApplicationQuit = "OnApplicationQuit ";

    /// <summary>The method name of the script error report handed to OnExternalMessage.</summary>
    public const string ReportClientError = "ReportClientError";
}
