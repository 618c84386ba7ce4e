namespace ZoHost.Engine;

/// <summary>
/// Plays a clip on its scene object. Playback time follows the world's frames (real, unscaled
/// time), so a source is playing for exactly its clip's length, or until stopped when it loops,
/// whether or not a sound device listens to the world's <see cref="AudioMixer"/>.
/// </summary>
public sealed class AudioSource : Component
{
    public AudioClip? clip;

    /// <summary>Loudness from 0 (silent) to 1 (as recorded); the mixer clamps it to that range.</summary>
    public float volume = 1f;

    public bool loop;

    // Playback state is not authored and not copied: a copy of a playing source is silent.
    // Positions are in clip frames: the played time, and (ahead of it by the device's
    // buffering) how far the mixer has rendered.
    [NonSerialized] internal double position;
    [NonSerialized] internal double renderPosition;
    [NonSerialized] internal int startFrame;
    [NonSerialized] internal AudioMixer? mixer;

    public bool isPlaying => mixer != null;

    /// <summary>The playback position in seconds.</summary>
    public float time
    {
        get => clip == null || clip.frequency == 0 ? 0f : (float)(position / clip.frequency);
        set
        {
            if (!IsAlive(clip) || clip!.samples == 0) return;
            position = renderPosition = Math.Clamp((double)value * clip.frequency, 0, clip.samples - 1);
        }
    }

    /// <summary>Plays the clip from its start; a source that is already playing restarts.</summary>
    public void Play()
    {
        if (!IsAlive(this)) return;
        if (!isActiveAndEnabled || !gameObject.InScene)
        {
            EngineLog.Warning($"AudioSource on '{name}' cannot play: it is disabled, its object is inactive, or it is a template outside the scene");
            return;
        }
        if (!IsAlive(clip) || clip!.samples == 0) return;
        var world = gameObject.World ?? World.Current;
        if (world == null) return;
        position = renderPosition = 0;
        startFrame = world.FrameCount;
        AudioMixer.Of(world).Add(this);
    }

    public void Stop() => mixer?.Remove(this);

    /// <summary>Advances the played time by one frame; stops at the clip's end unless looping.</summary>
    internal void Advance(double seconds, int frame)
    {
        // The frame in which the source started does not count: it plays from that frame's time on.
        if (frame == startFrame) return;
        if (!IsAlive(clip) || clip!.samples == 0) { Stop(); return; }
        position += seconds * clip.frequency;
        if (position < clip.samples) return;
        if (loop) position %= clip.samples;
        else Stop();
    }

    protected internal override void OnDisable() => Stop();

    protected internal override void OnDestroy() => Stop();
}
