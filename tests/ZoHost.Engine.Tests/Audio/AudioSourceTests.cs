/*
 * Checks when an AudioSource starts, advances, wraps and stops as World.Tick moves time on. Source
 * puts a clip on a fresh object without starting it, and Ticks steps the World by a quarter of a
 * second, so a one-second clip lasts four ticks. Results are read from isPlaying, time and the
 * mixer's playing list; no audio is mixed. The last test follows a source from a JSON template
 * through Instantiate.
 */
using System.Collections;

namespace ZoHost.Engine.Tests.Audio;

public sealed class AudioSourceTests : IDisposable
{
    private readonly World _world = new();

    public void Dispose() => _world.Dispose();

    /// <summary>A clip of exactly <paramref name="seconds"/> at 8 kHz mono.</summary>
    private static AudioClip Clip(float seconds) => new("c", new float[(int)(seconds * 8000)], 1, 8000);

    private static AudioSource Source(AudioClip clip, bool loop = false)
    {
        var s = new GameObject("sound").AddComponent<AudioSource>();
        s.clip = clip;
        s.loop = loop;
        return s;
    }

    /// <summary>
    /// 0.25 is exact in binary, so repeated steps add up without rounding and times can be compared
    /// for equality.
    /// </summary>
    private void Ticks(int n, float dt = 0.25f)
    {
        for (int i = 0; i < n; i++) _world.Tick(dt);
    }

    [Fact]
    public void ASourcePlaysForExactlyItsClipsLength()
    {
        var s = Source(Clip(1f));
        s.Play();
        Assert.True(s.isPlaying);
        Ticks(3);
        Assert.True(s.isPlaying);
        Assert.Equal(0.75f, s.time);
        Ticks(1);
        Assert.False(s.isPlaying);
        Assert.Empty(AudioMixer.Of(_world).playing);
    }

    [Fact]
    public void TheFrameInWhichASourceStartsDoesNotCount()
    {
        var s = Source(Clip(1f));
        var starter = s.gameObject.AddComponent<Starter>();
        // The coroutine calls Play during the first tick. That tick's 0.25 s must not count, so
        // time is still 0 afterwards and the clip needs four more ticks.
        starter.StartCoroutine(PlayOnNextFrame(s));
        Ticks(1);
        Assert.True(s.isPlaying);
        Assert.Equal(0f, s.time);
        Ticks(3);
        Assert.True(s.isPlaying);
        Ticks(1);
        Assert.False(s.isPlaying);
    }

    private static IEnumerator PlayOnNextFrame(AudioSource s)
    {
        yield return null;
        s.Play();
    }

    [Fact]
    public void PlaybackTimeIsRealTimeAndIgnoresTheTimeScale()
    {
        var s = Source(Clip(1f));
        s.Play();
        Time.timeScale = 0f;
        // Scaled time stands still here, so only unscaled time can bring the clip to its end.
        Ticks(4);
        Assert.False(s.isPlaying);
    }

    [Fact]
    public void ALoopingSourcePlaysUntilStoppedAndWrapsItsTime()
    {
        var s = Source(Clip(1f), loop: true);
        s.Play();
        // 241 ticks are 60.25 s: sixty full passes and 0.25 s into the next.
        Ticks(4 * 60 + 1);
        Assert.True(s.isPlaying);
        Assert.Equal(0.25f, s.time);
        s.Stop();
        Assert.False(s.isPlaying);
        Ticks(1);
        Assert.False(s.isPlaying);
    }

    [Fact]
    public void PlayRestartsFromTheBeginningAndStopCanBeCalledAnyTime()
    {
        var s = Source(Clip(1f));
        s.Stop();
        s.Play();
        Ticks(3);
        s.Play();
        Assert.Equal(0f, s.time);
        // Three ticks before the restart and three after make 1.5 s, longer than the clip, so it
        // still plays only because Play reset the time.
        Ticks(3);
        Assert.True(s.isPlaying);
        // A second Play must not enter the source in the mix twice.
        Assert.Single(AudioMixer.Of(_world).playing);
        Ticks(1);
        Assert.False(s.isPlaying);
    }

    [Fact]
    public void WithoutAPlayableClipOrWhileDisabledNothingPlays()
    {
        var empty = Source(null!);
        empty.Play();
        Assert.False(empty.isPlaying);

        // These bytes carry the RIFF and WAVE marks but no complete chunk, so there are no samples
        // to play.
        var broken = Source(new AudioClip("broken", "RIFF\0\0\0\0WAVEjunk"u8.ToArray()));
        broken.Play();
        Assert.False(broken.isPlaying);

        var s = Source(Clip(1f));
        s.enabled = false;
        using var log = EngineLog.Capture();
        s.Play();
        Assert.False(s.isPlaying);
        Assert.Contains(log.Entries, e => e.Message.Contains("cannot play", StringComparison.Ordinal));
    }

    [Fact]
    public void DeactivatingOrDestroyingTheObjectStopsTheSource()
    {
        var a = Source(Clip(1f), loop: true);
        var b = Source(Clip(1f), loop: true);
        a.Play();
        b.Play();
        a.gameObject.SetActive(false);
        EngineObject.DestroyImmediate(b.gameObject);
        Assert.False(a.isPlaying);
        Assert.False(b.isPlaying);
        Assert.Empty(AudioMixer.Of(_world).playing);
    }

    [Fact]
    public void SourcesAreAuthoredOnTemplatesAndCopiesStartSilent()
    {
        var clip = Clip(0.5f);
        const string json = """
            { "name": "bgm", "components": [
              { "type": "AudioSource", "clip": { "bundle": "sounds", "asset": "tone" }, "volume": 0.4, "loop": true } ] }
            """;
        // The resolver answers only for this exact reference and type, so the clip is set only if
        // the parser asks for an AudioClip.
        var template = ObjectFile.Parse(json, "bgm.json", (r, t) => r == new AssetReference("sounds", "tone") && t == typeof(AudioClip) ? clip : null)[0];
        var authored = template.GetComponent<AudioSource>()!;
        Assert.Same(clip, authored.clip);
        Assert.Equal(0.4f, authored.volume);
        Assert.True(authored.loop);
        authored.Play();
        // A template is not in the scene, so Play has no effect on it.
        Assert.False(authored.isPlaying);

        var playing = GameObject.Instantiate(template).GetComponent<AudioSource>()!;
        playing.Play();
        // The copy is taken from a source that is already playing: clip and volume are copied, the
        // playback state is not.
        var copy = GameObject.Instantiate(playing.gameObject).GetComponent<AudioSource>()!;
        Assert.True(playing.isPlaying);
        Assert.False(copy.isPlaying);
        Assert.Same(clip, copy.clip);
        Assert.Equal(0.4f, copy.volume);
    }

    private sealed class Starter : Component { }
}
