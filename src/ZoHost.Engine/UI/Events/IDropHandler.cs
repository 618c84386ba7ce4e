namespace ZoHost.Engine;

/// <summary>A drag ended with the pointer over the object.</summary>
public interface IDropHandler : IEventSystemHandler
{
    void OnDrop(PointerEventData eventData);
}
