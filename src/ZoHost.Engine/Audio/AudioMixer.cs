using System.Runtime.CompilerServices;

namespace ZoHost.Engine;

/// <summary>
/// The world's sound output: the sources that are playing, advanced by the world's frames,
/// and mixed on demand into whatever buffer a sound device asks for (<see cref="Mix"/>).
/// With no device nothing asks, the output is silent and playback time still runs.
/// Main thread only, like every engine object.
/// </summary>
public sealed class AudioMixer
{
    private static readonly ConditionalWeakTable<World, AudioMixer> Mixers = new();

    private readonly World _world;
    private readonly List<AudioSource> _playing = new();

    private AudioMixer(World world)
    {
        _world = world;
        world.AddFrameSystem(_ => Advance());
    }

    /// <summary>The mixer of a world, made on first use.</summary>
    public static AudioMixer Of(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        return Mixers.GetValue(world, static w => new AudioMixer(w));
    }

    /// <summary>The sources now playing, in the order they started.</summary>
    public IReadOnlyList<AudioSource> playing => _playing;

    internal void Add(AudioSource s)
    {
        if (s.mixer == this) return;
        s.mixer?.Remove(s);
        s.mixer = this;
        _playing.Add(s);
    }

    internal void Remove(AudioSource s)
    {
        if (s.mixer != this) return;
        s.mixer = null;
        _playing.Remove(s);
    }

    // Sound plays in real time: the frame's unscaled seconds, so pausing the game clock
    // (time scale 0) does not freeze a sound halfway.
    private void Advance()
    {
        double dt = _world.unscaledDeltaTime;
        int frame = _world.FrameCount;
        for (int i = _playing.Count - 1; i >= 0; i--)
        {
            if (i >= _playing.Count) continue;
            _playing[i].Advance(dt, frame);
        }
    }

    /// <summary>
    /// Fills <paramref name="buffer"/> with the next interleaved frames of every playing source,
    /// each scaled by its volume, resampled (linearly) to <paramref name="sampleRate"/> and
    /// mapped to <paramref name="channels"/>, summed and clipped to [-1, 1].
    /// </summary>
    public void Mix(float[] buffer, int sampleRate, int channels)
    {
        ArgumentNullException.ThrowIfNull(buffer);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(sampleRate);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(channels);
        Array.Clear(buffer);
        int frames = buffer.Length / channels;
        foreach (var s in _playing) Render(s, buffer, frames, sampleRate, channels);
        for (int i = 0; i < buffer.Length; i++) buffer[i] = Math.Clamp(buffer[i], -1f, 1f);
    }

    private static void Render(AudioSource s, float[] buffer, int frames, int sampleRate, int outChannels)
    {
        var clip = s.clip;
        if (!EngineObject.IsAlive(clip) || clip!.samples == 0) return;
        var data = clip.Data;
        int length = clip.samples, cc = clip.channels;
        float volume = float.IsNaN(s.volume) ? 0f : Math.Clamp(s.volume, 0f, 1f);
        double step = (double)clip.frequency / sampleRate;
        double p = s.renderPosition;
        for (int i = 0; i < frames; i++)
        {
            if (p >= length)
            {
                if (!s.loop) break;
                p %= length;
            }
            int i0 = (int)p;
            int i1 = i0 + 1 < length ? i0 + 1 : s.loop ? 0 : i0;
            float t = (float)(p - i0);
            float left = Lerp(data[i0 * cc], data[i1 * cc], t);
            float right = cc == 2 ? Lerp(data[i0 * cc + 1], data[i1 * cc + 1], t) : left;
            int o = i * outChannels;
            if (outChannels == 1) buffer[o] += (left + right) * 0.5f * volume;
            else
            {
                buffer[o] += left * volume;
                buffer[o + 1] += right * volume;
            }
            p += step;
        }
        s.renderPosition = p;
    }

    private static float Lerp(float a, float b, float t) => a + (b - a) * t;
}
