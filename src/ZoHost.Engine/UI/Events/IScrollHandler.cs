namespace ZoHost.Engine;

/// <summary>The mouse wheel turned with the pointer over the object.</summary>
public interface IScrollHandler : IEventSystemHandler
{
    void OnScroll(PointerEventData eventData);
}
