namespace ZoHost.Engine;

/// <summary>
/// A timeline of tweens, callbacks and intervals. Append places a tween after everything added
/// so far, Join at the start of the last appended step (a tween, an interval or a callback),
/// Insert at a time, Prepend before everything. A missing callback is an empty step (scripts
/// pass nil for one). The sequence drives its tweens (they leave the runner), captures each
/// one's start value when the timeline first reaches it, and fires callbacks when it arrives at
/// them, in either direction (playing backwards or going to an earlier time fires them in reverse). Items
/// run in time order whatever order they were added in. A sequence can be filled only until it
/// starts playing; sequences nest.
/// </summary>
public sealed class Sequence : Tween
{
    private readonly struct Item
    {
        public Item(float start, Tween? tween, TweenCallback? callback)
        {
            this.start = start;
            this.tween = tween;
            this.callback = callback;
            // A nested tween's delay and loops are fixed once it is in the sequence.
            begin = start + (tween?.delay ?? 0);
            end = start + (tween?.SpanInSequence ?? 0);
        }

        public Item Shifted(float by) => new(start + by, tween, callback);

        public readonly float start;
        /// <summary>Where the tween's own time starts (after its delay) and where it ends.</summary>
        public readonly float begin, end;
        public readonly Tween? tween;
        public readonly TweenCallback? callback;
    }

    // Sorted by start time; items of equal start keep the order they were added in.
    private readonly List<Item> _items = new();
    private float _lastAppendStart;
    // Where the timeline was last shown: minus infinity before its start (nothing shown, or reset
    // there), plus infinity past its end (reset there to play backwards).
    private float _lastP = float.NegativeInfinity;

    public int itemCount => _items.Count;

    internal override void ResetSettings()
    {
        base.ResetSettings();
        _items.Clear();
        _lastAppendStart = 0;
        _lastP = float.NegativeInfinity;
    }

    internal override void ReturnToPool() => TweenPools.Return(this);

    private bool CanAdd(Tween? t, string what)
    {
        if (startupDone || !isActive || sequenceParent != null)
        {
            EngineLog.Warning($"Sequence.{what} is ignored: the sequence has already started, was killed or is inside another sequence");
            return false;
        }
        if (t == null) return true;
        if (!t.isActive || t.sequenceParent != null || t == this || t.startupDone)
        {
            EngineLog.Warning($"Sequence.{what} is ignored: the tween is killed, already started or already in a sequence");
            return false;
        }
        if (t.isSpeedBased)
        {
            // Its distance is unknown until it starts, after the timeline is laid out.
            EngineLog.Warning($"Sequence.{what}: a speed-based tween in a sequence takes its speed as its duration");
            t.SetSpeedBased(false);
        }
        return true;
    }

    private void Nest(Tween t, float start)
    {
        t.runner?.Remove(t);
        t.sequenceParent = this;
        t.isPlaying = true;
        AddItem(new Item(start, t, null));
        duration = Math.Max(duration, start + t.SpanInSequence);
    }

    public Sequence Append(Tween t)
    {
        if (!CanAdd(t, "Append")) return this;
        _lastAppendStart = duration;
        Nest(t, duration);
        return this;
    }

    public Sequence Join(Tween t)
    {
        if (!CanAdd(t, "Join")) return this;
        Nest(t, _lastAppendStart);
        return this;
    }

    public Sequence Insert(float atPosition, Tween t)
    {
        if (!CanAdd(t, "Insert")) return this;
        Nest(t, Math.Max(0, atPosition));
        return this;
    }

    public Sequence Prepend(Tween t)
    {
        if (!CanAdd(t, "Prepend")) return this;
        Shift(t.SpanInSequence);
        _lastAppendStart = 0;
        Nest(t, 0);
        return this;
    }

    public Sequence AppendInterval(float interval)
    {
        if (!CanAdd(null, "AppendInterval")) return this;
        _lastAppendStart = duration;
        duration += Math.Max(0, interval);
        return this;
    }

    public Sequence PrependInterval(float interval)
    {
        if (!CanAdd(null, "PrependInterval")) return this;
        Shift(Math.Max(0, interval));
        return this;
    }

    public Sequence AppendCallback(TweenCallback? callback)
    {
        if (!CanAdd(null, "AppendCallback")) return this;
        _lastAppendStart = duration;
        AddItem(new Item(duration, null, callback));
        return this;
    }

    public Sequence InsertCallback(float atPosition, TweenCallback? callback)
    {
        if (!CanAdd(null, "InsertCallback")) return this;
        atPosition = Math.Max(0, atPosition);
        AddItem(new Item(atPosition, null, callback));
        duration = Math.Max(duration, atPosition);
        return this;
    }

    public Sequence PrependCallback(TweenCallback? callback)
    {
        if (!CanAdd(null, "PrependCallback")) return this;
        _items.Insert(0, new Item(0, null, callback));
        return this;
    }

    private void AddItem(Item item)
    {
        int i = _items.Count;
        while (i > 0 && _items[i - 1].start > item.start) i--;
        _items.Insert(i, item);
    }

    private void Shift(float by)
    {
        for (int i = 0; i < _items.Count; i++)
        {
            _items[i] = _items[i].Shifted(by);
        }
        _lastAppendStart += by;
        duration += by;
    }

    internal override bool Startup() => true;

    internal override void Apply(float p, int loopIndex, int prevLoop, bool silent)
    {
        if (loopIndex != prevLoop)
        {
            // Leave the loop by the edge the timeline crossed, then enter the new one by its own
            // edge: for restart loops that is a silent jump to the other end of the timeline.
            bool forward = loopIndex > prevLoop;
            float leftAt = forward != IsReversedLoop(prevLoop) ? duration : 0;
            float enterAt = forward != IsReversedLoop(loopIndex) ? 0 : duration;
            Move(leftAt, silent);
            if (enterAt != leftAt && isActive) Move(enterAt, silent: true);
        }
        if (isActive) Move(p, silent);
    }

    /// <summary>Moves the timeline from where it was shown last to <paramref name="p"/>.</summary>
    private void Move(float p, bool silent)
    {
        float from = _lastP;
        // The items cannot change once the sequence plays, so the span stays valid through callbacks.
        var items = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_items);
        if (p >= from)
        {
            for (int i = 0; i < items.Length && isActive; i++)
            {
                ref readonly var it = ref items[i];
                if (it.start > p) break;
                var t = it.tween;
                if (t == null)
                {
                    if (!silent && it.start > from) it.callback?.Invoke();
                    continue;
                }
                // Tweens that ended before the last position already show their end.
                if (it.end <= from || !t.isActive) continue;
                float local = Math.Min(p, it.end) - it.begin;
                if (local < 0) continue;
                t.GotoFromSequence(local, silent);
            }
        }
        else
        {
            for (int i = items.Length - 1; i >= 0 && isActive; i--)
            {
                ref readonly var it = ref items[i];
                // Items that start after the last position are still at their start.
                if (it.start >= from) continue;
                var t = it.tween;
                if (t == null)
                {
                    if (!silent && it.start >= p) it.callback?.Invoke();
                    continue;
                }
                // Tweens that end before the new position stay at their end.
                if (it.end <= p || !t.startupDone || !t.isActive) continue;
                t.GotoFromSequence(Math.Clamp(p - it.begin, 0, it.end - it.begin), silent);
            }
        }
        // A silent move to an end resets the timeline there, so the callbacks at that end fire
        // again when it is next played through.
        _lastP = !silent ? p : p <= 0 ? float.NegativeInfinity : p >= duration ? float.PositiveInfinity : p;
    }

    internal override void OnRewound() => _lastP = float.NegativeInfinity;

    internal override void OnKilled()
    {
        foreach (var it in _items)
        {
            var t = it.tween;
            if (t == null) continue;
            t.sequenceParent = null;
            // A tween killed earlier waited for the sequence to leave before going to its pool.
            if (t.isActive) t.Kill();
            else t.runner?.Remove(t);
        }
    }
}
