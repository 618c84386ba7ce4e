namespace ZoHost.Engine;

/// <summary>
/// The rectangles a layout controller drives and which of their values: each rectangle shows
/// its driver and the driven values (<see cref="RectTransform.drivenByObject"/>) until the
/// controller clears its set, which it does before every layout and when it is disabled.
/// </summary>
public sealed class DrivenRectTransformTracker
{
    private readonly List<(RectTransform rect, EngineObject driver)> _driven = new();

    /// <summary>Marks <paramref name="properties"/> of <paramref name="rect"/> as set by <paramref name="driver"/>.</summary>
    public void Add(EngineObject driver, RectTransform rect, DrivenTransformProperties properties)
    {
        if (rect.drivenByObject != driver)
        {
            rect.drivenByObject = driver;
            rect.drivenProperties = DrivenTransformProperties.None;
        }
        if (rect.drivenProperties == DrivenTransformProperties.None) _driven.Add((rect, driver));
        rect.drivenProperties |= properties;
    }

    /// <summary>Releases every rectangle still driven through this set.</summary>
    public void Clear()
    {
        foreach (var (rect, driver) in _driven)
        {
            // Another controller may have taken the rectangle over since.
            if (rect.drivenByObject != driver) continue;
            rect.drivenByObject = null;
            rect.drivenProperties = DrivenTransformProperties.None;
        }
        _driven.Clear();
    }
}
