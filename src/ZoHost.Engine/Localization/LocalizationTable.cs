using System.Text.Json;
using System.Text.Json.Nodes;

namespace ZoHost.Engine;

/// <summary>
/// Languages and phrases. Authored as JSON ("*.lang.json" in a bundle folder):
/// <code>
/// { "languages": ["English", "ChineseSimplified"],
///   "phrases": { "login.title": { "English": "Log in", "ChineseSimplified": "登录" } } }
/// </code>
/// A phrase may leave languages out; every language it names must be listed.
/// </summary>
public sealed class LocalizationTable : EngineObject
{
    private readonly Dictionary<string, Dictionary<string, string>> _phrases = new(StringComparer.Ordinal);
    private readonly List<string> _keys = new();

    /// <summary>A table of these languages and phrases (key → language → text), kept in the given order.</summary>
    public LocalizationTable(string name, string[] languages, IEnumerable<KeyValuePair<string, Dictionary<string, string>>> phrases)
    {
        this.name = name;
        this.languages = languages;
        foreach (var (key, texts) in phrases)
        {
            if (_phrases.TryAdd(key, new Dictionary<string, string>(texts, StringComparer.Ordinal))) _keys.Add(key);
        }
    }

    /// <summary>The languages in their stored order.</summary>
    public string[] languages { get; }

    /// <summary>The phrase keys in their stored order.</summary>
    public IReadOnlyList<string> keys => _keys;

    /// <summary>The text of <paramref name="key"/> in <paramref name="language"/>, or null when there is none.</summary>
    public string? Get(string key, string language) =>
        _phrases.TryGetValue(key, out var byLanguage) && byLanguage.TryGetValue(language, out var text) ? text : null;

    /// <summary>Reads the JSON form; a fault throws a <see cref="ContentException"/> naming <paramref name="file"/> and the place.</summary>
    public static LocalizationTable Parse(string name, byte[] json, string file)
    {
        JsonNode? root;
        try { root = JsonNode.Parse(json, documentOptions: new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true }); }
        catch (JsonException e) { throw new ContentException(file, "", $"invalid JSON: {e.Message}"); }
        if (root is not JsonObject o) throw new ContentException(file, "", "expected a JSON object");
        foreach (var (key, _) in o)
            if (key is not ("languages" or "phrases")) throw new ContentException(file, key, "unknown key (keys: languages, phrases)");
        if (o["languages"] is not JsonArray la) throw new ContentException(file, "languages", "expected an array of language names");
        var languages = new List<string>();
        for (int i = 0; i < la.Count; i++)
        {
            var l = la[i]?.GetValueKind() == JsonValueKind.String ? la[i]!.GetValue<string>() : throw new ContentException(file, $"languages[{i}]", "expected a text");
            if (languages.Contains(l)) throw new ContentException(file, $"languages[{i}]", $"\"{l}\" is listed twice");
            languages.Add(l);
        }
        var phrases = new List<KeyValuePair<string, Dictionary<string, string>>>();
        if (o["phrases"] is JsonNode pn)
        {
            if (pn is not JsonObject po) throw new ContentException(file, "phrases", "expected an object of phrases");
            foreach (var (key, value) in po)
            {
                if (value is not JsonObject texts) throw new ContentException(file, $"phrases.{key}", "expected an object of language: text");
                var byLanguage = new Dictionary<string, string>(StringComparer.Ordinal);
                foreach (var (language, text) in texts)
                {
                    var at = $"phrases.{key}.{language}";
                    if (!languages.Contains(language)) throw new ContentException(file, at, $"language \"{language}\" is not in \"languages\"");
                    byLanguage[language] = text?.GetValueKind() == JsonValueKind.String ? text.GetValue<string>() : throw new ContentException(file, at, "expected a text");
                }
                phrases.Add(new(key, byLanguage));
            }
        }
        return new LocalizationTable(name, languages.ToArray(), phrases);
    }
}
