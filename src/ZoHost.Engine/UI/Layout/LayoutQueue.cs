namespace ZoHost.Engine;

/// <summary>
/// A world's layout roots marked since they were last laid out. Each is laid out once per
/// frame; marks made while laying out reach roots further down the same frame, but a root
/// already laid out this frame waits for the next one, so layouts that feed each other
/// cannot keep a frame busy.
/// </summary>
internal sealed class LayoutQueue
{
    private List<RectTransform> _queue = new();
    private List<RectTransform> _deferred = new();
    private RectTransform? _current;
    private int _pass;
    private bool _running;

    /// <summary>How many layout roots the last layout step laid out.</summary>
    public int laidOut { get; private set; }

    public void Add(RectTransform root)
    {
        // The root being laid out hears its own settings being made.
        if (root == _current || root.layoutQueued) return;
        root.layoutQueued = true;
        (_running && root.layoutPass == _pass ? _deferred : _queue).Add(root);
    }

    /// <summary>Lays out the marked roots, in the order they were marked.</summary>
    public void Run()
    {
        _pass++;
        _running = true;
        laidOut = 0;
        try
        {
            for (int i = 0; i < _queue.Count; i++)
            {
                var root = _queue[i];
                root.layoutQueued = false;
                if (root.destroyed) continue;
                root.layoutPass = _pass;
                laidOut++;
                try { Rebuild(root); }
                catch (Exception e) { EngineLog.Error($"laying out '{root.name}' failed: {e}"); }
            }
        }
        finally
        {
            _running = false;
            _queue.Clear();
            (_queue, _deferred) = (_deferred, _queue);
        }
    }

    /// <summary>Lays out one root now; it hears none of its own changes meanwhile.</summary>
    public void Rebuild(RectTransform root)
    {
        var outer = _current;
        _current = root;
        try { LayoutRebuilder.Rebuild(root); }
        finally { _current = outer; }
    }
}
