using System.Runtime.CompilerServices;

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

    // Children first: a group's inputs add up its children's. Only a rectangle with a
    // controller reaches its children's layout (its group reads their inputs, or the controllers
    // below it run in this layout): below a mere element (a row's size) nothing is read, and
    // its children are left alone.
    private static void Calculate(RectTransform rect, bool horizontal)
    {
        var components = rect.gameObject.components;
        var roles = LiveRoles(components);
        // Without layout elements here nothing below is part of this layout: anything there is a root of its own.
        if ((roles & LayoutRoles.Element) == 0) return;
        if ((roles & LayoutRoles.Controller) != 0)
        {
            var children = rect.children;
            for (int i = 0; i < children.Count; i++)
                if (children[i] is RectTransform child && child.gameObject.activeSelf) Calculate(child, horizontal);
        }
        for (int i = 0; i < components.Count; i++)
        {
            var c = components[i];
            if ((c.layoutRoles & LayoutRoles.Element) == 0 || !Live(c)) continue;
            var e = Unsafe.As<ILayoutElement>(c);
            if (horizontal) e.CalculateLayoutInputHorizontal();
            else e.CalculateLayoutInputVertical();
        }
    }

    /// <summary>The layout roles of the enabled components in <paramref name="components"/>.</summary>
    private static LayoutRoles LiveRoles(List<Component> components)
    {
        var roles = LayoutRoles.None;
        for (int i = 0; i < components.Count; i++)
            if (components[i].layoutRoles != LayoutRoles.None && Live(components[i])) roles |= components[i].layoutRoles;
        return roles;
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
                var roles = components[i].layoutRoles;
                if ((roles & LayoutRoles.Controller) == 0 || !Live(components[i])) continue;
                if ((roles & LayoutRoles.SelfController) != 0 != (pass == 0)) continue;
                var c = Unsafe.As<ILayoutController>(components[i]);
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

    /// <summary>The layout interfaces <paramref name="c"/> implements.</summary>
    internal static LayoutRoles RolesOf(Component c) =>
        (c is ILayoutElement ? LayoutRoles.Element : 0) |
        (c is ILayoutController ? LayoutRoles.Controller : 0) |
        (c is ILayoutSelfController ? LayoutRoles.SelfController : 0) |
        (c is ILayoutGroup ? LayoutRoles.Group : 0) |
        (c is ILayoutIgnorer ? LayoutRoles.Ignorer : 0);

    private static bool HasLiveGroup(RectTransform rect)
    {
        var components = rect.gameObject.components;
        for (int i = 0; i < components.Count; i++)
            if ((components[i].layoutRoles & LayoutRoles.Group) != 0 && components[i].isActiveAndEnabled) return true;
        return false;
    }

    private static bool HasLiveController(RectTransform rect)
    {
        var components = rect.gameObject.components;
        for (int i = 0; i < components.Count; i++)
            if ((components[i].layoutRoles & LayoutRoles.Controller) != 0 && components[i].isActiveAndEnabled) return true;
        return false;
    }
}
