namespace ZoHost.Engine;

/// <summary>
/// The layout sizes of a rectangle, from the layout elements on it: among the elements of the
/// highest priority that have an opinion (a value of at least 0), the largest value wins.
/// The preferred size is never below the minimum.
/// </summary>
public static class LayoutUtility
{
    public static float GetMinSize(RectTransform rect, int axis) => axis == 0 ? GetMinWidth(rect) : GetMinHeight(rect);

    public static float GetPreferredSize(RectTransform rect, int axis) => axis == 0 ? GetPreferredWidth(rect) : GetPreferredHeight(rect);

    public static float GetFlexibleSize(RectTransform rect, int axis) => axis == 0 ? GetFlexibleWidth(rect) : GetFlexibleHeight(rect);

    public static float GetMinWidth(RectTransform rect) => GetLayoutProperty(rect, static e => e.minWidth, 0);

    public static float GetPreferredWidth(RectTransform rect) =>
        Math.Max(GetMinWidth(rect), GetLayoutProperty(rect, static e => e.preferredWidth, 0));

    public static float GetFlexibleWidth(RectTransform rect) => GetLayoutProperty(rect, static e => e.flexibleWidth, 0);

    public static float GetMinHeight(RectTransform rect) => GetLayoutProperty(rect, static e => e.minHeight, 0);

    public static float GetPreferredHeight(RectTransform rect) =>
        Math.Max(GetMinHeight(rect), GetLayoutProperty(rect, static e => e.preferredHeight, 0));

    public static float GetFlexibleHeight(RectTransform rect) => GetLayoutProperty(rect, static e => e.flexibleHeight, 0);

    /// <summary>One size of <paramref name="rect"/> as its enabled layout elements give it, or <paramref name="defaultValue"/>.</summary>
    public static float GetLayoutProperty(RectTransform rect, Func<ILayoutElement, float> property, float defaultValue)
    {
        float value = defaultValue;
        int priority = int.MinValue;
        var components = rect.gameObject.components;
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is not ILayoutElement e || !components[i].enabled || components[i].destroyed) continue;
            int p = e.layoutPriority;
            if (p < priority) continue;
            float v = property(e);
            if (v < 0) continue;
            if (p > priority)
            {
                priority = p;
                value = v;
            }
            else if (v > value) value = v;
        }
        return value;
    }
}
