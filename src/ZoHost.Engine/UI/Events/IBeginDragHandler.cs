namespace ZoHost.Engine;

/// <summary>A pressed pointer moved past the drag threshold: the drag starts.</summary>
public interface IBeginDragHandler : IEventSystemHandler
{
    void OnBeginDrag(PointerEventData eventData);
}
