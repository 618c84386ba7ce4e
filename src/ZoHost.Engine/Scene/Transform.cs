/*
 * Holds each object's local placement and its links to parent and children; nothing in world space
 * is stored. World matrix, position, rotation and scale are worked out on every read by climbing
 * the `_parent` chain, and the world setters turn the value back into local terms. Placement
 * setters end in `OnTransformChanged`, a hook for subclasses. `SetParent` is the full move: it
 * checks for cycles, relinks through `SetParentSilently`, restores the world placement if asked,
 * then notifies both parents and refreshes the active state. `SetParentSilently`,
 * `DetachForDestroy` and `Replace` only edit links, so their callers get none of that extra work.
 */
using System.Numerics;

namespace ZoHost.Engine;

/// <summary>Position, rotation and scale of a scene object, and its place among its siblings.</summary>
public class Transform : Component
{
    /// <summary>
    /// Must agree with the parent's `children` list: code that changes one changes the other. Null
    /// means a root, which the world lists instead if its object is in a scene.
    /// </summary>
    internal Transform? _parent;
    internal readonly List<Transform> children = new();
    private Vector3 _localPosition;
    private Quaternion _localRotation = Quaternion.Identity;
    private Vector3 _localScale = Vector3.One;

    public Transform? parent
    {
        get => _parent;
        set => SetParent(value, true);
    }

    public Transform root
    {
        get
        {
            var t = this;
            while (t._parent != null) t = t._parent;
            return t;
        }
    }

    public int childCount => children.Count;

    public Transform GetChild(int index) => children[index];

    /// <summary>
    /// A live view, not a copy: reparenting a child while enumerating it breaks the enumeration.
    /// </summary>
    public IReadOnlyList<Transform> Children => children;

    public virtual Vector3 localPosition
    {
        get => _localPosition;
        set { _localPosition = value; OnTransformChanged(); }
    }

    public Quaternion localRotation
    {
        get => _localRotation;
        set { _localRotation = value; OnTransformChanged(); }
    }

    public Vector3 localScale
    {
        get => _localScale;
        set { _localScale = value; OnTransformChanged(); }
    }

    public Vector3 localEulerAngles
    {
        get => MathUtil.ToEuler(_localRotation);
        set => localRotation = MathUtil.Euler(value);
    }

    /// <summary>Local to world matrix (row vectors: v * M).</summary>
    public Matrix4x4 localToWorldMatrix
    {
        get
        {
            // With row vectors the leftmost factor applies first: scale, rotation, translation,
            // then the parent's matrix. Local point (1,0,0) with scale 2 and position (5,0,0)
            // lands at (7,0,0). Position is read through the virtual property, so an override
            // counts here.
            var m = Matrix4x4.CreateScale(_localScale) * Matrix4x4.CreateFromQuaternion(_localRotation) *
                    Matrix4x4.CreateTranslation(localPosition);
            return _parent == null ? m : m * _parent.localToWorldMatrix;
        }
    }

    public Matrix4x4 worldToLocalMatrix
    {
        get
        {
            Matrix4x4.Invert(localToWorldMatrix, out var inv);
            return inv;
        }
    }

    public Vector3 position
    {
        // Only the parent's matrix matters here; this transform's own rotation and scale don't
        // move its origin.
        get => _parent == null ? localPosition : Vector3.Transform(localPosition, _parent.localToWorldMatrix);
        set => localPosition = _parent == null ? value : Vector3.Transform(value, _parent.worldToLocalMatrix);
    }

    public Quaternion rotation
    {
        // The right-hand quaternion applies first, so the local turn comes before the parent's.
        // The setter cancels the parent's turn with its inverse on the left.
        get => _parent == null ? _localRotation : _parent.rotation * _localRotation;
        set => localRotation = _parent == null ? value : Quaternion.Inverse(_parent.rotation) * value;
    }

    public Vector3 eulerAngles
    {
        get => MathUtil.ToEuler(rotation);
        set => rotation = MathUtil.Euler(value);
    }

    /// <summary>The product of the scales up the chain (exact without rotated non-uniform scales).</summary>
    public Vector3 lossyScale => _parent == null ? _localScale : _parent.lossyScale * _localScale;

    public Vector3 TransformPoint(Vector3 p) => Vector3.Transform(p, localToWorldMatrix);

    public Vector3 InverseTransformPoint(Vector3 p) => Vector3.Transform(p, worldToLocalMatrix);

    /// <summary>
    /// Uses rotation alone, so scale and position leave a direction's length unchanged.
    /// </summary>
    public Vector3 TransformDirection(Vector3 d) => Vector3.Transform(d, rotation);

    public void SetParent(Transform? newParent) => SetParent(newParent, true);

    /// <summary>Moves under <paramref name="newParent"/>; keeps the world placement when asked.</summary>
    public virtual void SetParent(Transform? newParent, bool worldPositionStays)
    {
        // Same parent means no move: sibling order stays and no hook runs.
        if (newParent == _parent) return;
        // Starts at the new parent itself, so parenting to oneself is refused too. A cycle would
        // make every climb up the chain endless.
        for (var t = newParent; t != null; t = t._parent)
            if (t == this) throw new InvalidOperationException($"cannot parent '{name}' under its own child");
        // Captured before relinking, because these values are computed from the chain and would
        // afterwards reflect the new parent.
        Vector3 wp = position, ws = lossyScale;
        Quaternion wr = rotation;
        var go = gameObject;
        bool wasActive = go.activeInHierarchy;
        var oldParent = _parent;

        SetParentSilently(newParent);

        if (worldPositionStays)
        {
            localPosition = _parent == null ? wp : Vector3.Transform(wp, _parent.worldToLocalMatrix);
            _localRotation = _parent == null ? wr : Quaternion.Inverse(_parent.rotation) * wr;
            // World scale 6 under a parent of world scale 2 gives local scale 3.
            var ps = _parent?.lossyScale ?? Vector3.One;
            _localScale = new Vector3(Div(ws.X, ps.X), Div(ws.Y, ps.Y), Div(ws.Z, ps.Z));
        }
        // Hooks run only once links and local values are settled.
        OnParentChanged();
        oldParent?.ChildrenChanged();
        newParent?.ChildrenChanged();
        // The object's own active flag is untouched, but the new ancestors can change the
        // effective state, as when an active object moves under an inactive one.
        if (go.InScene && wasActive != go.activeInHierarchy) go.World!.RefreshActive(go);
    }

    /// <summary>
    /// A parent scale of zero has no inverse; the world value is kept instead of producing infinity
    /// or NaN.
    /// </summary>
    private static float Div(float a, float b) => b == 0 ? a : a / b;

    public int GetSiblingIndex()
    {
        if (_parent != null) return _parent.children.IndexOf(this);
        return gameObject.World?.RootIndex(gameObject) ?? 0;
    }

    public void SetSiblingIndex(int index)
    {
        var list = _parent?.children;
        if (list == null) { gameObject.World?.SetRootIndex(gameObject, index); return; }
        list.Remove(this);
        // Clamped after the removal, so the count is the last slot: with three children,
        // `int.MaxValue` becomes 2.
        list.Insert(Math.Clamp(index, 0, list.Count), this);
        _parent!.ChildListChanged();
        OnParentChanged();
        _parent!.ChildrenChanged();
    }

    public void SetAsFirstSibling() => SetSiblingIndex(0);

    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);

    /// <summary>A descendant by a path of names separated by "/" (inactive ones too), or null.</summary>
    public Transform? Find(string path)
    {
        var t = this;
        foreach (var part in path.Split('/'))
        {
            // Empty parts are skipped: "a//b" equals "a/b", and "" returns this transform.
            if (part.Length == 0) continue;
            Transform? next = null;
            // The first match wins, without backtracking: if two children are named "a" and only
            // the second holds "b", "a/b" gives null.
            foreach (var c in t.children)
                if (c.gameObject.name == part) { next = c; break; }
            if (next == null) return null;
            t = next;
        }
        return t;
    }

    public bool IsChildOf(Transform other)
    {
        // Starts at this transform, so it counts as a child of itself.
        for (var t = this; t != null; t = t._parent)
            if (t == other) return true;
        return false;
    }

    public void DetachChildren()
    {
        // Iterates over a copy because `SetParent` removes each child from the list.
        foreach (var c in children.ToArray()) c.SetParent(null, true);
    }

    /// <summary>Hook for layout rectangles; plain transforms need nothing.</summary>
    protected virtual void OnTransformChanged() { }

    /// <summary>
    /// Also runs after a move among siblings, when the parent is unchanged.
    /// </summary>
    protected virtual void OnParentChanged() { }

    /// <summary>A child came, went or moved among its siblings.</summary>
    internal virtual void ChildrenChanged() { }

    /// <summary>The list of children changed, told or silent: what the canvas drawer kept of it is void.</summary>
    internal virtual void ChildListChanged() { }

    /// <summary>
    /// Moves under <paramref name="newParent"/> (or to the scene's roots) and nothing else: local
    /// values stay, no notification, no hooks. Trees being built use it directly.
    /// </summary>
    internal void SetParentSilently(Transform? newParent)
    {
        var go = gameObject;
        if (_parent != null)
        {
            _parent.children.Remove(this);
            _parent.ChildListChanged();
        }
        else if (go.InScene) go.World!.RemoveRoot(go);
        _parent = newParent;
        if (newParent != null)
        {
            // Joins as the last sibling.
            newParent.children.Add(this);
            newParent.ChildListChanged();
        }
        else if (go.InScene) go.World!.AddRoot(go);
    }

    internal void DetachForDestroy()
    {
        // Kept in a local because the link is cleared before the parent is notified.
        var parent = _parent;
        if (parent != null)
        {
            parent.children.Remove(this);
            parent.ChildListChanged();
        }
        else if (gameObject.InScene) gameObject.World?.RemoveRoot(gameObject);
        _parent = null;
        parent?.ChildrenChanged();
    }

    internal virtual void CopyLocalFrom(Transform other)
    {
        // Writes the fields directly, so no change hook runs on the copy.
        _localPosition = other.localPosition;
        _localRotation = other._localRotation;
        _localScale = other._localScale;
    }

    /// <summary>Swaps a plain transform for <paramref name="t"/> (a layout rectangle) keeping the hierarchy.</summary>
    internal static void Replace(GameObject go, Transform t)
    {
        var old = go._transform;
        if (old.GetType() == t.GetType()) return;
        t.gameObject = go;
        t.CopyLocalFrom(old);
        t._parent = old._parent;
        if (old._parent != null)
        {
            // Reuses the old slot, so the sibling index survives. A root needs no such step, since
            // the world's root list is handed game objects, not transforms.
            int i = old._parent.children.IndexOf(old);
            old._parent.children[i] = t;
            old._parent.ChildListChanged();
        }
        foreach (var c in old.children)
        {
            c._parent = t;
            t.children.Add(c);
        }
        // The children now belong to `t`; the retired transform must not still claim them.
        old.children.Clear();
        old.destroyed = true;
        go.components[go.components.IndexOf(old)] = t;
        go._transform = t;
    }
}
