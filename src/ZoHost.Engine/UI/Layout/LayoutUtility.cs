using System.Runtime.CompilerServices;

namespace ZoHost.Engine;

/// <summary>
/// The layout sizes of a rectangle, from the layout elements on it: among the elements of the
/// highest priority that have an opinion (a value of at least 0), the largest value wins.
/// The preferred size is never below the minimum.
/// </summary>
public static class LayoutUtility
{
    public static float GetMinSize(RectTransform rect, int axis)
    {
        GetSizes(rect, axis, out float min, out _, out _);
        return min;
    }

    public static float GetPreferredSize(RectTransform rect, int axis)
    {
        GetSizes(rect, axis, out _, out float preferred, out _);
        return preferred;
    }

    public static float GetFlexibleSize(RectTransform rect, int axis)
    {
        GetSizes(rect, axis, out _, out _, out float flexible);
        return flexible;
    }

    public static float GetMinWidth(RectTransform rect) => GetMinSize(rect, 0);

    public static float GetPreferredWidth(RectTransform rect) => GetPreferredSize(rect, 0);

    public static float GetFlexibleWidth(RectTransform rect) => GetFlexibleSize(rect, 0);

    public static float GetMinHeight(RectTransform rect) => GetMinSize(rect, 1);

    public static float GetPreferredHeight(RectTransform rect) => GetPreferredSize(rect, 1);

    public static float GetFlexibleHeight(RectTransform rect) => GetFlexibleSize(rect, 1);

    /// <summary>
    /// The three sizes of <paramref name="rect"/> along <paramref name="axis"/> (0 across,
    /// 1 up) in one pass over its enabled layout elements; 0 where none has an opinion.
    /// </summary>
    public static void GetSizes(RectTransform rect, int axis, out float min, out float preferred, out float flexible)
    {
        Pick minPick = new(), preferredPick = new(), flexiblePick = new();
        var components = rect.gameObject.components;
        for (int i = 0; i < components.Count; i++)
        {
            if ((components[i].layoutRoles & LayoutRoles.Element) == 0 || !components[i].enabled || components[i].destroyed) continue;
            var e = Unsafe.As<ILayoutElement>(components[i]);
            int p = e.layoutPriority;
            // A size is asked for only when it could count: a text measures itself for it.
            if (minPick.Counts(p)) minPick.Offer(p, axis == 0 ? e.minWidth : e.minHeight);
            if (preferredPick.Counts(p)) preferredPick.Offer(p, axis == 0 ? e.preferredWidth : e.preferredHeight);
            if (flexiblePick.Counts(p)) flexiblePick.Offer(p, axis == 0 ? e.flexibleWidth : e.flexibleHeight);
        }
        min = minPick.value;
        preferred = Math.Max(min, preferredPick.value);
        flexible = flexiblePick.value;
    }

    private struct Pick
    {
        private int _priority;
        private bool _any;
        public float value;

        public readonly bool Counts(int priority) => !_any || priority >= _priority;

        public void Offer(int priority, float v)
        {
            if (v < 0) return;
            if (!_any || priority > _priority)
            {
                _any = true;
                _priority = priority;
                value = v;
            }
            else if (v > value) value = v;
        }
    }
}
