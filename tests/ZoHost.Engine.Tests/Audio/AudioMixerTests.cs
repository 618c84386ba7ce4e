/*
 * Checks how AudioMixer sums the playing sources of a World into an output buffer, covering
 * volume, clipping, channel mapping, resampling and looping. Sources are not handed to the mixer:
 * Playing creates one and calls Play, which enters it in the mix of the test's World. Mix then
 * asks that mixer for a block of frames. Mixing moves each source forward, so successive Mix calls
 * return successive audio.
 */
namespace ZoHost.Engine.Tests.Audio;

public sealed class AudioMixerTests : IDisposable
{
    private readonly World _world = new();

    public void Dispose() => _world.Dispose();

    private static AudioSource Playing(AudioClip clip, float volume = 1f, bool loop = false)
    {
        var s = new GameObject(clip.name).AddComponent<AudioSource>();
        s.clip = clip;
        s.volume = volume;
        s.loop = loop;
        s.Play();
        return s;
    }

    private static AudioClip Constant(float value, int frames, int channels = 1, int rate = 8000) =>
        new("k", Enumerable.Repeat(value, frames * channels).ToArray(), channels, rate);

    private float[] Mix(int frames, int rate = 8000, int channels = 1)
    {
        var buffer = new float[frames * channels];
        // The filler 9 shows that the mixer overwrites the whole buffer, silence included, instead
        // of adding to it.
        Array.Fill(buffer, 9f);
        AudioMixer.Of(_world).Mix(buffer, rate, channels);
        return buffer;
    }

    [Fact]
    public void NothingPlayingMixesSilence() => Assert.All(Mix(16), x => Assert.Equal(0f, x));

    [Fact]
    public void PlayingSourcesAreSummedWithTheirVolumes()
    {
        Playing(Constant(0.5f, 100));
        Playing(Constant(0.25f, 100), volume: 0.5f);
        Playing(Constant(0.25f, 100), volume: 0f);
        // 0.5 * 1 + 0.25 * 0.5 + 0.25 * 0 = 0.625.
        Assert.All(Mix(8), x => Assert.Equal(0.625f, x));
    }

    [Fact]
    public void TheSumIsClippedAndVolumesOutsideZeroToOneAreClamped()
    {
        Playing(Constant(0.75f, 100));
        Playing(Constant(0.75f, 100));
        Assert.All(Mix(4), x => Assert.Equal(1f, x));
        // ToArray takes a snapshot, since Stop removes sources from playing during the loop.
        foreach (var s in AudioMixer.Of(_world).playing.ToArray()) s.Stop();

        // Volume 3 is clamped to 1 and -1 to 0, so the sum is -0.25 * 1 + 0.5 * 0 = -0.25.
        Playing(Constant(-0.25f, 100), volume: 3f);
        Playing(Constant(0.5f, 100), volume: -1f);
        Assert.All(Mix(4), x => Assert.Equal(-0.25f, x));
    }

    [Theory]
    [InlineData(1, 2, new[] { 0.5f, 0.5f, -0.5f, -0.5f })]
    [InlineData(2, 1, new[] { 0.25f, 0.25f })]
    [InlineData(2, 2, new[] { 0.5f, 0f, -0.5f, 1f })]
    public void ChannelsAreMappedToTheOutput(int clipChannels, int outChannels, float[] expected)
    {
        // Mono is repeated on both outputs; stereo to mono averages, (0.5 + 0) / 2 and (-0.5 + 1)
        // / 2, both 0.25.
        var data = clipChannels == 1 ? new[] { 0.5f, -0.5f } : new[] { 0.5f, 0f, -0.5f, 1f };
        Playing(new AudioClip("ch", data, clipChannels, 8000));
        Assert.Equal(expected, Mix(2, 8000, outChannels));
    }

    [Fact]
    public void ClipsAreResampledLinearlyToTheOutputRate()
    {
        Playing(new AudioClip("ramp", new[] { 0f, 0.5f, 1f, 0.5f }, 1, 4000));
        // Going from 4000 to 8000 Hz moves half a clip frame per output frame. Position 3.5 has no
        // next frame, so the last value 0.5 is held; position 4 is past the end and silent.
        Assert.Equal(new[] { 0f, 0.25f, 0.5f, 0.75f, 1f, 0.75f, 0.5f, 0.5f, 0f }, Mix(9));
    }

    [Fact]
    public void ConsecutiveMixesContinueWhereTheLastOneStopped()
    {
        var ramp = new[] { 0.1f, 0.2f, 0.3f, 0.4f, 0.5f, 0.6f };
        Playing(new AudioClip("r", ramp, 1, 8000));
        Assert.Equal(new[] { 0.1f, 0.2f, 0.3f, 0.4f }, Mix(4));
        Assert.Equal(new[] { 0.5f, 0.6f, 0f, 0f }, Mix(4));
    }

    [Fact]
    public void ALoopingClipWrapsInTheMix()
    {
        Playing(new AudioClip("l", new[] { 0.25f, 0.5f, 0.75f }, 1, 8000), loop: true);
        Assert.Equal(new[] { 0.25f, 0.5f, 0.75f, 0.25f, 0.5f, 0.75f, 0.25f }, Mix(7));
    }

    [Fact]
    public void ASourceLeavesTheMixOnceStoppedOrEnded()
    {
        var a = Playing(Constant(0.5f, 8000));
        var b = Playing(Constant(0.25f, 2000));
        a.Stop();
        Assert.All(Mix(4), x => Assert.Equal(0.25f, x));
        // 2000 frames at 8 kHz last 0.25 s, so this one tick ends b.
        _world.Tick(0.25f);
        Assert.False(b.isPlaying);
        Assert.All(Mix(4), x => Assert.Equal(0f, x));
    }
}
