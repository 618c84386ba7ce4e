using System.Numerics;
using ZoHost.Engine;
using ZoHost.Scripting;

namespace ZoHost;

/// <summary>
/// One-call scene operations for scripts, which cannot easily walk the scene graph or reach
/// into layout rectangles themselves: layers on whole subtrees, children by path or by name,
/// removing and destroying objects, scroll views, and the placement values of layout rectangles. Lookups
/// answer null for a start object that is absent or destroyed and never create anything
/// (but <see cref="AddChildComponent{T}"/>). The generic lookups are for host code only.
/// </summary>
public static partial class GameObjectUtil
{
    // ---- layers ------------------------------------------------------------------------

    public static void SetLayerRecursively(GameObject? gObj, int layer)
    {
        if (EngineObject.IsAlive(gObj)) SetLayerRecursively(gObj!.transform, layer);
    }

    /// <summary>Children first, each in index order with its own subtree, then the node itself.</summary>
    public static void SetLayerRecursively(Transform? tran, int layer)
    {
        if (!EngineObject.IsAlive(tran)) return;
        var children = tran!.Children;
        for (int i = 0; i < children.Count; i++) SetLayerRecursively(children[i], layer);
        tran.gameObject.layer = layer;
    }

    // ---- children ----------------------------------------------------------------------

    /// <summary>Destroys at the end of the frame every direct child not named exactly <paramref name="name"/>.</summary>
    public static void RemoveAllChildButName(GameObject? obj, string? name)
    {
        if (!EngineObject.IsAlive(obj))
            throw new ArgumentNullException(nameof(obj), "GameObjectUtil.RemoveAllChildButName: no object given (absent or destroyed)");
        if (name == null)
            throw new ArgumentNullException(nameof(name), $"GameObjectUtil.RemoveAllChildButName on '{obj!.name}': no name of the children to keep");
        foreach (var child in obj!.transform.Children.ToArray())
            if (child.gameObject.name != name) EngineObject.Destroy(child.gameObject);
    }

    /// <summary>
    /// <paramref name="gObj"/> itself when it has the name, else the first match depth first
    /// (a child's whole subtree before the next child); null for an empty name.
    /// </summary>
    public static GameObject? GetChildRecursively(GameObject? gObj, string? objName)
    {
        if (!EngineObject.IsAlive(gObj) || string.IsNullOrEmpty(objName)) return null;
        return Search(gObj!.transform, objName)?.gameObject;

        static Transform? Search(Transform t, string name)
        {
            if (t.gameObject.name == name) return t;
            var children = t.Children;
            for (int i = 0; i < children.Count; i++)
                if (Search(children[i], name) is { } found) return found;
            return null;
        }
    }

    /// <summary>The descendant at <paramref name="path"/> (names joined by "/", the first child of a name wins); the object itself for an empty path.</summary>
    public static GameObject? GetChild(GameObject? gObj, string? path) =>
        EngineObject.IsAlive(gObj) ? GetTranChild(gObj!.transform, path)?.gameObject : null;

    public static GameObject? GetChild(Transform? tran, string? path) => GetTranChild(tran, path)?.gameObject;

    public static Transform? GetTranChild(Transform? tran, string? path)
    {
        if (!EngineObject.IsAlive(tran)) return null;
        return string.IsNullOrEmpty(path) ? tran : tran!.Find(path);
    }

    /// <summary>Every node of the subtree named <paramref name="name"/>, the root included, a node before its children.</summary>
    public static List<Transform>? GetTranChilds(Transform? tran, string? name)
    {
        if (!EngineObject.IsAlive(tran)) return null;
        var found = new List<Transform>();
        Collect(tran!, name, found);
        return found;

        static void Collect(Transform t, string? name, List<Transform> into)
        {
            if (t.gameObject.name == name) into.Add(t);
            var children = t.Children;
            for (int i = 0; i < children.Count; i++) Collect(children[i], name, into);
        }
    }

    /// <summary>The direct children in index order.</summary>
    public static GameObject[]? GetAllChilds(GameObject? parent)
    {
        if (!EngineObject.IsAlive(parent)) return null;
        var children = parent!.transform.Children;
        var result = new GameObject[children.Count];
        for (int i = 0; i < result.Length; i++) result[i] = children[i].gameObject;
        return result;
    }

    // ---- destroying --------------------------------------------------------------------

    /// <summary>Destroys <paramref name="obj"/> at the end of the current frame.</summary>
    public static void Destroy(EngineObject? obj) => EngineObject.Destroy(obj);

    /// <summary>
    /// Takes a delay but destroys nothing: the games were written against this member doing
    /// nothing, and an object vanishing later than they expect would be a new behaviour.
    /// </summary>
    public static void Destroy(GameObject? obj, float time) { }

    public static void DestroyImmediate(GameObject? obj) => EngineObject.DestroyImmediate(obj);

    // ---- scroll views ------------------------------------------------------------------

    /// <summary>
    /// Lays the scroll view's content out now (its vertical layout group, then its size fitter)
    /// and moves the view to its bottom end, so rows added this frame are already in view.
    /// </summary>
    public static void SetScrollToEnd(GameObject? sobj)
    {
        var scroll = NeedScrollRect(sobj, nameof(SetScrollToEnd));
        Canvas.ForceUpdateCanvases();
        var content = scroll.content
                      ?? throw new InvalidOperationException($"GameObjectUtil.SetScrollToEnd on '{sobj!.name}': the scroll view has no content element");
        var group = content.GetComponent<VerticalLayoutGroup>()
                    ?? throw new InvalidOperationException($"GameObjectUtil.SetScrollToEnd on '{sobj!.name}': its content '{content.name}' has no VerticalLayoutGroup");
        var fitter = content.GetComponent<ContentSizeFitter>()
                     ?? throw new InvalidOperationException($"GameObjectUtil.SetScrollToEnd on '{sobj!.name}': its content '{content.name}' has no ContentSizeFitter");
        group.CalculateLayoutInputVertical();
        fitter.SetLayoutVertical();
        scroll.verticalNormalizedPosition = 0;
    }

    /// <summary>Calls <paramref name="luafunc"/> with the normalized position on every scroll; the function stays the script's.</summary>
    [FixedName("\"Listener\"")]
    public static void addScrollLisener(GameObject? sobj, LuaFunction? luafunc)
    {
        var scroll = NeedScrollRect(sobj, nameof(addScrollLisener));
        scroll.onValueChanged.AddListener(position =>
        {
            if (luafunc is { IsValid: true }) luafunc.Call(position);
        });
    }

    private static ScrollRect NeedScrollRect(GameObject? sobj, string member)
    {
        if (!EngineObject.IsAlive(sobj))
            throw new ArgumentNullException(nameof(sobj), $"GameObjectUtil.{member}: no scroll view object given (absent or destroyed)");
        return sobj!.GetComponent<ScrollRect>()
               ?? throw new InvalidOperationException($"GameObjectUtil.{member} on '{sobj.name}': the object has no ScrollRect");
    }

    // ---- layout rectangle values -------------------------------------------------------

    public static void SetAnchoredPosition(RectTransform rect, float x, float y) =>
        Need(rect, nameof(SetAnchoredPosition)).anchoredPosition = new Vector2(x, y);

    public static Vector2 GetAnchoredPosition(RectTransform rect) => Need(rect, nameof(GetAnchoredPosition)).anchoredPosition;

    public static void SetAnchoredPosition3D(RectTransform rect, float x, float y, float z) =>
        Need(rect, nameof(SetAnchoredPosition3D)).anchoredPosition3D = new Vector3(x, y, z);

    /// <summary>Only x and y of the 3D anchored position.</summary>
    public static Vector2 GetAnchoredPosition3D(RectTransform rect)
    {
        var p = Need(rect, nameof(GetAnchoredPosition3D)).anchoredPosition3D;
        return new Vector2(p.X, p.Y);
    }

    public static void SetAnchorMax(RectTransform rect, float x, float y) => Need(rect, nameof(SetAnchorMax)).anchorMax = new Vector2(x, y);

    public static Vector2 GetAnchorMax(RectTransform rect) => Need(rect, nameof(GetAnchorMax)).anchorMax;

    public static void SetAnchorMin(RectTransform rect, float x, float y) => Need(rect, nameof(SetAnchorMin)).anchorMin = new Vector2(x, y);

    public static Vector2 GetAnchorMin(RectTransform rect) => Need(rect, nameof(GetAnchorMin)).anchorMin;

    public static void SetOffsetMax(RectTransform rect, float x, float y) => Need(rect, nameof(SetOffsetMax)).offsetMax = new Vector2(x, y);

    public static Vector2 GetOffsetMax(RectTransform rect) => Need(rect, nameof(GetOffsetMax)).offsetMax;

    public static void SetOffsetMin(RectTransform rect, float x, float y) => Need(rect, nameof(SetOffsetMin)).offsetMin = new Vector2(x, y);

    public static Vector2 GetOffsetMin(RectTransform rect) => Need(rect, nameof(GetOffsetMin)).offsetMin;

    public static void SetPivot(RectTransform rect, float x, float y) => Need(rect, nameof(SetPivot)).pivot = new Vector2(x, y);

    public static Vector2 GetPivot(RectTransform rect) => Need(rect, nameof(GetPivot)).pivot;

    public static void SetSizeDelta(RectTransform rect, float x, float y) => Need(rect, nameof(SetSizeDelta)).sizeDelta = new Vector2(x, y);

    public static Vector2 GetSizeDelta(RectTransform rect) => Need(rect, nameof(GetSizeDelta)).sizeDelta;

    /// <summary>The actual width and height as the layout computes them.</summary>
    public static Vector2 GetRectSize(RectTransform rect) => Need(rect, nameof(GetRectSize)).rect.size;

    private static RectTransform Need(RectTransform? rect, string member) =>
        EngineObject.IsAlive(rect) ? rect! : throw new ArgumentNullException(nameof(rect), $"GameObjectUtil.{member}: no layout rectangle given (absent or destroyed)");

    // ---- typed lookups (host code) -----------------------------------------------------

    public static T? GetChildComponent<T>(GameObject? gObj, string? path) where T : Component => GetChild(gObj, path)?.GetComponent<T>();

    public static T? GetChildComponent<T>(Transform? tran, string? path) where T : Component => GetTranChild(tran, path)?.GetComponent<T>();

    public static T? AddChildComponent<T>(GameObject? rootObj, string? path) where T : Component, new() =>
        GetChild(rootObj, path)?.AddComponent<T>();

    public static T? GetComponentRecursively<T>(GameObject? gObj, string? objName) where T : Component =>
        GetChildRecursively(gObj, objName)?.GetComponent<T>();
}
