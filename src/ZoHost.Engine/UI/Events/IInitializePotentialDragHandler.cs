namespace ZoHost.Engine;

/// <summary>A press found something that may be dragged, before the drag threshold is passed.</summary>
public interface IInitializePotentialDragHandler : IEventSystemHandler
{
    void OnInitializePotentialDrag(PointerEventData eventData);
}
