namespace ZoHost.Engine;

/// <summary>
/// The engine: owns the scene, the clock, the queues and the stores, and runs one frame per
/// <see cref="Tick"/>. Time is virtual: the caller feeds the seconds of each frame.
/// Frame order: first-frame hooks → events → fixed steps (with their fixed tweens) → Update →
/// resumed tasks → tweens → LateUpdate → late tweens → layout → draw list → end-of-frame tasks →
/// queued destroys (see <see cref="FrameSlot"/>).
/// </summary>
public sealed class World : IDisposable
{
    public const float FixedStep = 0.02f;
    public const float MaximumDeltaTime = 1f / 3f;

    private readonly List<GameObject> _roots = new();
    private readonly List<Component> _pendingStart = new();
    private readonly ComponentList _updaters = new(c => c.updateSlot, (c, i) => c.updateSlot = i);
    private readonly ComponentList _lateUpdaters = new(c => c.lateSlot, (c, i) => c.lateSlot = i);
    private readonly ComponentList _fixedUpdaters = new(c => c.fixedSlot, (c, i) => c.fixedSlot = i);
    private readonly List<Coroutine> _tasks = new();
    private readonly List<(EngineObject obj, double at)> _destroyQueue = new();
    private readonly List<Action<float>>[] _frameSystems =
        Enum.GetValues<FrameSlot>().Select(_ => new List<Action<float>>()).ToArray();
    private double _fixedAccumulator;
    private bool _quitting;

    internal int frameCount;
    internal int fixedStepCount;
    internal double time;
    internal double unscaledTime;
    internal float deltaTime;
    internal float unscaledDeltaTime;
    internal float timeScale = 1f;
    internal bool InEndOfFrame;

    public World(AppSettings? settings = null)
    {
        App = settings ?? new AppSettings();
        Prefs = new PreferenceStore(App);
        Scenes = new SceneManagerState(this);
        CanvasDrawer = new CanvasDrawer(this);
        Current = this;
        Tweens = new TweenRunner(this);
        EventSystem = new EventSystem(this);
    }

    /// <summary>The world that static engine calls (Time, GameObject.Find…) refer to.</summary>
    public static World? Current { get; private set; }

    public AppSettings App { get; }

    public PreferenceStore Prefs { get; }

    public SceneManagerState Scenes { get; }

    /// <summary>The world's playing tweens.</summary>
    public TweenRunner Tweens { get; }

    /// <summary>Lays out the canvases and fills <see cref="DrawList"/> each frame.</summary>
    public CanvasDrawer CanvasDrawer { get; }

    /// <summary>Turns the pointer and keys into UI events at the start of each frame.</summary>
    public EventSystem EventSystem { get; }

    /// <summary>What the last frame draws, for the player's renderer.</summary>
    public DrawList DrawList => CanvasDrawer.drawList;

    /// <summary>Pointer and keyboard, fed by the player before each frame.</summary>
    public InputState Input { get; } = new();

    public bool IsTicking { get; private set; }

    /// <summary>True once the quit path has run; the player stops then.</summary>
    public bool HasQuit { get; private set; }

    public int FrameCount => frameCount;

    public double Time => time;

    public IReadOnlyList<GameObject> Roots => _roots;

    /// <summary>
    /// Adds a per-frame system (tweens, audio) that runs after the resumed tasks with the
    /// frame's scaled delta time.
    /// </summary>
    public void AddFrameSystem(Action<float> step) => AddFrameSystem(FrameSlot.Tweens, step);

    /// <summary>Adds a per-frame system that runs in <paramref name="slot"/> with the frame's scaled delta time.</summary>
    public void AddFrameSystem(FrameSlot slot, Action<float> step) => _frameSystems[(int)slot].Add(step);

    /// <summary>Makes this world the current one again (tests that keep several).</summary>
    public void MakeCurrent() => Current = this;

    /// <summary>Runs one frame of <paramref name="dt"/> seconds of real time.</summary>
    public void Tick(float dt)
    {
        if (IsTicking) throw new InvalidOperationException("Tick called from inside a frame");
        Current = this;
        IsTicking = true;
        try
        {
            if (dt < 0) dt = 0;
            frameCount++;
            unscaledDeltaTime = dt;
            deltaTime = Math.Min(dt, MaximumDeltaTime) * timeScale;
            unscaledTime += dt;
            time += deltaTime;

            RunStarts();
            RunSystems(FrameSlot.Events);
            RunFixedSteps();
            RunHooks<UpdateHook>(_updaters);
            ResumeTasks(Coroutine.Wait.Frame);
            RunSystems(FrameSlot.Tweens);
            RunHooks<LateUpdateHook>(_lateUpdaters);
            RunSystems(FrameSlot.LateTweens);
            RunSystems(FrameSlot.Layout);
            RunSystems(FrameSlot.Draw);
            InEndOfFrame = true;
            ResumeTasks(Coroutine.Wait.EndOfFrame);
            InEndOfFrame = false;
            RunDestroys();
            CompactTasks();
        }
        finally
        {
            InEndOfFrame = false;
            IsTicking = false;
        }
        Scenes.RunPendingLoad();
    }

    private void RunSystems(FrameSlot slot) => RunSystems(slot, deltaTime);

    private void RunSystems(FrameSlot slot, float dt)
    {
        var list = _frameSystems[(int)slot];
        for (int i = 0; i < list.Count; i++) Safe(list[i], dt);
    }

    private static void Safe(Action<float> step, float dt)
    {
        try { step(dt); }
        catch (Exception e) { EngineLog.Error($"frame system failed: {e}"); }
    }

    private void RunStarts()
    {
        for (int i = 0; i < _pendingStart.Count; i++)
        {
            var c = _pendingStart[i];
            c.startQueued = false;
            if (c.started || !c.isActiveAndEnabled) continue;
            c.started = true;
            Call(c, static x => x.Start(), "Start");
            if (c.isActiveAndEnabled) Schedule(c);
        }
        _pendingStart.Clear();
    }

    private void RunFixedSteps()
    {
        _fixedAccumulator += Math.Min(unscaledDeltaTime, MaximumDeltaTime) * timeScale;
        while (_fixedAccumulator >= FixedStep - 1e-7)
        {
            _fixedAccumulator -= FixedStep;
            fixedStepCount++;
            RunHooks<FixedUpdateHook>(_fixedUpdaters);
            RunSystems(FrameSlot.FixedStep, FixedStep);
            ResumeTasks(Coroutine.Wait.Fixed);
        }
    }

    // Hook calls are specialised per hook (struct generic) so the per-frame loop is one
    // virtual call per component, with no delegate in between.
    private interface IHook { void Run(Component c); }
    private struct UpdateHook : IHook { public void Run(Component c) => c.Update(); }
    private struct LateUpdateHook : IHook { public void Run(Component c) => c.LateUpdate(); }
    private struct FixedUpdateHook : IHook { public void Run(Component c) => c.FixedUpdate(); }

    private static void RunHooks<THook>(ComponentList list) where THook : struct, IHook
    {
        list.Compact();
        int n = list.Count;
        int next = 0;
        var items = list.BeginPass();
        while (next < n)
        {
            try
            {
                RunRange<THook>(list, items, next, n);
                next = n;
            }
            catch (Exception e)
            {
                int failed = list.Cursor;
                // The failing component may have removed itself before throwing.
                if (items[failed] is { } c) LogHookFailure(c, e);
                else EngineLog.Error($"a per-frame hook failed: {e}");
                next = failed + 1;
            }
        }
        list.EndPass();
    }

    // Kept apart from the exception handler: a loop inside a protected region keeps its counter
    // in memory, which costs more than the hook call itself. The cursor tells the handler
    // which component failed.
    private static void RunRange<THook>(ComponentList list, Component?[] items, int from, int n) where THook : struct, IHook
    {
        var hook = default(THook);
        for (int i = from; i < n; i++)
        {
            list.Cursor = i;
            var c = items[i];
            if (c != null) hook.Run(c);
        }
    }

    private static void LogHookFailure(Component c, Exception e) =>
        EngineLog.Error($"{c.GetType().Name} on '{c.name}' failed: {e}");

    private static void Call(Component c, Action<Component> hook, string what)
    {
        try { hook(c); }
        catch (Exception e) { EngineLog.Error($"{c.GetType().Name}.{what} on '{c.name}' failed: {e}"); }
    }

    private void ResumeTasks(Coroutine.Wait phase)
    {
        int n = _tasks.Count;
        for (int i = 0; i < n; i++)
        {
            var t = _tasks[i];
            if (t.Ready(this, phase)) t.Step(this);
        }
    }

    private void CompactTasks()
    {
        int j = 0;
        for (int i = 0; i < _tasks.Count; i++)
        {
            var t = _tasks[i];
            if (t.isDone) continue;
            _tasks[j++] = t;
        }
        if (j < _tasks.Count) _tasks.RemoveRange(j, _tasks.Count - j);
    }

    private void RunDestroys()
    {
        if (_destroyQueue.Count == 0) return;
        for (int i = 0; i < _destroyQueue.Count; i++)
        {
            var (obj, at) = _destroyQueue[i];
            if (at > time) continue;
            _destroyQueue.RemoveAt(i--);
            EngineObject.DestroyImmediate(obj);
        }
    }

    internal void QueueDestroy(EngineObject o, double afterSeconds = 0) => _destroyQueue.Add((o, time + afterSeconds));

    internal void AddTask(Coroutine co) => _tasks.Add(co);

    // ---- scene membership -------------------------------------------------------------

    internal void AddRoot(GameObject go)
    {
        if (!_roots.Contains(go)) _roots.Add(go);
    }

    internal void RemoveRoot(GameObject go) => _roots.Remove(go);

    internal int RootIndex(GameObject go) => _roots.IndexOf(go);

    internal void SetRootIndex(GameObject go, int index)
    {
        if (!_roots.Remove(go)) return;
        _roots.Insert(Math.Clamp(index, 0, _roots.Count), go);
    }

    public GameObject? FindActive(string name)
    {
        foreach (var r in _roots)
        {
            var found = FindIn(r.transform, name);
            if (found != null) return found;
        }
        return null;

        static GameObject? FindIn(Transform t, string n)
        {
            if (!t.gameObject.activeSelf) return null;
            if (t.gameObject.name == n) return t.gameObject;
            foreach (var c in t.children)
            {
                var f = FindIn(c, n);
                if (f != null) return f;
            }
            return null;
        }
    }

    // ---- component lifecycle ----------------------------------------------------------

    internal void OnComponentAdded(Component c)
    {
        if (!c.gameObject.activeInHierarchy) return;
        Awaken(c);
        if (c.enabled && !c.destroyed) Enable(c);
    }

    internal void OnComponentRemoved(Component c)
    {
        if (c.enableCalled) Disable(c);
        if (c.awakened) Call(c, static x => x.OnDestroy(), "OnDestroy");
        c.StopAllCoroutines();
        Unschedule(c);
    }

    private static void Awaken(Component c)
    {
        if (c.awakened) return;
        c.awakened = true;
        Call(c, static x => x.Awake(), "Awake");
    }

    private void Enable(Component c)
    {
        if (c.enableCalled) return;
        c.enableCalled = true;
        Call(c, static x => x.OnEnable(), "OnEnable");
        if (!c.isActiveAndEnabled) return;
        if (!c.started)
        {
            if (!c.startQueued) { c.startQueued = true; _pendingStart.Add(c); }
        }
        else Schedule(c);
    }

    private void Disable(Component c)
    {
        if (!c.enableCalled) return;
        c.enableCalled = false;
        Unschedule(c);
        c.StopAllCoroutines();
        Call(c, static x => x.OnDisable(), "OnDisable");
    }

    private void Schedule(Component c)
    {
        if ((c.hooks & HookFlags.Update) != 0) _updaters.Add(c);
        if ((c.hooks & HookFlags.LateUpdate) != 0) _lateUpdaters.Add(c);
        if ((c.hooks & HookFlags.FixedUpdate) != 0) _fixedUpdaters.Add(c);
    }

    private void Unschedule(Component c)
    {
        _updaters.Remove(c);
        _lateUpdaters.Remove(c);
        _fixedUpdaters.Remove(c);
    }

    internal void RefreshEnabled(Component c)
    {
        if (!c.gameObject.activeInHierarchy) return;
        if (c.enabled) { Awaken(c); Enable(c); }
        else Disable(c);
    }

    /// <summary>Runs the enable or disable hooks of a subtree whose effective activity changed.</summary>
    internal void RefreshActive(GameObject go)
    {
        bool active = go.activeInHierarchy;
        Visit(go, active);

        void Visit(GameObject g, bool on)
        {
            if (!g.activeSelf && on) return;
            // Hooks may add or remove components and children: walk copies, from the pool so
            // that turning many objects on and off leaves no garbage.
            var components = Copy(g.components, out int count);
            for (int i = 0; i < count; i++)
            {
                var c = components[i];
                if (c.destroyed) continue;
                if (on)
                {
                    Awaken(c);
                    if (c.enabled && !c.destroyed) Enable(c);
                }
                else Disable(c);
            }
            Return(components, count);
            var children = Copy(g.transform.children, out count);
            for (int i = 0; i < count; i++) Visit(children[i].gameObject, on);
            Return(children, count);
        }

        static T[] Copy<T>(List<T> list, out int count)
        {
            count = list.Count;
            var copy = System.Buffers.ArrayPool<T>.Shared.Rent(count);
            list.CopyTo(copy);
            return copy;
        }

        static void Return<T>(T[] copy, int count)
        {
            Array.Clear(copy, 0, count);
            System.Buffers.ArrayPool<T>.Shared.Return(copy);
        }
    }

    /// <summary>Takes a template tree into the scene as a root and runs its hooks.</summary>
    public void Adopt(GameObject root)
    {
        if (root.InScene) return;
        EnterScene(root, asRoot: true);
    }

    /// <summary>
    /// Takes a tree built outside the scene in (as a root, or under the scene object it was
    /// placed under) and, when it is active, runs Awake and OnEnable, parents first.
    /// </summary>
    internal void EnterScene(GameObject go, bool asRoot)
    {
        go.MarkTreeInScene();
        if (asRoot) AddRoot(go);
        if (go.activeInHierarchy) RefreshActive(go);
    }

    internal void DestroyTree(GameObject go)
    {
        // Disable first so OnDisable sees the whole tree intact, then destroy.
        if (go.activeInHierarchy) DisableTree(go);
        DestroyComponents(go);
        go.transform.DetachForDestroy();
    }

    private void DisableTree(GameObject g)
    {
        foreach (var c in g.components.ToArray()) Disable(c);
        foreach (var child in g.transform.children.ToArray()) DisableTree(child.gameObject);
    }

    private void DestroyComponents(GameObject g)
    {
        foreach (var child in g.transform.children.ToArray()) DestroyComponents(child.gameObject);
        foreach (var c in g.components.ToArray())
        {
            if (c.awakened) Call(c, static x => x.OnDestroy(), "OnDestroy");
            c.StopAllCoroutines();
            Unschedule(c);
            c.destroyed = true;
        }
        g.destroyed = true;
    }

    // ---- app events -------------------------------------------------------------------

    private void Broadcast(Action<Component> hook, string what)
    {
        foreach (var root in _roots.ToArray())
            foreach (var c in root.GetComponentsInChildren<Component>())
                if (c.isActiveAndEnabled) Call(c, hook, what);
    }

    public void SetFocus(bool focus)
    {
        App.isFocused = focus;
        Broadcast(c => c.OnApplicationFocus(focus), "OnApplicationFocus");
    }

    public void SetPause(bool pause)
    {
        App.isPaused = pause;
        Broadcast(c => c.OnApplicationPause(pause), "OnApplicationPause");
    }

    /// <summary>The app's quit path: every active component hears OnApplicationQuit once.</summary>
    public void Quit()
    {
        if (_quitting) return;
        _quitting = true;
        Broadcast(static c => c.OnApplicationQuit(), "OnApplicationQuit");
        try { Prefs.Save(); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            EngineLog.Error($"stored preferences could not be saved to {Prefs.FilePath}: {e.Message}");
        }
        HasQuit = true;
    }

    /// <summary>Asked for by <see cref="Application.Quit"/>; the player runs <see cref="Quit"/>.</summary>
    public bool QuitRequested { get; internal set; }

    public void Dispose()
    {
        foreach (var root in _roots.ToArray()) EngineObject.DestroyImmediate(root);
        if (Current == this) Current = null;
    }
}
