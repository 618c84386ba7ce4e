using System.Runtime.CompilerServices;

namespace ZoHost.Engine;

/// <summary>
/// Something that changes over time: a tweener of one value or a sequence of tweens. A tween
/// has a duration, a delay and loops, plays by itself once made, and is killed when complete
/// unless auto-kill is off. Its time advances in the frame's tween slot (or after the late
/// updates, or per fixed step); a tween made before the slot advances in that same frame.
/// Settings are methods returning the tween, so they chain: <c>t.SetEase(Ease.OutBack).SetLoops(2)</c>.
/// </summary>
public abstract class Tween
{
    // The fields a frame reads come first: the runtime lays fields out by size in the order
    // declared, so the references and numbers a running tween touches share few cache lines.
    private EngineObject? _engineTarget;
    internal Sequence? sequenceParent;
    public AnimationCurve? easeCurve { get; private set; }
    public TweenCallback? onUpdate, onStepComplete, onComplete;

    public float duration { get; protected internal set; }
    public int loops { get; private set; } = 1;
    public LoopType loopType { get; private set; }
    public Ease easeType { get; private set; }
    public float easeOvershootOrAmplitude { get; private set; }
    public float easePeriod { get; private set; }
    public float timeScale { get; set; } = 1;
    public int completedLoops { get; private set; }
    /// <summary>Seconds into the current loop.</summary>
    public float position { get; private set; }
    /// <summary>Seconds into the whole tween, loops included (delay not included).</summary>
    public float fullPosition { get; private set; }
    // The loop last shown, so a move into another loop is seen even from a loop boundary.
    private int _shownLoop;
    // The runner's frame this tween last advanced in, so a move between update lists cannot advance it twice.
    internal int advancedFrame;

    public bool isActive { get; internal set; }
    public bool isPlaying { get; internal set; }
    public bool isComplete { get; private set; }
    public bool isBackwards { get; private set; }
    public bool isIndependentUpdate { get; private set; }
    internal bool startupDone;
    private bool _started;
    private bool _playPending;
    private bool _delayComplete;

    // Settings
    public object? target
    {
        get => _target;
        internal set
        {
            _target = value;
            _engineTarget = value as EngineObject;
        }
    }
    public object? id { get; set; }
    public float delay { get; private set; }
    public bool isRelative { get; private set; }
    public bool isSpeedBased { get; private set; }
    public bool autoKill { get; private set; }
    public UpdateType updateType { get; private set; }
    public bool isRecyclable { get; private set; }

    // Callbacks (the per-frame ones are above)
    public TweenCallback? onStart, onPlay, onPause, onRewind, onKill;
    public TweenCallback<int>? onWaypointChange;

    private object? _target;
    internal TweenRunner? runner;
    internal int listIndex = -1;
    private float _elapsedDelay;

    protected Tween() => ResetSettings();

    /// <summary>Captures start values and works out the duration; false when the tween cannot run.</summary>
    internal abstract bool Startup();

    /// <summary>Shows the tween at <paramref name="p"/> seconds into one loop (already mirrored for yoyo).</summary>
    /// <remarks><paramref name="prevLoop"/> is the loop shown before; silent moves (rewinds, loop resets) fire no callbacks.</remarks>
    internal abstract void Apply(float p, int loopIndex, int prevLoop, bool silent);

    /// <summary>Puts the killed tween back in its type's pool.</summary>
    internal abstract void ReturnToPool();

    /// <summary>Back to the state of a new tween, for reuse from the pool.</summary>
    internal virtual void ResetSettings()
    {
        target = null;
        id = null;
        duration = 0;
        delay = 0;
        loops = 1;
        loopType = Tweens.defaultLoopType;
        easeType = Tweens.defaultEase;
        easeCurve = null;
        easeOvershootOrAmplitude = Tweens.defaultEaseOvershootOrAmplitude;
        easePeriod = Tweens.defaultEasePeriod;
        isRelative = false;
        isSpeedBased = false;
        autoKill = Tweens.defaultAutoKill;
        timeScale = 1;
        updateType = Tweens.defaultUpdateType;
        isIndependentUpdate = Tweens.defaultTimeScaleIndependent;
        isRecyclable = Tweens.defaultRecyclable;
        onStart = onPlay = onPause = onRewind = onUpdate = onStepComplete = onComplete = onKill = null;
        onWaypointChange = null;
        isActive = true;
        isPlaying = true;
        isComplete = false;
        isBackwards = false;
        completedLoops = 0;
        position = 0;
        fullPosition = 0;
        sequenceParent = null;
        advancedFrame = -1;
        startupDone = false;
        _started = false;
        _playPending = true;
        _elapsedDelay = 0;
        _delayComplete = true;
        _shownLoop = 0;
    }

    /// <summary>The duration with every loop (infinite for endless loops).</summary>
    public float fullDuration => loops < 0 ? float.PositiveInfinity : duration * loops;

    /// <summary>How long the tween takes inside a sequence: its delay and its loops (endless counts once).</summary>
    internal float SpanInSequence => delay + duration * Math.Max(loops, 1);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal float Eased(float p) => easeCurve == null
        ? EaseFunction.Evaluate(easeType, p, duration, easeOvershootOrAmplitude, easePeriod)
        : easeCurve.Evaluate(duration <= 0 ? 1 : p / duration);

    /// <summary>Whether the tween's target is a destroyed engine object (its tweens are killed).</summary>
    internal bool TargetDestroyed => _engineTarget != null && _engineTarget.destroyed;

    /// <summary>One frame of <paramref name="dt"/> seconds (already scaled) for a tween the runner drives.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal void Advance(float dt)
    {
        if (!isPlaying) return;
        if (_delayComplete && startupDone && _started && !_playPending && !isBackwards && ShowInLoop(fullPosition + dt, silent: false)) return;
        AdvanceAnyhow(dt);
    }

    /// <summary>
    /// Most moves of a started tween stay inside the loop it shows: then only the value changes
    /// and no loop, completion or rewind callback is due. False when the move needs <see cref="Show"/>.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private bool ShowInLoop(float to, bool silent)
    {
        float pos = to - completedLoops * duration;
        if (_shownLoop != completedLoops || !(pos >= 0) || pos >= duration || TargetDestroyed) return false;
        fullPosition = to;
        position = pos;
        Apply(IsReversedLoop(_shownLoop) ? duration - pos : pos, _shownLoop, _shownLoop, silent);
        if (!silent && isActive) onUpdate?.Invoke();
        return true;
    }

    private void AdvanceAnyhow(float dt)
    {
        if (!_delayComplete)
        {
            if (TargetDestroyed) { Kill(); return; }
            _elapsedDelay += dt;
            if (_elapsedDelay < delay) return;
            dt = _elapsedDelay - delay;
            _elapsedDelay = delay;
            _delayComplete = true;
        }
        if (!startupDone || !_started || _playPending)
        {
            if (!EnsureStartup()) return;
            FireStartAndPlay();
            if (!isActive || !isPlaying) return;
        }
        Show(isBackwards ? fullPosition - dt : fullPosition + dt, silent: false);
        if (isBackwards && fullPosition <= 0 && isActive)
        {
            isPlaying = false;
            onRewind?.Invoke();
        }
    }

    /// <summary>Moves a tween that a sequence drives to <paramref name="local"/> seconds of its own time.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal void GotoFromSequence(float local, bool silent)
    {
        if (startupDone && (silent || (_started && !_playPending)) && ShowInLoop(local, silent)) return;
        GotoFromSequenceAnyhow(local, silent);
    }

    private void GotoFromSequenceAnyhow(float local, bool silent)
    {
        if (!EnsureStartup()) return;
        if (!silent)
        {
            FireStartAndPlay();
            if (!isActive) return;
        }
        Show(local, silent);
    }

    internal bool EnsureStartup()
    {
        if (startupDone) return true;
        startupDone = true;
        if (Startup()) return true;
        Kill();
        return false;
    }

    private void FireStartAndPlay()
    {
        if (!_started)
        {
            _started = true;
            onStart?.Invoke();
        }
        if (_playPending)
        {
            _playPending = false;
            onPlay?.Invoke();
        }
    }

    /// <summary>Shows the tween at <paramref name="to"/> seconds of its whole time and fires the callbacks it passes.</summary>
    private void Show(float to, bool silent)
    {
        if (TargetDestroyed)
        {
            // A destroyed target is left alone; a tween of its own is killed, one in a sequence just skipped.
            if (sequenceParent == null) Kill();
            return;
        }
        // Endless loops inside a sequence play once.
        int count = loops > 0 ? loops : sequenceParent == null ? int.MaxValue : 1;
        float total = count == int.MaxValue ? float.PositiveInfinity : duration * count;
        if (to < 0) to = 0;
        else if (to > total) to = total;
        int prevLoop = _shownLoop;
        int prevCompleted = completedLoops;

        bool complete;
        int done;
        float pos;
        if (duration <= 0)
        {
            // Without a duration every loop passes at once; endless ones pass one loop a frame.
            complete = count != int.MaxValue;
            done = complete ? count : prevCompleted + 1;
            pos = 0;
        }
        else if (to >= total)
        {
            complete = true;
            done = count;
            pos = duration;
        }
        else
        {
            complete = false;
            done = (int)(to / duration);
            pos = to - done * duration;
        }
        // Exactly on a loop boundary while moving on, the loop just finished shows its end.
        bool atBoundary = !complete && pos == 0 && done > 0 && to > fullPosition;
        fullPosition = to;
        completedLoops = done;
        position = pos;
        int loopIndex = atBoundary ? done - 1 : Math.Min(done, count - 1);
        if (atBoundary) pos = duration;
        _shownLoop = loopIndex;
        Apply(IsReversedLoop(loopIndex) ? duration - pos : pos, loopIndex, prevLoop, silent);
        if (!isActive) return;
        if (silent)
        {
            isComplete = complete;
            return;
        }

        onUpdate?.Invoke();
        if (onStepComplete != null)
            for (int i = prevCompleted; i < done && isActive; i++) onStepComplete();
        if (!isActive) return;
        if (!complete) isComplete = false;
        else if (!isComplete)
        {
            isComplete = true;
            // Kept alive, it waits at its end until played again (backwards, or restarted).
            if (sequenceParent == null) isPlaying = false;
            onComplete?.Invoke();
            if (autoKill && sequenceParent == null && isActive) Kill();
        }
    }

    /// <summary>Whether loop <paramref name="loopIndex"/> plays backwards (the odd loops of a yoyo).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal bool IsReversedLoop(int loopIndex) => loopType == LoopType.Yoyo && (loopIndex & 1) == 1;

    // Control

    /// <summary>Plays on from where the tween is; one completed forwards stays at its end (see Restart and PlayBackwards).</summary>
    public Tween Play()
    {
        if (!isActive || isPlaying || (isComplete && !isBackwards)) return this;
        isPlaying = true;
        _playPending = true;
        return this;
    }

    public Tween Pause()
    {
        if (!isActive || !isPlaying) return this;
        isPlaying = false;
        onPause?.Invoke();
        return this;
    }

    public Tween TogglePause() => isPlaying ? Pause() : Play();

    public Tween PlayForward()
    {
        isBackwards = false;
        return Play();
    }

    public Tween PlayBackwards()
    {
        isBackwards = true;
        return Play();
    }

    /// <summary>Back to the start (values included) and paused; the delay is waited again when <paramref name="includeDelay"/>.</summary>
    public Tween Rewind(bool includeDelay = true)
    {
        if (!isActive) return this;
        if (startupDone) Show(0, silent: true);
        OnRewound();
        _shownLoop = 0;
        fullPosition = position = 0;
        completedLoops = 0;
        isComplete = false;
        isPlaying = false;
        if (includeDelay) { _elapsedDelay = 0; _delayComplete = delay <= 0; }
        onRewind?.Invoke();
        return this;
    }

    public Tween Restart(bool includeDelay = true)
    {
        Rewind(includeDelay);
        isBackwards = false;
        return Play();
    }

    /// <summary>Jumps to the end (endless tweens cannot complete) and fires the complete callbacks.</summary>
    public Tween Complete()
    {
        if (!isActive || loops < 0) return this;
        _delayComplete = true;
        if (!EnsureStartup()) return this;
        FireStartAndPlay();
        if (isActive) Show(fullDuration, silent: false);
        return this;
    }

    /// <summary>Moves to <paramref name="to"/> seconds (loops included) and plays or pauses there.</summary>
    public Tween Goto(float to, bool andPlay)
    {
        if (!isActive) return this;
        _delayComplete = true;
        if (!EnsureStartup()) return this;
        Show(to, silent: false);
        if (isActive) isPlaying = andPlay;
        return this;
    }

    /// <summary>Stops the tween for good; with <paramref name="complete"/> it first jumps to its end.</summary>
    public void Kill(bool complete = false)
    {
        if (!isActive) return;
        if (complete && loops >= 0 && !isComplete)
        {
            bool keep = autoKill;
            autoKill = false;
            Complete();
            autoKill = keep;
        }
        if (!isActive) return;
        isActive = false;
        isPlaying = false;
        onKill?.Invoke();
        OnKilled();
        // A tween of a sequence stays with it (undriven) until the sequence goes.
        if (sequenceParent == null) runner?.Remove(this);
    }

    internal virtual void OnKilled() { }

    internal virtual void OnRewound() { }

    public bool IsActive() => isActive;
    public bool IsPlaying() => isActive && isPlaying;
    public bool IsComplete() => isComplete;
    public float Elapsed(bool includeLoops = true) => includeLoops ? fullPosition : position;
    public float Duration(bool includeLoops = true) => includeLoops ? fullDuration : duration;
    public float ElapsedPercentage(bool includeLoops = true) =>
        includeLoops ? (float.IsInfinity(fullDuration) || fullDuration <= 0 ? 0 : fullPosition / fullDuration) : (duration <= 0 ? 1 : position / duration);
    public int CompletedLoops() => completedLoops;

    // Settings

    private bool Locked(string what)
    {
        if (!startupDone && sequenceParent == null) return false;
        EngineLog.Warning($"{what} is ignored: the tween has already started or is inside a sequence");
        return true;
    }

    public Tween SetDelay(float seconds)
    {
        if (Locked("SetDelay")) return this;
        delay = Math.Max(0, seconds);
        _elapsedDelay = 0;
        _delayComplete = delay <= 0;
        return this;
    }

    public Tween SetLoops(int count) => SetLoops(count, loopType);

    public Tween SetLoops(int count, LoopType type)
    {
        if (Locked("SetLoops")) return this;
        loops = count < 0 ? -1 : Math.Max(count, 1);
        loopType = type;
        if (sequenceParent == null) Changed();
        return this;
    }

    public Tween SetEase(Ease ease)
    {
        easeType = ease == Ease.Unset ? Tweens.defaultEase : ease;
        easeCurve = null;
        return this;
    }

    public Tween SetEase(Ease ease, float overshootOrAmplitude)
    {
        easeOvershootOrAmplitude = overshootOrAmplitude;
        return SetEase(ease);
    }

    public Tween SetEase(Ease ease, float amplitude, float period)
    {
        easePeriod = period;
        return SetEase(ease, amplitude);
    }

    public Tween SetEase(AnimationCurve curve)
    {
        easeCurve = curve;
        easeType = Ease.Custom;
        return this;
    }

    /// <summary>The end value is taken as an offset from the start value.</summary>
    public Tween SetRelative(bool relative = true)
    {
        if (!Locked("SetRelative")) isRelative = relative;
        return this;
    }

    /// <summary>The duration given is a speed (units per second); the duration follows from the distance.</summary>
    public Tween SetSpeedBased(bool speedBased = true)
    {
        if (!Locked("SetSpeedBased")) isSpeedBased = speedBased;
        return this;
    }

    public Tween SetAutoKill(bool kill = true)
    {
        autoKill = kill;
        return this;
    }

    public Tween SetId(object? tweenId)
    {
        id = tweenId;
        return this;
    }

    public Tween SetTarget(object? tweenTarget)
    {
        target = tweenTarget;
        return this;
    }

    public Tween SetRecyclable(bool recyclable = true)
    {
        isRecyclable = recyclable;
        return this;
    }

    public Tween SetUpdate(bool ignoreTimeScale) => SetUpdate(updateType, ignoreTimeScale);

    public Tween SetUpdate(UpdateType type, bool ignoreTimeScale = false)
    {
        isIndependentUpdate = ignoreTimeScale;
        if (type != updateType)
        {
            updateType = type;
            runner?.Moved(this);
        }
        return this;
    }

    public Tween OnStart(TweenCallback? action) { onStart = action; return this; }
    public Tween OnPlay(TweenCallback? action) { onPlay = action; return this; }
    public Tween OnPause(TweenCallback? action) { onPause = action; return this; }
    public Tween OnRewind(TweenCallback? action) { onRewind = action; return this; }
    public Tween OnUpdate(TweenCallback? action) { onUpdate = action; return this; }
    public Tween OnStepComplete(TweenCallback? action) { onStepComplete = action; return this; }
    public Tween OnComplete(TweenCallback? action) { onComplete = action; return this; }
    public Tween OnKill(TweenCallback? action) { onKill = action; return this; }
    public Tween OnWaypointChange(TweenCallback<int>? action) { onWaypointChange = action; return this; }

    /// <summary>Called when loops or the duration changed, so an enclosing sequence can re-measure.</summary>
    internal virtual void Changed() { }
}
