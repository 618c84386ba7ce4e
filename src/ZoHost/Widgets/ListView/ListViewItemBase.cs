using ZoHost.Engine;

namespace ZoHost;

/// <summary>An element a list made from its template: shown for one record at a time, then reused.</summary>
public abstract class ListViewItemBase
{
    public GameObject gameObject = null!;

    public RectTransform rectTransform = null!;

    /// <summary>Inside the list's visible range (a parked or pooled element is not).</summary>
    public bool visible;
}
