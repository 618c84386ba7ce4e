using System.Numerics;

namespace ZoHost.Engine;

/// <summary>
/// Finds the graphics under a screen point, front to back, from the canvas drawer's last walk:
/// the same order and mask clipping as drawn. A graphic takes hits when it is a raycast target,
/// active and enabled, inside its masks' clip and shapes and its layout rectangle, and no
/// canvas group above it lets raycasts through.
/// </summary>
public sealed class GraphicRaycaster
{
    private readonly CanvasDrawer _drawer;

    internal GraphicRaycaster(CanvasDrawer drawer) => _drawer = drawer;

    /// <summary>Moves on whenever the graphics that can be hit, or their placement, may have changed.</summary>
    internal int version => _drawer.hitVersion;

    /// <summary>The top graphic under <paramref name="screenPoint"/>, or null.</summary>
    public Graphic? RaycastTop(Vector2 screenPoint)
    {
        var targets = _drawer.hitTargets;
        for (int i = 0; i < targets.Count; i++)
            if (Hits(targets[i], screenPoint)) return targets[i].graphic;
        return null;
    }

    /// <summary>Adds every graphic under <paramref name="screenPoint"/> to <paramref name="results"/>, the top one first.</summary>
    public void Raycast(Vector2 screenPoint, List<RaycastResult> results)
    {
        var targets = _drawer.hitTargets;
        for (int i = 0; i < targets.Count; i++)
        {
            var t = targets[i];
            if (Hits(t, screenPoint)) results.Add(new RaycastResult(t.graphic.gameObject, t.graphic, results.Count, screenPoint));
        }
    }

    private static bool Hits(in HitTarget target, Vector2 p)
    {
        // Most targets are passed over here: the point is outside their box or their masks.
        if (!target.area.Contains(p)) return false;
        var g = target.graphic;
        if (!g.raycastTarget || g.destroyed || !g.enabled || g.transform is not RectTransform rt) return false;
        // Exact for turned rectangles, whose box is larger than they are.
        if (!RectTransformUtility.ScreenPointToLocalPoint(rt.drawnWorld, p, out var local) || !rt.drawnRect.Contains(local)) return false;
        // Where a shaped mask hides it, it is not there to click.
        if (target.mask != null && !target.mask.Shows(p)) return false;
        // Rarer checks last: only graphics under the point get here.
        return g.gameObject.activeInHierarchy && CanvasGroup.BlocksRaycastsAt(rt);
    }
}
