namespace ZoHost.Engine;

/// <summary>Return was pressed while the object is selected.</summary>
public interface ISubmitHandler : IEventSystemHandler
{
    void OnSubmit(BaseEventData eventData);
}
