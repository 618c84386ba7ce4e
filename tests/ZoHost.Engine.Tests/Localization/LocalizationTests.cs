/*
 * Checks which text a LocalizedText puts on its Text as localizations, languages and bound objects
 * come and go. Table builds predictable entries, Source puts a table on a new Localization, and
 * Bound makes a text tied to one key. The static Localization.current links them, so the order in
 * which sources are created and destroyed decides what the texts show.
 */
namespace ZoHost.Engine.Tests.Localization;

/// <summary>Bound texts follow the current localization of their world, whatever comes and goes.</summary>
public sealed class LocalizationTests : IDisposable
{
    private readonly World _world = new();

    public void Dispose() => _world.Dispose();

    /// <summary>
    /// Keys run from k0 to k9 and each value names its own origin: key k3 of table a in fr reads
    /// "a:fr:3", so an assertion shows table, language and key at once.
    /// </summary>
    private static LocalizationTable Table(string name, params string[] languages) => new(name, languages,
        Enumerable.Range(0, 10).Select(i => new KeyValuePair<string, Dictionary<string, string>>(
            $"k{i}", languages.ToDictionary(l => l, l => $"{name}:{l}:{i}"))));

    private static ZoHost.Engine.Localization Source(LocalizationTable table)
    {
        var l = new GameObject(table.name).AddComponent<ZoHost.Engine.Localization>();
        l.table = table;
        return l;
    }

    /// <summary>
    /// The key is set only after the component is added, so the text has to follow a key that
    /// changes later.
    /// </summary>
    private static Text Bound(string key)
    {
        var go = new GameObject(key);
        var text = go.AddComponent<Text>();
        go.AddComponent<LocalizedText>().key = key;
        return text;
    }

    [Fact]
    public void Texts_that_go_away_leave_the_others_bound_and_a_later_localization_takes_over_until_it_goes()
    {
        var first = Source(Table("a", "en", "fr"));
        var texts = Enumerable.Range(0, 10).Select(i => Bound($"k{i}")).ToList();
        Assert.Equal("a:en:3", texts[3].text);

        // Removed from the middle, the end and the start, one disabled and enabled again.
        foreach (int i in new[] { 4, 9, 0 }) EngineObject.DestroyImmediate(texts[i].gameObject);
        texts[6].gameObject.SetActive(false);
        first.currentLanguage = "fr";
        // An inactive text misses the language change and keeps its old words until it is
        // activated again.
        Assert.Equal("a:en:6", texts[6].text);
        texts[6].gameObject.SetActive(true);
        Assert.Equal("a:fr:6", texts[6].text);
        foreach (int i in new[] { 1, 2, 3, 5, 7, 8 }) Assert.Equal($"a:fr:{i}", texts[i].text);

        var second = Source(Table("b", "de"));
        Assert.Same(second, ZoHost.Engine.Localization.current);
        Assert.Equal("b:de:7", texts[7].text);
        // The first localization is not current now, so its change leaves the texts alone, but it
        // is kept and shows once the second is gone.
        first.currentLanguage = "en";
        Assert.Equal("b:de:7", texts[7].text);

        EngineObject.DestroyImmediate(second.gameObject);
        Assert.Same(first, ZoHost.Engine.Localization.current);
        Assert.Equal("a:en:7", texts[7].text);
        EngineObject.DestroyImmediate(first.gameObject);
        Assert.Null(ZoHost.Engine.Localization.current);
        // With no localization left, a text keeps the last words it was given.
        Assert.Equal("a:en:7", texts[7].text);
    }

    [Fact]
    public void An_authored_language_is_kept_and_one_the_table_lacks_gives_way_to_its_first()
    {
        var o = ObjectFile.Parse("""
            { "objects": [
              { "name": "Kept", "components": [ { "type": "Localization", "currentLanguage": "fr" } ] },
              { "name": "Unknown", "components": [ { "type": "Localization", "currentLanguage": "xx" } ] } ] }
            """, "Two.json");
        Assert.Equal(2, o.Count);
        var kept = o[0].GetComponent<ZoHost.Engine.Localization>()!;
        var unknown = o[1].GetComponent<ZoHost.Engine.Localization>()!;
        // The languages were parsed before any table existed, so they can only be checked against
        // one here: fr is in the list and stays, xx is not and becomes en, the first.
        kept.table = Table("a", "en", "fr");
        unknown.table = Table("b", "en", "fr");
        Assert.Equal(("fr", "en"), (kept.currentLanguage, unknown.currentLanguage));
    }
}
