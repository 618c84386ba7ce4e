/*
 * Records the UI events that reach its object, so a test can compare their order with an expected
 * list. The handlers go through Log, which adds a line and keeps the newest pointer data.
 */
namespace ZoHost.Engine.Tests.UI.Events;

/// <summary>Writes every UI event it hears as "object:event" into a shared list.</summary>
internal sealed class EventLog : Component, IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler, IPointerUpHandler,
    IPointerClickHandler, IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IDropHandler,
    IScrollHandler, ISelectHandler, IDeselectHandler, ISubmitHandler, ICancelHandler
{
    /// <summary>
    /// A new instance has a list of its own; events of several objects form one sequence only once
    /// a test gives them the same list.
    /// </summary>
    public List<string> lines = new();
    public bool noDragThreshold;
    public PointerEventData? last;

    private void Log(string what, BaseEventData e)
    {
        lines.Add($"{name}:{what}");
        // Events without pointer data, such as select or submit, leave the previous record in
        // place.
        last = e as PointerEventData ?? last;
    }

    public void OnPointerEnter(PointerEventData e) => Log("enter", e);
    public void OnPointerExit(PointerEventData e) => Log("exit", e);
    public void OnPointerDown(PointerEventData e) => Log("down", e);
    public void OnPointerUp(PointerEventData e) => Log("up", e);
    public void OnPointerClick(PointerEventData e) => Log("click", e);
    public void OnInitializePotentialDrag(PointerEventData e)
    {
        // The flag has to change here, before any drag begins, for the first small move to count.
        if (noDragThreshold) e.useDragThreshold = false;
        Log("init", e);
    }
    public void OnBeginDrag(PointerEventData e) => Log("begin", e);
    public void OnDrag(PointerEventData e) => Log("drag", e);
    public void OnEndDrag(PointerEventData e) => Log("end", e);
    public void OnDrop(PointerEventData e) => Log("drop", e);
    /// <summary>
    /// The vertical amount goes into the line: a delta of -2 logs "scroll -2".
    /// </summary>
    public void OnScroll(PointerEventData e) => Log($"scroll {e.scrollDelta.Y}", e);
    public void OnSelect(BaseEventData e) => Log("select", e);
    public void OnDeselect(BaseEventData e) => Log("deselect", e);
    public void OnSubmit(BaseEventData e) => Log("submit", e);
    public void OnCancel(BaseEventData e) => Log("cancel", e);
}
