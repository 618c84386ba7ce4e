namespace ZoHost.Engine;

/// <summary>
/// Advances a world's playing tweens: the normal ones in the frame's tween slot, the late ones
/// after the late updates, the fixed ones each fixed step. Tweens made during the slot start
/// in the next one; killed tweens leave the lists after the slot and go back to their pool when
/// recyclable, at the end of the next update (never while a callback of theirs may still run).
/// A tween advances at most once a frame, even when moved to another update type during it.
/// Shakes draw from one seeded generator, so a run repeats frame for frame.
/// </summary>
public sealed class TweenRunner
{
    private readonly World _world;
    private readonly List<Tween?>[] _lists = { new(), new(), new() };
    private readonly bool[] _holes = new bool[3];
    private readonly List<Tween> _toRecycle = new();
    private int _updating;
    // Counts normal updates: a tween stamped with it has advanced in this frame.
    private int _frame;

    internal readonly Random random = new(20261223);

    public TweenRunner(World world)
    {
        _world = world;
        world.AddFrameSystem(FrameSlot.Tweens, dt => Update(UpdateType.Normal, dt, world.unscaledDeltaTime));
        world.AddFrameSystem(FrameSlot.LateTweens, dt => Update(UpdateType.Late, dt, world.unscaledDeltaTime));
        // A fixed step is a fixed stretch of game time; in real time it lasts longer when time is slowed.
        world.AddFrameSystem(FrameSlot.FixedStep, dt => Update(UpdateType.Fixed, dt, world.timeScale > 0 ? dt / world.timeScale : dt));
    }

    /// <summary>Multiplies the time of every tween of this world.</summary>
    public float timeScale = 1;

    /// <summary>Tweens the runner drives (sequences count once; tweens inside them are not listed).</summary>
    public int playingCount
    {
        get
        {
            int n = 0;
            foreach (var list in _lists)
                foreach (var t in list)
                    if (t is { isActive: true }) n++;
            return n;
        }
    }

    internal void Add(Tween t)
    {
        t.runner = this;
        var list = _lists[(int)t.updateType];
        t.listIndex = list.Count;
        list.Add(t);
    }

    /// <summary>Takes a tween off its list: killed (then recycled) or nested in a sequence.</summary>
    internal void Remove(Tween t)
    {
        if (t.listIndex >= 0)
        {
            int slot = (int)t.updateType;
            _lists[slot][t.listIndex] = null;
            _holes[slot] = true;
            t.listIndex = -1;
        }
        if (!t.isActive && t.isRecyclable) _toRecycle.Add(t);
    }

    internal void Moved(Tween t)
    {
        if (t.listIndex < 0) return;
        // The tween was listed under its old update type.
        foreach (var list in _lists)
        {
            if (t.listIndex < list.Count && ReferenceEquals(list[t.listIndex], t))
            {
                list[t.listIndex] = null;
                _holes[Array.IndexOf(_lists, list)] = true;
                break;
            }
        }
        Add(t);
    }

    public void Update(UpdateType type, float dt, float unscaledDt)
    {
        int slot = (int)type;
        var list = _lists[slot];
        if (type == UpdateType.Normal) _frame++;
        // Fixed steps run several times a frame; only the frame's other updates are stamped.
        int frame = type == UpdateType.Fixed ? int.MinValue : _frame;
        float scaled = dt * timeScale, unscaled = unscaledDt * timeScale;
        _updating++;
        try
        {
            // Tweens made during the update wait for the next one.
            int n = list.Count, i = 0;
            while (i < n)
            {
                try
                {
                    for (; i < n; i++)
                    {
                        var t = list[i];
                        if (t == null) continue;
                        if (frame != int.MinValue)
                        {
                            if (t.advancedFrame == frame) continue;
                            t.advancedFrame = frame;
                        }
                        t.Advance((t.isIndependentUpdate ? unscaled : scaled) * t.timeScale);
                    }
                }
                catch (Exception e)
                {
                    var t = list[i];
                    i++;
                    if (t == null) continue;
                    EngineLog.Error($"a tween of {Describe(t)} failed and was killed: {e}");
                    t.Kill();
                }
            }
        }
        finally { _updating--; }
        if (_holes[slot]) Compact(slot);
        if (_updating == 0 && _toRecycle.Count > 0)
        {
            foreach (var t in _toRecycle) t.ReturnToPool();
            _toRecycle.Clear();
        }
    }

    private static string Describe(Tween t) => t.target is EngineObject o ? $"'{o.name}'" : t.target?.GetType().Name ?? "no target";

    private void Compact(int slot)
    {
        var list = _lists[slot];
        int w = 0;
        for (int r = 0; r < list.Count; r++)
        {
            var t = list[r];
            if (t == null) continue;
            t.listIndex = w;
            list[w++] = t;
        }
        list.RemoveRange(w, list.Count - w);
        _holes[slot] = false;
    }

    /// <summary>Kills every tween whose target or id is <paramref name="targetOrId"/>; the number killed.</summary>
    public int Kill(object targetOrId, bool complete = false)
    {
        // Tweens that the kills' callbacks start are spared.
        int killed = 0;
        foreach (var list in _lists)
            for (int i = 0, n = list.Count; i < n; i++)
                if (list[i] is { isActive: true } t && (Equals(t.target, targetOrId) || Equals(t.id, targetOrId)))
                {
                    t.Kill(complete);
                    killed++;
                }
        return killed;
    }

    /// <summary>Kills every tween of this world.</summary>
    public int KillAll(bool complete = false)
    {
        int killed = 0;
        foreach (var list in _lists)
            for (int i = 0, n = list.Count; i < n; i++)
                if (list[i] is { isActive: true } t)
                {
                    t.Kill(complete);
                    killed++;
                }
        return killed;
    }

    /// <summary>Whether a tween with this target or id is playing.</summary>
    public bool IsTweening(object targetOrId)
    {
        foreach (var list in _lists)
            foreach (var t in list)
                if (t is { isActive: true, isPlaying: true } && (Equals(t.target, targetOrId) || Equals(t.id, targetOrId)))
                    return true;
        return false;
    }

    internal T Make<T>() where T : Tween, new()
    {
        var t = TweenPools.Take<T>();
        Add(t);
        return t;
    }
}
