namespace ZoHost.Engine;

/// <summary>
/// Advances the world's enabled animators and legacy animations once a frame, in the animation
/// slot: after the scripts' updates, tasks and tweens, before the late updates and layout, so a
/// frame's layout and drawing see the animated values. Animators enabled during the pass start
/// in the next one; those disabled during it are skipped at once. Allocates nothing per frame.
/// </summary>
public sealed class AnimatorRunner
{
    private readonly List<ClipEvaluator> _list = new();
    private bool _holes;
    private int _cursor;

    public AnimatorRunner(World world) => world.AddFrameSystem(FrameSlot.Animation, Update);

    /// <summary>The animators and animations being advanced.</summary>
    public int count
    {
        get
        {
            int n = 0;
            foreach (var e in _list)
                if (e.listed) n++;
            return n;
        }
    }

    internal void Add(ClipEvaluator e)
    {
        if (e.listed) return;
        e.listed = true;
        if (e.inList) return;
        e.inList = true;
        _list.Add(e);
    }

    internal void Remove(ClipEvaluator e)
    {
        if (!e.listed) return;
        e.listed = false;
        _holes = true;
    }

    /// <summary>Advances every enabled animator by <paramref name="dt"/> seconds (the world does this each frame).</summary>
    public void Update(float dt)
    {
        int n = _list.Count;
        int next = 0;
        while (next < n)
        {
            try
            {
                Advance(next, n, dt);
                next = n;
            }
            catch (Exception x)
            {
                EngineLog.Error($"animating failed: {x}");
                next = _cursor + 1;
            }
        }
        if (_holes) Compact();
    }

    // Kept apart from the handler: a loop inside a protected region costs more than its body.
    private void Advance(int from, int n, float dt)
    {
        var list = _list;
        for (int i = from; i < n; i++)
        {
            _cursor = i;
            var e = list[i];
            if (e.listed) e.Advance(dt);
        }
    }

    private void Compact()
    {
        _holes = false;
        int j = 0;
        for (int i = 0; i < _list.Count; i++)
        {
            var e = _list[i];
            if (!e.listed) { e.inList = false; continue; }
            _list[j++] = e;
        }
        _list.RemoveRange(j, _list.Count - j);
    }
}
