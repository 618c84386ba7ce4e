namespace ZoHost.Engine;

/// <summary>Maps the desktop's locale ($LANGUAGE, $LC_ALL, $LC_MESSAGES, $LANG) to a system language.</summary>
public static class SystemLanguageReader
{
    public static SystemLanguage FromEnvironment() => FromEnvironment(Environment.GetEnvironmentVariable);

    /// <summary>
    /// The first variable set to a real locale decides, in the order the desktop's message
    /// catalogues read them; $LANGUAGE is a list of preferences ("zh_TW:en"), its first entry
    /// counts. Without any (or with "C"/"POSIX" only) the language is English.
    /// </summary>
    public static SystemLanguage FromEnvironment(Func<string, string?> variable)
    {
        foreach (var v in new[] { "LANGUAGE", "LC_ALL", "LC_MESSAGES", "LANG" })
        {
            var s = variable(v)?.Split(':', StringSplitOptions.RemoveEmptyEntries).FirstOrDefault();
            if (!string.IsNullOrEmpty(s) && s != "C" && s != "POSIX" && !s.StartsWith("C.", StringComparison.Ordinal))
                return FromLocale(s);
        }
        return SystemLanguage.English;
    }

    /// <summary>"zh_CN.UTF-8" → ChineseSimplified, "zh_TW" → ChineseTraditional, "fr_FR" → French.</summary>
    public static SystemLanguage FromLocale(string locale)
    {
        // Cuts the encoding and modifier, then splits the tags: "zh-Hant-HK" becomes zh, hant, hk
        // and "de_DE@euro" becomes de, de.
        var parts = locale.Split('.', '@')[0].Replace('-', '_').ToLowerInvariant().Split('_');
        var lang = parts[0];
        // The script or region may come in either order ("zh_TW", "zh-Hant-HK", "zh_Hant").
        bool traditional = parts.Skip(1).Any(p => p is "tw" or "hk" or "mo" or "hant");
        // Only "zh" looks past the language code, so "zh" alone or "zh_SG" gives
        // ChineseSimplified.
        return lang switch
        {
            "zh" => traditional ? SystemLanguage.ChineseTraditional : SystemLanguage.ChineseSimplified,
            "en" => SystemLanguage.English,
            "ja" => SystemLanguage.Japanese,
            "ko" => SystemLanguage.Korean,
            "fr" => SystemLanguage.French,
            "de" => SystemLanguage.German,
            "es" => SystemLanguage.Spanish,
            "it" => SystemLanguage.Italian,
            "pt" => SystemLanguage.Portuguese,
            "ru" => SystemLanguage.Russian,
            "th" => SystemLanguage.Thai,
            "vi" => SystemLanguage.Vietnamese,
            "id" => SystemLanguage.Indonesian,
            "tr" => SystemLanguage.Turkish,
            "ar" => SystemLanguage.Arabic,
            "nl" => SystemLanguage.Dutch,
            "pl" => SystemLanguage.Polish,
            "sv" => SystemLanguage.Swedish,
            "uk" => SystemLanguage.Ukrainian,
            "hi" => SystemLanguage.Hindi,
            _ => SystemLanguage.Unknown,
        };
    }
}
