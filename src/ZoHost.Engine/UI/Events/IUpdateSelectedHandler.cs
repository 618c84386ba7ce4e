namespace ZoHost.Engine;

/// <summary>Once per frame while the object is the selected one.</summary>
public interface IUpdateSelectedHandler : IEventSystemHandler
{
    void OnUpdateSelected(BaseEventData eventData);
}
