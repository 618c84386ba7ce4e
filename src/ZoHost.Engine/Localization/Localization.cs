using System.Runtime.CompilerServices;

namespace ZoHost.Engine;

/// <summary>
/// The languages, the current language and the phrases of a <see cref="LocalizationTable"/>,
/// and the texts bound to them (<see cref="LocalizedText"/>). Setting <see cref="currentLanguage"/>
/// re-translates every bound text of the world at once, so the next layout shows them all in
/// the new language. Authored as <c>{"type": "Localization", "table": {"bundle": …, "asset": …},
/// "currentLanguage": "English"}</c>; without a current language the table's first one is used.
/// Bound texts follow the most recently enabled localization of their world.
/// </summary>
public sealed class Localization : Component
{
    [SerializeField("table")] private LocalizationTable? _table;
    [SerializeField("currentLanguage")] private string _currentLanguage = "";

    // A key without a phrase is reported once, not once per text or per switch.
    [NonSerialized] private readonly HashSet<string> _warnedKeys = new(StringComparer.Ordinal);
    [NonSerialized] private Bindings? _bindings;

    /// <summary>The localization texts follow: the most recently enabled one of the current world, if any.</summary>
    public static Localization? current => World.Current is { } w && BindingsOf(w).sources is { Count: > 0 } s ? s[^1] : null;

    /// <summary>The phrases; setting another table re-translates the bound texts.</summary>
    public LocalizationTable? table
    {
        get => _table;
        set
        {
            _table = value;
            _warnedKeys.Clear();
            KeepAKnownLanguage();
            if (current == this) TranslateAll();
        }
    }

    /// <summary>The table's languages in their stored order.</summary>
    public string[] languages => _table?.languages ?? Array.Empty<string>();

    /// <summary>
    /// The language texts are shown in. Setting a language the table lists re-translates every
    /// bound text at once; a language it does not list is reported and changes nothing.
    /// </summary>
    public string currentLanguage
    {
        get => _currentLanguage;
        set
        {
            if (!HasLanguage(value))
            {
                EngineLog.Warning($"Localization '{name}': the language \"{value}\" is not one of the table's languages " +
                                  $"({string.Join(", ", languages)}); the texts stay in \"{_currentLanguage}\"");
                return;
            }
            if (value == _currentLanguage) return;
            _currentLanguage = value;
            if (current == this) TranslateAll();
        }
    }

    public bool HasLanguage(string? language) => language != null && Array.IndexOf(languages, language) >= 0;

    /// <summary>
    /// The phrase of <paramref name="key"/> in the current language; the key itself when the
    /// table has none (reported once per key).
    /// </summary>
    public string GetPhrase(string key)
    {
        if (_table?.Get(key, _currentLanguage) is { } text) return text;
        if (_warnedKeys.Add(key))
            EngineLog.Warning($"Localization '{name}': no \"{_currentLanguage}\" phrase for the key \"{key}\" in the table " +
                              $"'{_table?.name}'; the key is shown instead");
        return key;
    }

    protected internal override void Awake() => KeepAKnownLanguage();

    // An authored language the table lacks (or none) gives way to the table's first.
    private void KeepAKnownLanguage()
    {
        if (_table != null && !HasLanguage(_currentLanguage)) _currentLanguage = _table.languages.FirstOrDefault() ?? "";
    }

    protected internal override void OnEnable()
    {
        _bindings = BindingsOf(World.Current!);
        _bindings.sources.Remove(this);
        _bindings.sources.Add(this);
        TranslateAll();
    }

    protected internal override void OnDisable()
    {
        var sources = _bindings!.sources;
        bool wasCurrent = sources.Count > 0 && sources[^1] == this;
        sources.Remove(this);
        // The texts go back to the localization enabled before this one; without one they stay as they are.
        if (wasCurrent && sources.Count > 0) sources[^1].TranslateAll();
    }

    private void TranslateAll()
    {
        if (_table == null || _bindings == null) return;
        var texts = _bindings.texts;
        for (int i = 0; i < texts.Count; i++) texts[i].Translate(this);
    }

    /// <summary>The localizations and bound texts of one world.</summary>
    internal sealed class Bindings
    {
        public readonly List<Localization> sources = new();
        public readonly List<LocalizedText> texts = new();

        public void Bind(LocalizedText text)
        {
            text.bindingIndex = texts.Count;
            texts.Add(text);
            if (sources.Count > 0) text.Translate(sources[^1]);
        }

        // Swap-remove: a window of many texts closing costs one step per text, not a list shift each.
        public void Unbind(LocalizedText text)
        {
            int i = text.bindingIndex;
            if (i < 0) return;
            var last = texts[^1];
            texts[i] = last;
            last.bindingIndex = i;
            texts.RemoveAt(texts.Count - 1);
            text.bindingIndex = -1;
        }
    }

    private static readonly ConditionalWeakTable<World, Bindings> ByWorld = new();

    internal static Bindings BindingsOf(World world) => ByWorld.GetValue(world, static _ => new Bindings());
}
