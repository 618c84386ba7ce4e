namespace ZoHost.Engine;

/// <summary>
/// Lays out the rectangles under layout controllers. A change marks its layout root (the
/// topmost rectangle reached through parents that carry a layout group); the world's canvas
/// drawer lays out the marked roots once per frame, before drawing. A root is laid out in two
/// passes per axis, widths before heights: the layout inputs bottom up (children before their
/// parents, whose sizes add up theirs), then the controllers top down (a parent sizes a child
/// before the child places its own children).
/// </summary>
public static class LayoutRebuilder
{
    /// <summary>Marks the layout root of <paramref name="rect"/> to be laid out before the next drawing.</summary>
    public static void MarkLayoutForRebuild(RectTransform? rect)
    {
        if (rect == null || !EngineObject.IsAlive(rect)) return;
        var go = rect.gameObject;
        if (!go.InScene || go.World is not { } world) return;
        var root = rect;
        for (var p = rect.parent as RectTransform; p != null && HasLiveGroup(p); p = p.parent as RectTransform) root = p;
        if (root == rect && !HasLiveController(rect)) return;
        world.CanvasDrawer.layoutQueue.Add(root);
    }

    /// <summary>Lays out <paramref name="layoutRoot"/> and everything it controls now.</summary>
    public static void ForceRebuildLayoutImmediate(RectTransform? layoutRoot)
    {
        if (layoutRoot == null || !EngineObject.IsAlive(layoutRoot)) return;
        var queue = layoutRoot.gameObject.World?.CanvasDrawer.layoutQueue;
        if (queue != null) queue.Rebuild(layoutRoot);
        else Rebuild(layoutRoot);
    }

    /// <summary>
    /// A rectangle changed size: its own layout root, and those of the rectangles below that
    /// stretch with it (their sizes follow without a call of their own).
    /// </summary>
    internal static void SizeChanged(RectTransform rect)
    {
        if (!rect.gameObject.InScene) return;
        MarkLayoutForRebuild(rect);
        MarkStretchedChildren(rect);
    }

    private static void MarkStretchedChildren(RectTransform rect)
    {
        var children = rect.children;
        for (int i = 0; i < children.Count; i++)
        {
            if (children[i] is not RectTransform child || !child.gameObject.activeSelf) continue;
            if (child.anchorMin.X == child.anchorMax.X && child.anchorMin.Y == child.anchorMax.Y) continue;
            MarkLayoutForRebuild(child);
            MarkStretchedChildren(child);
        }
    }

    internal static void Rebuild(RectTransform root)
    {
        if (!root.gameObject.activeInHierarchy) return;
        Calculate(root, horizontal: true);
        Control(root, horizontal: true);
        Calculate(root, horizontal: false);
        Control(root, horizontal: false);
    }

    // Children first: a group's inputs add up its children's.
    private static void Calculate(RectTransform rect, bool horizontal)
    {
        var components = rect.gameObject.components;
        bool any = false;
        for (int i = 0; i < components.Count; i++)
            if (components[i] is ILayoutElement && Live(components[i])) { any = true; break; }
        // Without layout elements here nothing below is part of this layout: anything there is a root of its own.
        if (!any) return;
        var children = rect.children;
        for (int i = 0; i < children.Count; i++)
            if (children[i] is RectTransform child && child.gameObject.activeSelf) Calculate(child, horizontal);
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is not ILayoutElement e || !Live(components[i])) continue;
            if (horizontal) e.CalculateLayoutInputHorizontal();
            else e.CalculateLayoutInputVertical();
        }
    }

    // Parents first: a child's size comes from its parent's layout; a rectangle's own size
    // (a fitter) comes before its children are placed in it.
    private static void Control(RectTransform rect, bool horizontal)
    {
        var components = rect.gameObject.components;
        bool any = false;
        for (int pass = 0; pass < 2; pass++)
            for (int i = 0; i < components.Count; i++)
            {
                if (components[i] is not ILayoutController c || !Live(components[i])) continue;
                if (c is ILayoutSelfController != (pass == 0)) continue;
                any = true;
                if (horizontal) c.SetLayoutHorizontal();
                else c.SetLayoutVertical();
            }
        if (!any) return;
        var children = rect.children;
        for (int i = 0; i < children.Count; i++)
            if (children[i] is RectTransform child && child.gameObject.activeSelf) Control(child, horizontal);
    }

    private static bool Live(Component c) => c.enabled && !c.destroyed;

    private static bool HasLiveGroup(RectTransform rect)
    {
        var components = rect.gameObject.components;
        for (int i = 0; i < components.Count; i++)
            if (components[i] is ILayoutGroup && components[i].isActiveAndEnabled) return true;
        return false;
    }

    private static bool HasLiveController(RectTransform rect)
    {
        var components = rect.gameObject.components;
        for (int i = 0; i < components.Count; i++)
            if (components[i] is ILayoutController && components[i].isActiveAndEnabled) return true;
        return false;
    }
}
