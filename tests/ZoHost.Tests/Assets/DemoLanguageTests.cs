/*
 * Runs the demo game with its own scripts and switches language by clicking the buttons of its
 * settings window. Texts are read straight from the Text components, with no frame between click
 * and check. The run is then restarted in the same BootedGame to see whether the choice was kept.
 */
using ZoHost.Engine;
using ZoHost.Tests.Boot;

namespace ZoHost.Tests.Assets;

/// <summary>The demo game's languages: its settings window switches every open window's texts at once and stores the choice.</summary>
public sealed class DemoLanguageTests
{
    /// <summary>
    /// The window must be open and the path must exist; a missing one ends in a null reference, so
    /// callers check for the window first.
    /// </summary>
    private static string TextOf(string window, string path) =>
        GameObject.Find(window)!.transform.Find(path)!.GetComponent<Text>()!.text;

    /// <summary>
    /// The buttons under Panel are named after the languages, so the language name also finds the
    /// button.
    /// </summary>
    private static void Click(string language)
    {
        var settings = GameObject.Find("Settings")!;
        settings.GetComponent<UILuaBehaviour>()!.SimulateButtonClick(settings.transform.Find("Panel/" + language)!.gameObject);
    }

    [Fact]
    public void The_settings_window_switches_the_texts_of_every_open_window_at_once_and_the_next_run_starts_in_the_choice()
    {
        using var game = new BootedGame(game: BuiltContentTests.Sample(), systemLanguage: SystemLanguage.English);
        game.Boot();
        // The title differs from this text only once a translation has been applied, so the
        // comparison serves as the signal that the login window is localized. The null checks come
        // first because TextOf needs the window.
        game.TickUntil(() => GameObject.Find("Settings") is { } s && s.GetComponent<UILuaBehaviour>() != null &&
                             AssetManager.instance.localization != null && GameObject.Find("Login") != null && TextOf("Login", "Title") != "ZoHost 演示 · Demo", "the demo's first screen");
        // The first run on an English desktop: Traditional Chinese.
        Assert.Equal("開始遊戲", TextOf("Login", "Panel/StartButton/Label"));
        Assert.Equal("語言", TextOf("Settings", "Panel/Caption"));

        LuaClient.Instance!.luaState!.DoString("require('Logic/UI/Lobby').Open()", "Test.lua");
        game.TickUntil(() => GameObject.Find("Lobby")?.GetComponent<UILuaBehaviour>() != null, "the lobby");
        game.World.Tick(1f / 60);
        Assert.Equal("大廳", TextOf("Lobby", "Panel/Title"));

        Click("English");
        // No frame in between: every window shows the new language.
        Assert.Equal(("Start", "Loading 65%"), (TextOf("Login", "Panel/StartButton/Label"), TextOf("Login", "Panel/Bar/Label")));
        Assert.Equal(("Lobby", "Close", "Name"), (TextOf("Lobby", "Panel/Title"), TextOf("Lobby", "Panel/CloseButton/Label"),
            TextOf("Lobby", "Panel/NameField/Placeholder")));
        Assert.Equal("Language", TextOf("Settings", "Panel/Caption"));
        Click("Chinese");
        Assert.Equal(("大厅", "关闭", "开始游戏"), (TextOf("Lobby", "Panel/Title"), TextOf("Lobby", "Panel/CloseButton/Label"),
            TextOf("Login", "Panel/StartButton/Label")));
        Assert.DoesNotContain(game.Log.Messages(LogLevel.Warning), m => m.Contains("Localization"));

        game.RunAgain();
        game.Boot();
        game.TickUntil(() => AssetManager.instance.localization != null && GameObject.Find("Login") != null &&
                             TextOf("Login", "Title") != "ZoHost 演示 · Demo", "the second run");
        // The system language is still English, which led to Traditional Chinese on the first run;
        // simplified Chinese here can only come from the stored choice.
        Assert.Equal("Chinese", AssetManager.instance.localization!.currentLanguage);
        Assert.Equal("开始游戏", TextOf("Login", "Panel/StartButton/Label"));
    }
}
