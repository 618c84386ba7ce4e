/*
 * Boots the sample game twice and drives its settings window to check the sound switch. The first
 * run toggles sound off, on and off again, watching the audio manager, the stored "voice"
 * preference and the log. The second run must come up with the last choice, so the first has to
 * end switched off.
 */
using ZoHost.Engine;
using ZoHost.Tests.Assets;
using ZoHost.Tests.Boot;

namespace ZoHost.Tests.Platform;

/// <summary>The demo game's sound switch: its settings window stops and starts the music and click sounds and keeps the choice.</summary>
public sealed class DemoSoundTests
{
    /// <summary>
    /// Looked up on every use, because the second run builds a new window.
    /// </summary>
    private static GameObject Settings => GameObject.Find("Settings")!;

    private static Toggle SoundToggle => Settings.transform.Find("Panel/Sound")!.GetComponent<Toggle>()!;

    private static void ClickEnglish() =>
        Settings.GetComponent<UILuaBehaviour>()!.SimulateButtonClick(Settings.transform.Find("Panel/English")!.gameObject);

    /// <summary>
    /// False as well when the sound is not in the manager's list.
    /// </summary>
    private static bool Playing(string sound) =>
        AudioManager.instance.mAudioList.TryGetValue(sound, out var source) && source.isPlaying;

    [Fact]
    public void The_sound_toggle_stops_and_starts_the_music_and_click_sounds_and_the_next_run_starts_with_the_choice()
    {
        using var game = new BootedGame(game: BuiltContentTests.Sample());
        game.Boot();
        var audio = AudioManager.instance;
        // The demo's own click a second after the start has played out, the music plays on.
        game.TickUntil(() => Settings?.GetComponent<UILuaBehaviour>() != null && audio.mBackAudioSource is { isPlaying: true } &&
                             audio.mAudioList.ContainsKey("click") && !Playing("click"), "the music and the first click");
        Assert.True(SoundToggle.isOn);

        SoundToggle.isOn = false;
        Assert.False(audio.enableAudio);
        Assert.False(audio.mBackAudioSource!.isPlaying);
        // The preference is inverted: 1 stands for sound off, 0 for sound on.
        Assert.Equal(1, PlayerPrefs.GetInt("voice"));
        ClickEnglish();
        Assert.False(Playing("click"));

        SoundToggle.isOn = true;
        Assert.True(audio.mBackAudioSource.isPlaying);
        Assert.Equal(0, PlayerPrefs.GetInt("voice"));
        ClickEnglish();
        Assert.True(Playing("click"));
        SoundToggle.isOn = false;
        var lines = game.Log.Messages(LogLevel.Info).Where(m => m.StartsWith("DemoGame: sound ")).ToList();
        Assert.Equal(["DemoGame: sound off", "DemoGame: sound on", "DemoGame: sound off"], lines);

        game.RunAgain();
        game.Boot();
        // The manager is fetched again after the restart rather than reusing the first run's
        // reference.
        audio = AudioManager.instance;
        var started = Time.time;
        // The start click comes about a second in, so waiting 1.5 seconds of game time proves that
        // it stayed silent, not that it was still to come.
        game.TickUntil(() => Settings?.GetComponent<UILuaBehaviour>() != null && Time.time > started + 1.5f,
            "the second run's settings, past its first click");
        Assert.False(SoundToggle.isOn);
        Assert.False(audio.enableAudio);
        Assert.Equal("bgm", audio.mBackAudioName);
        // The pattern also accepts a missing source, as the music need not have been created while
        // sound is off.
        Assert.False(audio.mBackAudioSource is { isPlaying: true });
        Assert.False(Playing("click"));

        SoundToggle.isOn = true;
        // Here the music is waited for over frames, unlike in the first run, where its source
        // already existed.
        game.TickUntil(() => audio.mBackAudioSource is { isPlaying: true }, "the music once switched on");
        Assert.Equal("DemoGame: sound on", game.Log.Messages(LogLevel.Info).Last(m => m.StartsWith("DemoGame: sound ")));
    }
}
