namespace ZoHost.Engine;

/// <summary>The root of a UI tree: everything under it is drawn as screen-space UI.</summary>
public sealed class Canvas : Component
{
    public int sortingOrder;
    public float referencePixelsPerUnit = 100f;

    /// <summary>Scale from canvas units to screen pixels, set by the canvas scaler.</summary>
    [NonSerialized] public float scaleFactor = 1f;
}
