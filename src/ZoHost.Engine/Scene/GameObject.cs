namespace ZoHost.Engine;

/// <summary>
/// A scene object: a name, an active flag, a layer, a transform and components.
/// Objects made with the public constructor live in the current world's scene; objects
/// read from templates live outside any scene and run no hooks until copied.
/// </summary>
public sealed class GameObject : EngineObject
{
    private bool _activeSelf = true;
    internal readonly List<Component> components = new();
    internal Transform _transform;
    internal bool dontDestroyOnLoad;

    /// <summary>A new object at the root of the current world's scene.</summary>
    public GameObject(string name = "New Game Object") : this(name, World.Current, inScene: true, rect: false) { }

    /// <summary>A new object whose transform is a layout rectangle when <paramref name="rect"/> is true.</summary>
    public GameObject(string name, bool rect) : this(name, World.Current, inScene: true, rect) { }

    internal GameObject(string name, World? world, bool inScene, bool rect)
    {
        this.name = name;
        World = world;
        InScene = inScene && world != null;
        _transform = rect ? new RectTransform() : new Transform();
        _transform.gameObject = this;
        components.Add(_transform);
        if (InScene) world!.AddRoot(this);
    }

    /// <summary>An object outside any scene (a template); it never runs hooks itself.</summary>
    public static GameObject CreateTemplate(string name, bool rect = false) => new(name, World.Current, inScene: false, rect);

    internal World? World { get; }

    /// <summary>True for objects of a scene; false for templates.</summary>
    public bool InScene { get; private set; }

    public Transform transform => _transform;

    public int layer { get; set; }

    public string tag { get; set; } = "Untagged";

    public bool activeSelf => _activeSelf;

    public bool activeInHierarchy
    {
        get
        {
            for (var t = _transform; t != null; t = t.parent)
                if (!t.gameObject._activeSelf) return false;
            return true;
        }
    }

    public void SetActive(bool value)
    {
        if (_activeSelf == value || destroyed) return;
        bool wasActive = activeInHierarchy;
        _activeSelf = value;
        if (!InScene) return;
        if (wasActive != activeInHierarchy) World!.RefreshActive(this);
        if (_transform is RectTransform rt) rt.ActivityChanged();
    }

    internal void SetActiveSilently(bool value) => _activeSelf = value;

    /// <summary>Marks this template tree as part of the scene; the caller runs its hooks.</summary>
    internal void MarkTreeInScene()
    {
        InScene = true;
        foreach (var c in _transform.children) c.gameObject.MarkTreeInScene();
    }

    public IReadOnlyList<Component> Components => components;

    public T AddComponent<T>() where T : Component, new() => (T)Attach(new T());

    public Component AddComponent(Type type)
    {
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract)
            throw new ArgumentException($"{type.Name} is not a component type", nameof(type));
        return Attach((Component)Activator.CreateInstance(type)!);
    }

    /// <summary>
    /// Puts a new component on this object: at run time, while reading an object file and while
    /// copying a template. Its hooks run at once when the object is active in a scene.
    /// </summary>
    internal Component Attach(Component c)
    {
        if (destroyed) throw new InvalidOperationException($"cannot add {c.GetType().Name}: '{name}' is destroyed");
        if (c is Transform t)
        {
            // A layout rectangle replaces the plain transform in place.
            Transform.Replace(this, t);
            return t;
        }
        c.gameObject = this;
        c.hooks = HookTable.For(c.GetType());
        c.layoutRoles = LayoutRebuilder.RolesOf(c);
        components.Add(c);
        if (InScene) World!.OnComponentAdded(c);
        return c;
    }

    internal void RemoveComponent(Component c)
    {
        if (InScene) World!.OnComponentRemoved(c);
        c.destroyed = true;
        components.Remove(c);
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in components)
            if (c is T t && !c.destroyed) return t;
        return null;
    }

    public Component? GetComponent(Type type)
    {
        foreach (var c in components)
            if (type.IsInstanceOfType(c) && !c.destroyed) return c;
        return null;
    }

    public Component? GetComponent(string typeName)
    {
        foreach (var c in components)
            if (!c.destroyed && c.GetType().Name == typeName) return c;
        return null;
    }

    public T[] GetComponents<T>() where T : class =>
        components.Where(c => !c.destroyed).OfType<T>().ToArray();

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !activeInHierarchy) return null;
        var own = GetComponent<T>();
        if (own != null) return own;
        foreach (var child in _transform.children)
        {
            var found = child.gameObject.GetComponentInChildren<T>(includeInactive);
            if (found != null) return found;
        }
        return null;
    }

    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        Collect(this, list, includeInactive);
        return list.ToArray();

        static void Collect(GameObject go, List<T> into, bool inactive)
        {
            if (!inactive && !go.activeInHierarchy) return;
            foreach (var c in go.components)
                if (c is T t && !c.destroyed) into.Add(t);
            foreach (var child in go._transform.children) Collect(child.gameObject, into, inactive);
        }
    }

    public T? GetComponentInParent<T>() where T : class
    {
        for (var t = _transform; t != null; t = t.parent)
        {
            var c = t.gameObject.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    /// <summary>The first active object of the current world with this name, or null.</summary>
    public static GameObject? Find(string name) => World.Current?.FindActive(name);

    /// <summary>Copies a template tree into the current scene (see <see cref="ObjectCopier"/>).</summary>
    public static GameObject Instantiate(GameObject original, Transform? parent = null, bool worldPositionStays = false) =>
        ObjectCopier.Instantiate(original, parent, worldPositionStays);

    public static T Instantiate<T>(T original, Transform? parent = null) where T : Component =>
        ObjectCopier.Instantiate(original, parent, false);

    internal override void DestroyNow()
    {
        if (destroyed) return;
        if (InScene) World!.DestroyTree(this);
        else MarkTreeDestroyed(this);
    }

    internal static void MarkTreeDestroyed(GameObject go)
    {
        foreach (var child in go._transform.children.ToArray()) MarkTreeDestroyed(child.gameObject);
        foreach (var c in go.components) c.destroyed = true;
        go._transform.DetachForDestroy();
        go.destroyed = true;
    }
}
