namespace ZoHost.Engine;

/// <summary>
/// A timeline of tweens, callbacks and intervals. Append places a tween after everything added
/// so far, Join at the start of the last appended one, Insert at a time, Prepend before
/// everything. The sequence drives its tweens (they leave the runner), captures each one's start
/// value when the timeline first reaches it, and fires callbacks when it passes them. A sequence
/// can be filled only until it starts playing; sequences nest.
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
        }

        public readonly float start;
        public readonly Tween? tween;
        public readonly TweenCallback? callback;
    }

    private readonly List<Item> _items = new();
    private float _lastAppendStart;
    // Where the timeline was last shown; below zero before it has shown anything.
    private float _lastP = -1;

    public int itemCount => _items.Count;

    internal override void ResetSettings()
    {
        base.ResetSettings();
        _items.Clear();
        _lastAppendStart = 0;
        _lastP = -1;
    }

    private bool CanAdd(Tween? t, string what)
    {
        if (startupDone)
        {
            EngineLog.Warning($"Sequence.{what} is ignored: the sequence has already started");
            return false;
        }
        if (t == null) return true;
        if (!t.isActive || t.sequenceParent != null || t == this || t.startupDone)
        {
            EngineLog.Warning($"Sequence.{what} is ignored: the tween is killed, already started or already in a sequence");
            return false;
        }
        return true;
    }

    private void Nest(Tween t, float start)
    {
        t.runner?.Remove(t);
        t.sequenceParent = this;
        t.isPlaying = true;
        _items.Add(new Item(start, t, null));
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
        duration += Math.Max(0, interval);
        return this;
    }

    public Sequence PrependInterval(float interval)
    {
        if (!CanAdd(null, "PrependInterval")) return this;
        Shift(Math.Max(0, interval));
        return this;
    }

    public Sequence AppendCallback(TweenCallback callback)
    {
        if (!CanAdd(null, "AppendCallback")) return this;
        _items.Add(new Item(duration, null, callback));
        return this;
    }

    public Sequence InsertCallback(float atPosition, TweenCallback callback)
    {
        if (!CanAdd(null, "InsertCallback")) return this;
        atPosition = Math.Max(0, atPosition);
        _items.Add(new Item(atPosition, null, callback));
        duration = Math.Max(duration, atPosition);
        return this;
    }

    public Sequence PrependCallback(TweenCallback callback)
    {
        if (!CanAdd(null, "PrependCallback")) return this;
        _items.Insert(0, new Item(0, null, callback));
        return this;
    }

    private void Shift(float by)
    {
        for (int i = 0; i < _items.Count; i++)
        {
            var it = _items[i];
            _items[i] = new Item(it.start + by, it.tween, it.callback);
        }
        _lastAppendStart += by;
        duration += by;
    }

    internal override bool Startup() => true;

    internal override void Apply(float p, int loopIndex, bool loopWrapped, bool prevReversed)
    {
        if (loopWrapped && _lastP >= 0)
        {
            // Finish the loop that ended, then start the new one from its own beginning.
            Move(prevReversed ? 0 : duration, silent: false);
            if (loopType != LoopType.Yoyo)
            {
                Move(0, silent: true);
                _lastP = -1;
            }
        }
        Move(p, silent: false);
    }

    /// <summary>Moves the timeline from where it was shown last to <paramref name="p"/>.</summary>
    private void Move(float p, bool silent)
    {
        float from = _lastP;
        if (p >= from)
        {
            for (int i = 0; i < _items.Count && isActive; i++)
            {
                var it = _items[i];
                if (it.tween == null)
                {
                    if (!silent && it.start > from && it.start <= p) it.callback!.Invoke();
                    continue;
                }
                if (p < it.start) continue;
                float local = Math.Min(p - it.start - it.tween.delay, it.tween.SpanInSequence - it.tween.delay);
                if (local < 0) continue;
                it.tween.GotoFromSequence(local, silent);
            }
        }
        else
        {
            for (int i = _items.Count - 1; i >= 0 && isActive; i--)
            {
                var it = _items[i];
                if (it.tween == null)
                {
                    if (!silent && it.start < from && it.start >= p) it.callback!.Invoke();
                    continue;
                }
                if (!it.tween.startupDone) continue;
                float local = Math.Clamp(p - it.start - it.tween.delay, 0, it.tween.SpanInSequence - it.tween.delay);
                it.tween.GotoFromSequence(local, silent);
            }
        }
        _lastP = p;
    }

    internal override void OnRewound() => _lastP = -1;

    internal override void OnKilled()
    {
        foreach (var it in _items)
            if (it.tween != null)
            {
                it.tween.sequenceParent = null;
                it.tween.Kill();
            }
    }
}
