/*
 * Boots a small game whose content holds a phrase table and a menu, then drives localization
 * through the same script calls a game would make. A test usually goes through Boot, Install and
 * OpenMenu, and the order of the last two matters: a menu opened first shows its placeholder texts
 * until the component arrives. Results are read from three places: the component's current
 * language, the texts on screen and the stored preference. These can differ, because switching the
 * language does not store it.
 */
using ZoHost.Engine;
using ZoHost.Tests.Boot;

namespace ZoHost.Tests.Assets;

/// <summary>
/// The localization component loaded by the scripts of a booted game, its first language
/// (stored, else the system's), switches and the texts bound to it.
/// </summary>
public sealed class LanguageSwitchingTests
{
    /// <summary>
    /// "Chinese" is listed first, which makes it the language the component keeps when it is given
    /// an unknown one. "news" has only an English phrase, so the other languages exercise the
    /// missing phrase case.
    /// </summary>
    private const string Words = """
        { "languages": ["Chinese", "ChineseTraditional", "English"],
          "phrases": {
            "title": { "Chinese": "开始游戏", "ChineseTraditional": "開始遊戲", "English": "Start" },
            "quit": { "Chinese": "退出", "ChineseTraditional": "退出", "English": "Quit" },
            "news": { "English": "News" } } }
        """;

    /// <summary>A localization bundle and a window with three texts bound to phrase keys, two of them the same key.</summary>
    private static void Content(string content)
    {
        BootedGame.Write(content, "bundles/localization/Localization.json", """
            { "name": "Localization", "components": [
              { "type": "Localization", "table": { "bundle": "localization", "asset": "words" } } ] }
            """);
        BootedGame.Write(content, "bundles/localization/words.lang.json", Words);
        // The placeholders end in a question mark to keep three states apart: "news?" is
        // untouched, "news" is the key shown for a missing phrase, and "News" is the translation.
        BootedGame.Write(content, "bundles/menu/Menu.json", """
            { "name": "Menu", "rect": true, "children": [
              { "name": "Title", "rect": true, "components": [{ "type": "Text", "text": "title?" }, { "type": "LocalizedText", "key": "title" }] },
              { "name": "Quit", "rect": true, "components": [{ "type": "Text", "text": "quit?" }, { "type": "LocalizedText", "key": "quit" }] },
              { "name": "News", "rect": true, "components": [{ "type": "Text", "text": "news?" }, { "type": "LocalizedText", "key": "news" }] },
              { "name": "News2", "rect": true, "components": [{ "type": "Text", "text": "news?" }, { "type": "LocalizedText", "key": "news" }] },
              { "name": "Plain", "rect": true, "components": [{ "type": "Text", "text": "not bound" }] } ] }
            """);
    }

    /// <summary>
    /// The preference file has to be written before game.Boot so that the run finds it. With no
    /// stored language no file is written, which makes it a first run.
    /// </summary>
    private static BootedGame Boot(SystemLanguage system, string? storedLanguage = null)
    {
        var game = new BootedGame(content: Content, systemLanguage: system);
        if (storedLanguage != null)
            File.WriteAllText(Path.Combine(game.Persistent, PreferenceStore.FileName), $$"""{ "lang_setting": { "string": "{{storedLanguage}}" } }""");
        game.Boot();
        return game;
    }

    /// <summary>
    /// Runs in the VM of the booted client, so it needs a completed Boot; a script error surfaces
    /// as an exception in the test.
    /// </summary>
    private static object?[] Lua(string code) => LuaClient.Instance!.luaState!.DoString(code, "Test.lua");

    private static void Install(BootedGame game)
    {
        // The bundle loads over several frames. Waiting for a value other than the previous one
        // lets a second installation be noticed too, where a plain null check would pass at once
        // on the first copy.
        var before = AssetManager.instance.localization;
        Lua("AssetManager.instance:InitLocalization()");
        game.TickUntil(() => AssetManager.instance.localization != before && AssetManager.instance.localization != null, "the localization");
    }

    private static void OpenMenu(BootedGame game)
    {
        Lua("UIManager.instance:CreateWindow('Menu', 1)");
        game.TickUntil(() => GameObject.Find("Menu") != null, "the menu");
    }

    /// <summary>
    /// The order is fixed and tests index into it: 0 is the title, 2 and 3 are the two texts that
    /// share the key "news".
    /// </summary>
    private static string[] MenuTexts() =>
        new[] { "Title", "Quit", "News", "News2", "Plain" }.Select(n => GameObject.Find("Menu")!.transform.Find(n)!.GetComponent<Text>()!.text).ToArray();

    /// <summary>
    /// "(none)" stands for a key that was never set, so nothing stored can be told from a stored
    /// language.
    /// </summary>
    private static string Stored(BootedGame game) => game.World.Prefs.GetString(AssetManager.LanguageSetting, "(none)");

    /// <summary>
    /// Both plain and simplified Chinese lead to "Chinese". An English system leads to
    /// "ChineseTraditional", even though the table offers English.
    /// </summary>
    [Theory]
    [InlineData(SystemLanguage.ChineseSimplified, "Chinese", "开始游戏")]
    [InlineData(SystemLanguage.Chinese, "Chinese", "开始游戏")]
    [InlineData(SystemLanguage.English, "ChineseTraditional", "開始遊戲")]
    [InlineData(SystemLanguage.ChineseTraditional, "ChineseTraditional", "開始遊戲")]
    public void The_first_run_takes_the_system_language_and_stores_it(SystemLanguage system, string language, string title)
    {
        using var game = Boot(system);
        OpenMenu(game);
        // The menu is opened before the installation on purpose: its text must change when the
        // component arrives, without being reopened.
        Assert.Equal("title?", MenuTexts()[0]);
        Install(game);

        var localization = AssetManager.instance.localization!;
        Assert.Equal(language, localization.currentLanguage);
        Assert.Equal(language, Stored(game));
        Assert.Contains($"languageStr = {system}", game.Log.Messages(LogLevel.Info));
        Assert.Same(AssetManager.instance.transform, localization.transform.parent);
        Assert.Equal(title, MenuTexts()[0]);
        // Saved at once, not only when the app quits.
        Assert.Contains(language, File.ReadAllText(Path.Combine(game.Persistent, PreferenceStore.FileName)));
    }

    [Fact]
    public void A_stored_language_is_used_without_asking_the_system()
    {
        // The system language and the stored one disagree, so the result tells which was used. The
        // absent "languageStr = " line confirms that the system language was not consulted.
        using var game = Boot(SystemLanguage.ChineseTraditional, storedLanguage: "Chinese");
        Install(game);
        Assert.Equal("Chinese", AssetManager.instance.localization!.currentLanguage);
        Assert.Equal("Chinese", Stored(game));
        Assert.DoesNotContain(game.Log.Messages(LogLevel.Info), m => m.StartsWith("languageStr = "));
    }

    [Fact]
    public void ChangeLanguage_before_the_installation_does_nothing()
    {
        using var game = Boot(SystemLanguage.ChineseSimplified);
        OpenMenu(game);
        // With no component there is nothing to switch, and the request is not remembered: the
        // later installation picks the system's Chinese, not English.
        Lua("AssetManager.instance:ChangeLanguage('English')");
        game.World.Tick(1f / 60);
        Assert.Null(AssetManager.instance.localization);
        Assert.Equal("title?", MenuTexts()[0]);
        Assert.Equal("(none)", Stored(game));

        Install(game);
        Assert.Equal("Chinese", AssetManager.instance.localization!.currentLanguage);
    }

    [Fact]
    public void A_new_run_starts_in_the_stored_language_unless_the_scripts_stored_the_switch()
    {
        using var game = Boot(SystemLanguage.ChineseSimplified);
        Install(game);
        // ChangeLanguage alone leaves the preference at "Chinese", so the next run goes back to
        // it.
        Lua("AssetManager.instance:ChangeLanguage('ChineseTraditional')");
        Assert.Equal("ChineseTraditional", AssetManager.instance.localization!.currentLanguage);
        Assert.Equal("Chinese", Stored(game));

        game.RunAgain();
        game.Boot();
        Install(game);
        Assert.Equal("Chinese", AssetManager.instance.localization!.currentLanguage);

        // Storing the preference is the script's job; with both calls made, the switch survives
        // the restart.
        Lua("PlayerPrefs.SetString('lang_setting', 'English') AssetManager.instance:ChangeLanguage('English')");
        game.RunAgain();
        game.Boot();
        Install(game);
        Assert.Equal("English", AssetManager.instance.localization!.currentLanguage);
    }

    [Fact]
    public void Switching_retranslates_every_bound_text_at_once_and_runtime_texts_read_phrases()
    {
        using var game = Boot(SystemLanguage.ChineseSimplified);
        Install(game);
        OpenMenu(game);
        // The Chinese table has no "news" phrase, so both texts show the key itself, while "Plain"
        // has no LocalizedText and keeps its own text.
        Assert.Equal(new[] { "开始游戏", "退出", "news", "news", "not bound" }, MenuTexts());
        // A text a script builds: bound by key, or filled from the current language's phrase.
        Lua("""
            local menu = GameObject.Find('Menu')
            local go = GameObject.New('Runtime')
            go.transform:SetParent(menu.transform, false)
            go:AddComponent(UI.Text)
            go:AddComponent(LocalizedText).key = 'quit'
            RuntimeTitle = Localization.current:GetPhrase('title')
            """);
        // Setting the key on a component added at runtime translates the text immediately; no tick
        // has run since the script.
        Assert.Equal("退出", GameObject.Find("Runtime")!.GetComponent<Text>()!.text);
        Assert.Equal("开始游戏", Lua("return RuntimeTitle")[0]);

        Lua("AssetManager.instance:ChangeLanguage('English')");
        // No frame has run: every bound text is already in the new language.
        Assert.Equal(new[] { "Start", "Quit", "News", "News", "not bound" }, MenuTexts());
        Assert.Equal("Quit", GameObject.Find("Runtime")!.GetComponent<Text>()!.text);
        Assert.Equal("Start", Lua("return Localization.current:GetPhrase('title')")[0]);
        Assert.Equal("English", AssetManager.instance.localization!.currentLanguage);
        // Still the language of the installation, as the switch came from ChangeLanguage.
        Assert.Equal("Chinese", Stored(game));

        // A window opened later comes up in the current language.
        Lua("UIManager.instance:CreateWindow('Menu', 2)");
        // Looks into layer 2, because finding an object by the name "Menu" would already succeed
        // with the first window.
        game.TickUntil(() => UIManager.instance.layers[2]!.childCount == 1, "the second menu");
        var second = UIManager.instance.layers[2]!.GetChild(0).Find("Title")!.GetComponent<Text>()!;
        Assert.Equal("Start", second.text);
    }

    [Fact]
    public void A_missing_phrase_shows_its_key_with_one_warning_per_key()
    {
        using var game = Boot(SystemLanguage.ChineseSimplified);
        Install(game);
        OpenMenu(game);
        // The menu opens in Chinese and returns to it twice, so two texts show the missing phrase
        // three times each. Six misses must still give a single warning.
        Lua("""
            local l = AssetManager.instance
            l:ChangeLanguage('English') l:ChangeLanguage('Chinese') l:ChangeLanguage('English') l:ChangeLanguage('Chinese')
            """);
        Assert.Equal("news", MenuTexts()[2]);
        Assert.Equal("news", MenuTexts()[3]);
        Assert.Single(game.Log.Messages(LogLevel.Warning), m => m.Contains("\"news\"", StringComparison.Ordinal));
        // No other key may be warned about: "title" and "quit" both have Chinese phrases.
        Assert.Single(game.Log.Messages(LogLevel.Warning), m => m.Contains("no \"Chinese\" phrase for the key", StringComparison.Ordinal));
    }

    [Fact]
    public void An_unknown_language_is_reported_and_the_texts_stay_as_they_are()
    {
        // An English system would have given "ChineseTraditional" on a first run. Ending up in
        // "Chinese" shows that an unknown stored value falls to the table's first language, not
        // back to the system's.
        using var game = Boot(SystemLanguage.English, storedLanguage: "Klingon");
        Install(game);
        OpenMenu(game);
        // The stored language is handed over unchanged; the component keeps its own first language.
        Assert.Contains(game.Log.Messages(LogLevel.Warning), m => m.Contains("\"Klingon\" is not one of the table's languages"));
        Assert.Equal("Chinese", AssetManager.instance.localization!.currentLanguage);
        Assert.Equal("开始游戏", MenuTexts()[0]);

        // Once a language is set, an unknown name leaves it in place: English stays, and the
        // component does not return to the first language.
        Lua("AssetManager.instance:ChangeLanguage('English') AssetManager.instance:ChangeLanguage('Elvish')");
        Assert.Equal("English", AssetManager.instance.localization!.currentLanguage);
        Assert.Equal(new[] { "Start", "Quit", "News", "News", "not bound" }, MenuTexts());
        Assert.Contains(game.Log.Messages(LogLevel.Warning), m => m.Contains("\"Elvish\" is not one of the table's languages (Chinese, ChineseTraditional, English)"));
    }

    [Fact]
    public void Without_a_localization_bundle_nothing_is_installed_and_no_language_is_chosen()
    {
        using var game = new BootedGame(systemLanguage: SystemLanguage.ChineseSimplified);
        game.Boot();
        Lua("AssetManager.instance:InitLocalization()");
        // The localization stays null here, so the logged message is the only sign that the load
        // has ended.
        game.TickUntil(() => game.Log.Contains("the localization bundle \"localization\" did not load"), "the failed load");
        Assert.Null(AssetManager.instance.localization);
        Assert.Equal("(none)", Stored(game));
        // DoString throws on a script error, so the call passing is itself the check that
        // switching without a component is harmless.
        Lua("AssetManager.instance:ChangeLanguage('English')");
    }

    /// <summary>
    /// Both copies stay under the asset manager's object, but its localization property points to
    /// the newer one. ChangeLanguage therefore reaches only the second, the first remains in
    /// Chinese, and the open menu shows the second's phrase.
    /// </summary>
    [Fact]
    public void A_second_InitLocalization_installs_a_second_copy_that_the_texts_follow()
    {
        using var game = Boot(SystemLanguage.ChineseSimplified);
        Install(game);
        var first = AssetManager.instance.localization!;
        OpenMenu(game);
        Install(game);
        var second = AssetManager.instance.localization!;
        Assert.NotSame(first, second);
        Assert.Equal(2, AssetManager.instance.gameObject.GetComponentsInChildren<Localization>().Length);

        Lua("AssetManager.instance:ChangeLanguage('English')");
        Assert.Equal(("English", "Chinese"), (second.currentLanguage, first.currentLanguage));
        Assert.Equal("Start", MenuTexts()[0]);
    }
}
