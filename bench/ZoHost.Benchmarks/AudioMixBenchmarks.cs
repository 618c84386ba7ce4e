/*
 * Times one Mix call that fills a stereo buffer at 44100 Hz. Setup starts the sources once, and
 * because they loop they keep supplying samples however many invocations follow.
 */
using BenchmarkDotNet.Attributes;
using ZoHost.Engine;

namespace ZoHost.Benchmarks;

/// <summary>One device buffer (1/30 s of 44.1 kHz stereo) mixed from eight looping sources at other rates.</summary>
[MemoryDiagnoser]
public class AudioMixBenchmarks
{
    private World _world = null!;
    private AudioMixer _mixer = null!;
    /// <summary>
    /// Evaluated left to right: 44100 / 30 gives 1470 frames, times two channels gives 2940 floats.
    /// </summary>
    private readonly float[] _buffer = new float[44100 / 30 * 2];

    [GlobalSetup]
    public void Setup()
    {
        _world = new World();
        _mixer = AudioMixer.Of(_world);
        var rng = new Random(1);
        for (int i = 0; i < 8; i++)
        {
            // Even sources are mono, odd ones stereo.
            int channels = 1 + i % 2;
            var data = new float[22050 * channels];
            for (int j = 0; j < data.Length; j++) data[j] = (float)(rng.NextDouble() * 2 - 1);
            var s = new GameObject("s" + i).AddComponent<AudioSource>();
            s.clip = new AudioClip("c" + i, data, channels, i % 3 == 0 ? 22050 : 44100);
            s.loop = true;
            s.volume = 0.5f;
            s.Play();
        }
    }

    [GlobalCleanup]
    public void Cleanup() => _world.Dispose();

    [Benchmark]
    public void MixOneBuffer() => _mixer.Mix(_buffer, 44100, 2);
}
