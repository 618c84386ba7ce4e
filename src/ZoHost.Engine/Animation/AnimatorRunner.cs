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

    public AnimatorRunner(World world) => world.AddFrameSystem(FrameSlot.Animation, Step);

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

    private void Step(float dt)
    {
        var list = _list;
        int n = list.Count;
        for (int i = 0; i < n; i++)
        {
            var e = list[i];
            if (!e.listed) continue;
            try { e.Advance(dt); }
            catch (Exception x) { EngineLog.Error($"animating failed: {x}"); }
        }
        if (_holes) Compact();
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
