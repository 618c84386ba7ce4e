namespace ZoHost.Engine;

/// <summary>
/// Plays the states of a controller (its named clips) on this object and the children its
/// tracks name. It enters the controller's default state when first enabled; <see cref="Play(string)"/>
/// moves to another state. Authored as
/// <c>{"type": "Animator", "controller": {"bundle": "hero", "asset": "hero"}, "speed": 1}</c>.
/// The world's <see cref="AnimatorRunner"/> advances it once a frame, after the scripts' updates
/// and before layout. An animator has one layer, 0.
/// </summary>
public class Animator : Component
{
    [SerializeField("controller")] private RuntimeAnimatorController? _controller;
    [SerializeField("speed")] private float _speed = 1f;
    [NonSerialized] private ClipEvaluator? _player;

    /// <summary>The clips this animator plays; setting another one starts its default state.</summary>
    public RuntimeAnimatorController? runtimeAnimatorController
    {
        get => _controller;
        set
        {
            if (ReferenceEquals(_controller, value)) return;
            _controller = value;
            Player.Forget();
            Player.Stop();
            if (enableCalled) EnterDefault();
        }
    }

    /// <summary>Multiplies the time the states advance by (0 holds them, 2 plays them twice as fast).</summary>
    public float speed
    {
        get => _speed;
        set
        {
            _speed = value;
            if (_player != null) _player.speed = value;
        }
    }

    /// <summary>The name of the state playing, "" when none is.</summary>
    public string currentStateName => _player?.clip?.name ?? "";

    /// <summary>The current state's time in clip lengths, its loops included (2.5: half way through the third run).</summary>
    public float normalizedTime => _player?.normalizedTime ?? 0;

    /// <summary>How many times the current (looping) state has run to its end.</summary>
    public int loopCount => _player?.loopCount ?? 0;

    /// <summary>The current state still changes: it loops, or it has not reached its end.</summary>
    public bool isPlaying => _player is { isPlaying: true };

    public bool HasState(string stateName) => _controller?.FindClip(stateName) != null;

    private ClipEvaluator Player => _player ??= new ClipEvaluator(this) { speed = _speed };

    /// <summary>Plays <paramref name="stateName"/> from its start; a state already playing goes on.</summary>
    public void Play(string stateName) => Play(stateName, -1, float.NegativeInfinity);

    public void Play(string stateName, int layer) => Play(stateName, layer, float.NegativeInfinity);

    /// <summary>
    /// Plays <paramref name="stateName"/> from <paramref name="normalizedTime"/> (in clip lengths);
    /// negative infinity starts it from its beginning unless it is the state already playing.
    /// Layer -1 or 0; an unknown state or layer is logged and changes nothing.
    /// </summary>
    public void Play(string stateName, int layer, float normalizedTime)
    {
        if (layer is not (-1 or 0))
        {
            EngineLog.Warning($"Animator.Play(\"{stateName}\") on '{name}': there is no layer {layer}; an animator has the one layer 0");
            return;
        }
        var clip = _controller?.FindClip(stateName);
        if (clip == null)
        {
            EngineLog.Warning(_controller == null
                ? $"Animator.Play(\"{stateName}\") on '{name}': the animator has no controller"
                : $"Animator.Play(\"{stateName}\") on '{name}': controller '{_controller.name}' has no state \"{stateName}\" (states: {string.Join(", ", _controller.animationClips.Select(c => c.name))})");
            return;
        }
        if (float.IsNegativeInfinity(normalizedTime))
        {
            if (Player.clip != clip) Player.Enter(clip, 0);
        }
        else Player.Enter(clip, normalizedTime * (double)clip.length);
    }

    /// <summary>Finds the animated children again (after they were added, renamed or replaced).</summary>
    public void Rebind()
    {
        var p = Player;
        p.Forget();
        if (p.clip is { } clip) p.Enter(clip, p.time);
    }

    protected internal override void OnEnable()
    {
        gameObject.World?.Animators.Add(Player);
        if (Player.clip == null) EnterDefault();
    }

    protected internal override void OnDisable() => gameObject.World?.Animators.Remove(Player);

    private void EnterDefault()
    {
        if (_controller?.FindClip(_controller.defaultState) is { } clip) Player.Enter(clip, 0);
    }
}
