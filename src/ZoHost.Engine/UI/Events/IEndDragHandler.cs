namespace ZoHost.Engine;

/// <summary>The button of a drag went up.</summary>
public interface IEndDragHandler : IEventSystemHandler
{
    void OnEndDrag(PointerEventData eventData);
}
