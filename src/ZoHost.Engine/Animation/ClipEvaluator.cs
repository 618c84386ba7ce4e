namespace ZoHost.Engine;

/// <summary>
/// Plays one clip at a time on the object of its owner (an <see cref="Animator"/> or an
/// <see cref="Animation"/>): the time in the clip, the tracks bound to the object's values, and
/// the clip's events. A clip entered during a frame shows its start in that frame's pass and
/// advances from the next; a clip that does not loop shows its last values once and then
/// leaves them to the game. Bindings are made once per clip, so a frame allocates nothing.
/// </summary>
internal sealed class ClipEvaluator
{
    private readonly Component _owner;
    private readonly Dictionary<AnimationClip, ClipBinding[]> _bound = new(ReferenceEqualityComparer.Instance);
    private ClipBinding[] _bindings = Array.Empty<ClipBinding>();
    private AnimationClip? _clip;
    private double _time;
    private bool _entered;
    private bool _finished;
    // Raised by every Enter and Stop, so events stop firing once one of them changed the state.
    private int _generation;

    // Kept by the runner: listed while the owner is enabled, in the runner's list until compacted.
    internal bool listed;
    internal bool inList;

    public ClipEvaluator(Component owner) => _owner = owner;

    /// <summary>Multiplies the frame's time (the animator's speed).</summary>
    public float speed = 1f;

    public AnimationClip? clip => _clip;

    /// <summary>Seconds since the clip was entered, loops included (speed applied).</summary>
    public double time => _time;

    /// <summary>The time in clip lengths: 2.5 is half way through the third run of a looping clip.</summary>
    public float normalizedTime => _clip == null ? 0 : _clip.length <= 0 ? 1 : (float)(_time / _clip.length);

    /// <summary>How many times a looping clip has run to its end since it was entered.</summary>
    public int loopCount => _clip is { isLooping: true, length: > 0 } c ? (int)Math.Floor((_time + AnimationTrack.StepTolerance) / c.length) : 0;

    /// <summary>A clip is playing: it loops, or it has not shown its end yet.</summary>
    public bool isPlaying => _clip != null && (_clip.isLooping || !_finished);

    public void Enter(AnimationClip clip, double startTime)
    {
        if (!_bound.TryGetValue(clip, out var bindings))
            _bound[clip] = bindings = ClipBinding.Bind(clip, _owner.gameObject, $"{_owner.GetType().Name} on '{_owner.name}'");
        _clip = clip;
        _bindings = bindings;
        _time = Math.Max(0, startTime);
        _entered = true;
        _finished = false;
        _generation++;
    }

    public void Stop()
    {
        _clip = null;
        _bindings = Array.Empty<ClipBinding>();
        _generation++;
    }

    /// <summary>Finds the animated objects again the next time each clip is entered.</summary>
    public void Forget() => _bound.Clear();

    public void Advance(float dt)
    {
        var clip = _clip;
        if (clip == null) return;
        double from = _time;
        if (_entered)
        {
            _entered = false;
            Apply(clip, from);
            FireEvents(clip, from, from, entering: true);
            return;
        }
        double to = Math.Max(0, from + (double)dt * speed);
        _time = to;
        if (_finished) return;
        Apply(clip, to);
        if (clip.events.Length != 0) FireEvents(clip, from, to, entering: false);
    }

    private void Apply(AnimationClip clip, double at)
    {
        double length = clip.length;
        float local;
        if (length <= 0)
        {
            local = 0;
            _finished = !clip.isLooping;
        }
        else if (clip.isLooping) local = (float)Wrap(at, length);
        else
        {
            local = (float)Math.Min(at, length);
            _finished = at >= length;
        }
        var bindings = _bindings;
        for (int i = 0; i < bindings.Length; i++) bindings[i].Apply(local);
    }

    // A time a hair short of the end of a run is the start of the next, as for step keys.
    private static double Wrap(double at, double length)
    {
        double local = at % length;
        return length - local <= AnimationTrack.StepTolerance ? 0 : local;
    }

    // An event fires in the frame whose time first reaches it; entering a clip fires those at
    // the entry time itself.
    private void FireEvents(AnimationClip clip, double from, double to, bool entering)
    {
        var events = clip.events;
        if (events.Length == 0 || to < from) return;
        const double tol = AnimationTrack.StepTolerance;
        double length = clip.length;
        int generation = _generation;
        long first = 0, last = 0;
        if (clip.isLooping && length > 0)
        {
            first = Math.Max(0, (long)Math.Floor(from / length) - 1);
            last = (long)Math.Floor((to + tol) / length);
            // A frame far longer than the clip fires the events of its last runs only.
            first = Math.Max(first, last - 64);
        }
        for (long k = first; k <= last; k++)
        {
            for (int i = 0; i < events.Length; i++)
            {
                double at = k * length + events[i].time;
                bool due = entering ? Math.Abs(at - from) <= tol : at - tol > from && at - tol <= to;
                if (!due) continue;
                Send(events[i]);
                if (generation != _generation || !EngineObject.IsAlive(_owner)) return;
            }
        }
    }

    private void Send(AnimationEvent e)
    {
        var go = _owner.gameObject;
        bool received = false;
        foreach (var c in go.Components.ToArray())
        {
            if (!EngineObject.IsAlive(c)) continue;
            received |= AnimationEventCall.Invoke(c, e, $"{_owner.GetType().Name} on '{_owner.name}'");
        }
        if (!received)
            EngineLog.Warning($"{_owner.GetType().Name} on '{_owner.name}': clip '{_clip?.name}' calls {e.functionName} at {e.time} s, but no component of '{go.name}' has a public method of that name");
    }
}
