/*
 * Runs sound and native calls from Lua through a booted game, so the bindings, the managers and
 * the script functions are tested together. Each test boots the game, calls a script function by
 * name and ticks until the asynchronous result shows up.
 */
using System.Text.Json;
using ZoHost.Tests.Boot;

namespace ZoHost.Tests.Platform;

/// <summary>Sound and the native side driven by the scripts of a booted game.</summary>
public sealed class ScriptedPlatformTests
{
    [Fact]
    public void Scripts_play_a_background_sound_and_an_effect_and_switch_sound_off_and_on()
    {
        using var game = new BootedGame();
        game.Boot();
        var audio = AudioManager.instance;
        // Runs the audio manager's first frame; before it sound is off and effects are dropped.
        game.World.Tick(1f / 60);

        LuaClient.Instance!.CallLuaFunc("PlaySounds");
        game.TickUntil(() => audio.mBackAudioSource != null && audio.mAudioList.ContainsKey("click"), "the sound loads");
        Assert.True(audio.mBackAudioSource!.isPlaying);
        Assert.True(audio.mBackAudioSource.loop);
        Assert.True(audio.mAudioList["click"].isPlaying);

        LuaClient.Instance.CallLuaFunc("SoundOff");
        Assert.False(audio.enableAudio);
        Assert.False(audio.mBackAudioSource.isPlaying);

        LuaClient.Instance.CallLuaFunc("SoundOn");
        // No ticks are needed, because the background is already cached.
        Assert.True(audio.mBackAudioSource.isPlaying);
    }

    [Fact]
    public void Scripts_ask_the_native_side_and_get_the_reply_through_OnExternalMessage()
    {
        using var game = new BootedGame();
        game.Boot();

        LuaClient.Instance!.CallLuaFunc("AskNative");
        Assert.Contains("installed true false", game.Notes);
        // The reply is not delivered inside the call but in a later tick.
        Assert.DoesNotContain(game.Notes, n => n.StartsWith("external "));

        game.TickUntil(() => game.Notes.Any(n => n.StartsWith("external ")), "the native reply");
        using var reply = JsonDocument.Parse(game.Notes.First(n => n.StartsWith("external "))["external ".Length..]);
        Assert.Equal("OpenApp", reply.RootElement.GetProperty("method_name").GetString());
        Assert.Equal(0, reply.RootElement.GetProperty("code").GetInt32());
        // method_params is JSON text inside the JSON reply, so it is parsed a second time; the
        // quotes in the URL must survive both layers.
        using var param = JsonDocument.Parse(reply.RootElement.GetProperty("method_params").GetString()!);
        Assert.Equal("https://example.invalid/chat?a=1&b=\"2\"", param.RootElement.GetProperty("downloadUrl").GetString());
    }
}
