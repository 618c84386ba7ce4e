using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;

namespace ZoHost.Engine;

/// <summary>
/// Copies a template tree: every object and component is cloned field by field; references
/// to objects or components inside the tree point to their copies, everything else (assets,
/// objects outside the tree) is shared. Fields marked [NonSerialized] start empty in the copy,
/// and so do the listeners that scripts added to a control's events.
/// </summary>
public static class ObjectCopier
{
    private static readonly ConcurrentDictionary<Type, FieldInfo[]> FieldCache = new();

    public static GameObject Instantiate(GameObject original, Transform? parent, bool worldPositionStays) =>
        Copy(original, parent, worldPositionStays).copy;

    /// <summary>Copies the tree of <paramref name="original"/> and returns the copy of that component.</summary>
    public static T Instantiate<T>(T original, Transform? parent, bool worldPositionStays) where T : Component
    {
        ArgumentNullException.ThrowIfNull(original);
        var (_, map) = Copy(original.gameObject, parent, worldPositionStays);
        return (T)map[original];
    }

    private static (GameObject copy, Dictionary<EngineObject, EngineObject> map) Copy(GameObject original, Transform? parent,
        bool worldPositionStays)
    {
        ArgumentNullException.ThrowIfNull(original);
        if (!EngineObject.IsAlive(original)) throw new ArgumentException("cannot copy a destroyed object", nameof(original));
        var world = World.Current ?? throw new InvalidOperationException("no world is running");

        var map = new Dictionary<EngineObject, EngineObject>(ReferenceEqualityComparer.Instance);
        var pairs = new List<(Component from, Component to)>();
        var copy = CloneTree(original, world, map, pairs);

        foreach (var (from, to) in pairs) CopyFields(from, to, map);

        copy.name = original.name + "(Clone)";
        if (parent != null)
        {
            var t = copy.transform;
            if (worldPositionStays)
            {
                // Start from the original's world placement; SetParent keeps it under the parent.
                t.localPosition = original.transform.position;
                t.localRotation = original.transform.rotation;
                t.localScale = original.transform.lossyScale;
            }
            t.SetParent(parent, worldPositionStays);
        }
        foreach (var (from, to) in pairs) to.OnCloned(from);
        // A copy placed under a template is part of that template: no scene, no hooks.
        if (parent == null || parent.gameObject.InScene) world.EnterScene(copy, asRoot: parent == null);
        return (copy, map);
    }

    private static GameObject CloneTree(GameObject src, World world, Dictionary<EngineObject, EngineObject> map,
        List<(Component, Component)> pairs)
    {
        var dst = new GameObject(src.name, world, inScene: false, rect: src.transform is RectTransform);
        dst.layer = src.layer;
        dst.tag = src.tag;
        dst.SetActiveSilently(src.activeSelf);
        if (dst.transform.GetType() != src.transform.GetType())
            dst.Attach((Transform)Activator.CreateInstance(src.transform.GetType())!);
        dst.transform.CopyLocalFrom(src.transform);
        map[src] = dst;
        map[src.transform] = dst.transform;
        pairs.Add((src.transform, dst.transform));

        foreach (var c in src.components)
        {
            if (c is Transform || c.destroyed) continue;
            var n = dst.Attach((Component)Activator.CreateInstance(c.GetType())!);
            n.enabled = c.enabled;
            map[c] = n;
            pairs.Add((c, n));
        }
        foreach (var child in src.transform.children)
            CloneTree(child.gameObject, world, map, pairs).transform.SetParentSilently(dst.transform);
        return dst;
    }

    /// <summary>The fields a copy carries: private ones too, and read-only ones holding a reference.</summary>
    internal static FieldInfo[] CopiedFields(Type t) => FieldCache.GetOrAdd(t, static type =>
        ComponentRegistry.DataFields(type).Where(f => !(f.IsInitOnly && f.FieldType.IsValueType)).ToArray());

    private static void CopyFields(Component from, Component to, Dictionary<EngineObject, EngineObject> map)
    {
        foreach (var f in CopiedFields(from.GetType()))
        {
            var v = f.GetValue(from);
            f.SetValue(to, Remap(v, f.FieldType, map));
        }
    }

    private static object? Remap(object? v, Type declared, Dictionary<EngineObject, EngineObject> map)
    {
        switch (v)
        {
            case null:
                return null;
            case EngineObject eo:
                return map.TryGetValue(eo, out var mapped) ? mapped : eo;
            case string:
                return v;
            case UIEventBase e:
                // Authored calls follow the copy; listeners added at run time stay with the original.
                return e.CopyAuthored(c => map.TryGetValue(c, out var m) ? (Component)m : c);
            case Array arr:
            {
                var copy = Array.CreateInstance(arr.GetType().GetElementType()!, arr.Length);
                for (int i = 0; i < arr.Length; i++) copy.SetValue(Remap(arr.GetValue(i), typeof(object), map), i);
                return copy;
            }
            case IList list when v.GetType().IsGenericType && v.GetType().GetGenericTypeDefinition() == typeof(List<>):
            {
                var copy = (IList)Activator.CreateInstance(v.GetType())!;
                foreach (var item in list) copy.Add(Remap(item, typeof(object), map));
                return copy;
            }
            default:
                return v;
        }
    }
}
