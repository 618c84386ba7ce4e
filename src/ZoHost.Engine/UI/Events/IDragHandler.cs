namespace ZoHost.Engine;

/// <summary>The pointer moved while dragging.</summary>
public interface IDragHandler : IEventSystemHandler
{
    void OnDrag(PointerEventData eventData);
}
