namespace ZoHost.Engine;

/// <summary>A button went down with the pointer over the object.</summary>
public interface IPointerDownHandler : IEventSystemHandler
{
    void OnPointerDown(PointerEventData eventData);
}
