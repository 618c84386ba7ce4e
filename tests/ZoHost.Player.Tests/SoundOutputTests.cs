/*
 * Starts a SoundOutput twice over one world and expects a single silence message only when it is
 * not audible. Playback is then advanced by world ticks, so the end of the clip is checked with or
 * without a device.
 */
using ZoHost.Engine;

namespace ZoHost.Player.Tests;

public sealed class SoundOutputTests : IDisposable
{
    private readonly World _world = new();

    public void Dispose() => _world.Dispose();

    [Fact]
    public void StartsAudibleOrSaysOnceThatAudioIsSilentAndTimeStillRuns()
    {
        var clip = new AudioClip("tone", new float[8000], 1, 8000);
        var source = new GameObject("s").AddComponent<AudioSource>();
        source.clip = clip;

        using var log = EngineLog.Capture();
        using var output = new SoundOutput(_world);
        output.Start();
        output.Start();
        var silentLines = log.Entries.Count(e => e.Message.Contains("audio is silent", StringComparison.Ordinal));
        Assert.Equal(output.IsAudible ? 0 : 1, silentLines);

        source.Play();
        // 8000 samples at 8000 Hz last one second: three ticks reach 0.75 s, the fourth reaches
        // 1.0 s.
        for (int i = 0; i < 3; i++)
        {
            _world.Tick(0.25f);
            output.Update();
            Assert.True(source.isPlaying);
        }
        _world.Tick(0.25f);
        output.Update();
        Assert.False(source.isPlaying);
    }
}
