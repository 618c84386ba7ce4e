namespace ZoHost.Engine;

/// <summary>
/// Clips everything below this object to its layout rectangle (on screen, the rectangle's
/// bounding box). Nested masks intersect; graphics clipped away entirely are not drawn.
/// </summary>
public class RectMask2D : Component
{
    protected internal override void OnEnable() => Changed();

    protected internal override void OnDisable() => Changed();

    protected void Changed() => gameObject?.World?.CanvasDrawer.MarkChanged();
}
