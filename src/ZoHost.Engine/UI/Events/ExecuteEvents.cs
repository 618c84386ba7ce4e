namespace ZoHost.Engine;

/// <summary>
/// Sends UI events to the handlers on an object: every active and enabled component that
/// implements the event's interface hears it. <see cref="ExecuteHierarchy{T}"/> and
/// <see cref="GetEventHandler{T}"/> walk from an object up to the nearest one that handles the
/// event, which is how an event on a child's graphic reaches the control that owns it.
/// A failing handler is logged; the others still hear the event.
/// </summary>
public static class ExecuteEvents
{
    public delegate void EventFunction<in T>(T handler, BaseEventData eventData);

    public static readonly EventFunction<IPointerEnterHandler> pointerEnterHandler = static (h, e) => h.OnPointerEnter((PointerEventData)e);
    public static readonly EventFunction<IPointerExitHandler> pointerExitHandler = static (h, e) => h.OnPointerExit((PointerEventData)e);
    public static readonly EventFunction<IPointerDownHandler> pointerDownHandler = static (h, e) => h.OnPointerDown((PointerEventData)e);
    public static readonly EventFunction<IPointerUpHandler> pointerUpHandler = static (h, e) => h.OnPointerUp((PointerEventData)e);
    public static readonly EventFunction<IPointerClickHandler> pointerClickHandler = static (h, e) => h.OnPointerClick((PointerEventData)e);
    public static readonly EventFunction<IInitializePotentialDragHandler> initializePotentialDrag = static (h, e) => h.OnInitializePotentialDrag((PointerEventData)e);
    public static readonly EventFunction<IBeginDragHandler> beginDragHandler = static (h, e) => h.OnBeginDrag((PointerEventData)e);
    public static readonly EventFunction<IDragHandler> dragHandler = static (h, e) => h.OnDrag((PointerEventData)e);
    public static readonly EventFunction<IEndDragHandler> endDragHandler = static (h, e) => h.OnEndDrag((PointerEventData)e);
    public static readonly EventFunction<IDropHandler> dropHandler = static (h, e) => h.OnDrop((PointerEventData)e);
    public static readonly EventFunction<IScrollHandler> scrollHandler = static (h, e) => h.OnScroll((PointerEventData)e);
    public static readonly EventFunction<IUpdateSelectedHandler> updateSelectedHandler = static (h, e) => h.OnUpdateSelected(e);
    public static readonly EventFunction<ISelectHandler> selectHandler = static (h, e) => h.OnSelect(e);
    public static readonly EventFunction<IDeselectHandler> deselectHandler = static (h, e) => h.OnDeselect(e);
    public static readonly EventFunction<ISubmitHandler> submitHandler = static (h, e) => h.OnSubmit(e);
    public static readonly EventFunction<ICancelHandler> cancelHandler = static (h, e) => h.OnCancel(e);

    /// <summary>Sends the event to the handlers on <paramref name="target"/>; true when there was one.</summary>
    public static bool Execute<T>(GameObject? target, BaseEventData eventData, EventFunction<T> functor) where T : class, IEventSystemHandler
    {
        if (!IsLive(target)) return false;
        var components = target!.components;
        bool handled = false;
        // Handlers may add or remove components; the count is read again each step.
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is not T handler || components[i] is not { enabled: true, destroyed: false }) continue;
            handled = true;
            try { functor(handler, eventData); }
            catch (Exception e)
            {
                EngineLog.Error($"{handler.GetType().Name} on '{target.name}' failed handling {typeof(T).Name}: {e}");
            }
        }
        return handled;
    }

    /// <summary>Sends the event to the nearest object at or above <paramref name="root"/> that handles it, and returns that object.</summary>
    public static GameObject? ExecuteHierarchy<T>(GameObject? root, BaseEventData eventData, EventFunction<T> functor) where T : class, IEventSystemHandler
    {
        var handler = GetEventHandler<T>(root);
        if (handler == null) return null;
        Execute(handler, eventData, functor);
        return handler;
    }

    /// <summary>The nearest object at or above <paramref name="root"/> with an active, enabled handler of <typeparamref name="T"/>.</summary>
    public static GameObject? GetEventHandler<T>(GameObject? root) where T : class, IEventSystemHandler
    {
        if (!IsLive(root)) return null;
        // Everything above an active object is active: only the components need a look.
        for (var t = root!.transform; t != null; t = t.parent)
            if (HasHandler<T>(t.gameObject)) return t.gameObject;
        return null;
    }

    /// <summary>Whether <paramref name="go"/> itself has an active, enabled handler of <typeparamref name="T"/>.</summary>
    public static bool CanHandleEvent<T>(GameObject? go) where T : class, IEventSystemHandler
    {
        return IsLive(go) && HasHandler<T>(go!);
    }

    private static bool HasHandler<T>(GameObject go) where T : class, IEventSystemHandler
    {
        var components = go.components;
        for (int i = 0; i < components.Count; i++)
            if (components[i] is T && components[i] is { enabled: true, destroyed: false }) return true;
        return false;
    }

    private static bool IsLive(GameObject? go) => go is not null && !go.destroyed && go.activeInHierarchy;
}
