using System.Collections;

namespace ZoHost.Engine;

/// <summary>
/// A component on a scene object. Hooks are virtual and called by the world:
/// Awake when created, OnEnable/OnDisable, Start before the first frame, Update each frame,
/// LateUpdate, FixedUpdate each fixed step, OnDestroy, and the app events.
/// </summary>
public abstract class Component : EngineObject
{
    private bool _enabled = true;
    internal bool awakened;
    internal bool started;
    internal bool enableCalled;
    internal bool startQueued;
    internal int updateSlot = -1, lateSlot = -1, fixedSlot = -1;
    internal List<Coroutine>? tasks;
    internal HookFlags hooks;
    internal LayoutRoles layoutRoles;

    public GameObject gameObject { get; internal set; } = null!;

    public Transform transform => gameObject.transform;

    public override string name
    {
        get => gameObject?.name ?? "";
        set { if (gameObject != null) gameObject.name = value; }
    }

    public bool enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            if (IsAlive(this) && gameObject.InScene) World.Current!.RefreshEnabled(this);
        }
    }

    public bool isActiveAndEnabled => _enabled && gameObject.activeInHierarchy && !destroyed;

    protected internal virtual void Awake() { }
    protected internal virtual void OnEnable() { }
    protected internal virtual void Start() { }
    protected internal virtual void Update() { }
    protected internal virtual void LateUpdate() { }
    protected internal virtual void FixedUpdate() { }
    protected internal virtual void OnDisable() { }
    protected internal virtual void OnDestroy() { }
    protected internal virtual void OnApplicationFocus(bool focus) { }
    protected internal virtual void OnApplicationPause(bool pause) { }
    protected internal virtual void OnApplicationQuit() { }

    /// <summary>Called on the copy after a template tree was cloned and references remapped.</summary>
    protected internal virtual void OnCloned(Component source) { }

    public T? GetComponent<T>() where T : class => gameObject.GetComponent<T>();

    /// <summary>The first live component of <paramref name="type"/> on this component's scene object.</summary>
    public Component? GetComponent(Type type) => gameObject.GetComponent(type);

    /// <summary>The first live component whose type is named <paramref name="typeName"/> on this component's scene object.</summary>
    public Component? GetComponent(string typeName) => gameObject.GetComponent(typeName);

    public T AddComponent<T>() where T : Component, new() => gameObject.AddComponent<T>();

    /// <summary>Starts a resumable task on this component; it runs to its first wait at once.</summary>
    public Coroutine StartCoroutine(IEnumerator routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        var world = World.Current ?? throw new InvalidOperationException("no world is running");
        var co = new Coroutine(this, routine);
        if (!isActiveAndEnabled)
        {
            EngineLog.Warning($"Coroutine couldn't be started because the component {GetType().Name} on '{name}' is inactive");
            co.Finish();
            return co;
        }
        (tasks ??= new List<Coroutine>()).Add(co);
        world.AddTask(co);
        co.Step(world);
        return co;
    }

    public void StopCoroutine(Coroutine? co)
    {
        if (co == null || co.owner != this) return;
        co.Finish();
    }

    public void StopAllCoroutines()
    {
        if (tasks == null) return;
        // Each task takes itself off the list as it finishes, so walk it from the end.
        for (int i = tasks.Count - 1; i >= 0; i--)
            if (i < tasks.Count) tasks[i].Finish();
        tasks.Clear();
    }

    internal void ForgetTask(Coroutine co) => tasks?.Remove(co);

    internal override void DestroyNow()
    {
        if (destroyed) return;
        if (this is Transform) throw new InvalidOperationException("a scene object's transform cannot be destroyed on its own");
        gameObject.RemoveComponent(this);
    }
}
