namespace ZoHost.Engine;

/// <summary>
/// The single-clip player: plays one clip of its clip set at a time on this object, the default
/// <see cref="clip"/> by itself when enabled (<see cref="playAutomatically"/>). Authored as
/// <c>{"type": "Animation", "clips": {"bundle": "fx", "asset": "spark"}, "clip": "burst"}</c>,
/// the clips being those of an animation file; "clip" defaults to its first.
/// </summary>
public class Animation : Component
{
    [SerializeField("clips")] private RuntimeAnimatorController? _clips;
    [SerializeField("clip")] private string _clip = "";
    public bool playAutomatically = true;
    [NonSerialized] private ClipEvaluator? _player;

    /// <summary>The clip <see cref="Play()"/> plays: the one named by "clip", else the first.</summary>
    public AnimationClip? clip
    {
        get => _clips == null ? null : _clip.Length > 0 ? _clips.FindClip(_clip) : _clips.animationClips.FirstOrDefault();
        set => _clip = value?.name ?? "";
    }

    /// <summary>The clips this component can play.</summary>
    public RuntimeAnimatorController? clips
    {
        get => _clips;
        set
        {
            _clips = value;
            Player.Forget();
            Player.Stop();
        }
    }

    public bool isPlaying => _player is { isPlaying: true };

    public bool IsPlaying(string name) => _player is { isPlaying: true, clip: { } c } && c.name == name;

    private ClipEvaluator Player => _player ??= new ClipEvaluator(this);

    /// <summary>Plays the default clip from its start; false when there is none.</summary>
    public bool Play() => clip is { } c && Play(c.name);

    /// <summary>Plays the clip <paramref name="animation"/> from its start; false (and a warning) when there is no such clip.</summary>
    public bool Play(string animation)
    {
        var c = _clips?.FindClip(animation);
        if (c == null)
        {
            EngineLog.Warning($"Animation.Play(\"{animation}\") on '{name}': there is no clip of that name");
            return false;
        }
        Player.Enter(c, 0);
        return true;
    }

    /// <summary>Stops playing; the animated values stay as they are.</summary>
    public void Stop() => _player?.Stop();

    protected internal override void OnEnable()
    {
        gameObject.World?.Animators.Add(Player);
        if (playAutomatically && Player.clip == null) Play();
    }

    protected internal override void OnDisable() => gameObject.World?.Animators.Remove(Player);
}
