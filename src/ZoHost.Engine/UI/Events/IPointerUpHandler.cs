namespace ZoHost.Engine;

/// <summary>A button pressed over the object went up, wherever the pointer is.</summary>
public interface IPointerUpHandler : IEventSystemHandler
{
    void OnPointerUp(PointerEventData eventData);
}
