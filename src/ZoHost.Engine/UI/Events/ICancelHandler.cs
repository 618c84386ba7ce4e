namespace ZoHost.Engine;

/// <summary>Escape was pressed while the object is selected.</summary>
public interface ICancelHandler : IEventSystemHandler
{
    void OnCancel(BaseEventData eventData);
}
