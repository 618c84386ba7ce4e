using System.Numerics;
using ZoHost.Engine;
using ZoHost.Scripting;

namespace ZoHost;

/// <summary>
/// Relays the pointer events of its object to whatever scripts put into its slots: the start,
/// steps and end of a drag, a click and a press. The four callback slots get the object (and
/// the pointer's movement since the previous event); the event-data slots get the pointer
/// record itself; the press slot gets the pointer's screen position. Where both slots of an
/// event are set, the callback runs first. Failures of the called functions reach the caller.
/// The component owns the script functions in its slots: a replaced or cleared one is released,
/// and so is every one left when the component goes away.
/// </summary>
public sealed class UIDragEvent : Component,
    IBeginDragHandler, IDragHandler, IEndDragHandler, IPointerClickHandler, IPointerDownHandler
{
    // Not carried into copies of the object: a copy does not own the originals' functions.
    [NonSerialized] private Action<GameObject, Vector2>? _onDragbegin;
    [NonSerialized] private Action<GameObject, Vector2>? _onDrags;
    [NonSerialized] private Action<GameObject>? _onDragend;
    [NonSerialized] private Action<GameObject>? _onClick;
    [NonSerialized] private LuaFunction? _onDragBeginWithEventData;
    [NonSerialized] private LuaFunction? _onDragWithEventData;
    [NonSerialized] private LuaFunction? _onDragEndWithEventData;
    [NonSerialized] private LuaFunction? _onClickDownEvent;

    /// <summary>Begin-drag: (own object, pointer movement in screen pixels).</summary>
    public Action<GameObject, Vector2>? OnDragbegin { get => _onDragbegin; set => ScriptSlots.Replace(ref _onDragbegin, value); }

    /// <summary>Each drag step: (own object, pointer movement in screen pixels).</summary>
    public Action<GameObject, Vector2>? OnDrags { get => _onDrags; set => ScriptSlots.Replace(ref _onDrags, value); }

    /// <summary>End-drag: (own object).</summary>
    public Action<GameObject>? OnDragend { get => _onDragend; set => ScriptSlots.Replace(ref _onDragend, value); }

    /// <summary>Click: (own object).</summary>
    public Action<GameObject>? OnClick { get => _onClick; set => ScriptSlots.Replace(ref _onClick, value); }

    /// <summary>Begin-drag: the pointer record.</summary>
    public LuaFunction? OnDragBeginWithEventData { get => _onDragBeginWithEventData; set => ScriptSlots.Replace(ref _onDragBeginWithEventData, value); }

    /// <summary>Each drag step: the pointer record.</summary>
    public LuaFunction? OnDragWithEventData { get => _onDragWithEventData; set => ScriptSlots.Replace(ref _onDragWithEventData, value); }

    /// <summary>End-drag: the pointer record.</summary>
    public LuaFunction? OnDragEndWithEventData { get => _onDragEndWithEventData; set => ScriptSlots.Replace(ref _onDragEndWithEventData, value); }

    /// <summary>Pointer-down: the pointer's screen position in pixels.</summary>
    public LuaFunction? OnClickDownEvent { get => _onClickDownEvent; set => ScriptSlots.Replace(ref _onClickDownEvent, value); }

    /// <summary>The component on <paramref name="go"/>, added when it has none.</summary>
    public static UIDragEvent Get(GameObject go)
    {
        if (!IsAlive(go))
            throw new ArgumentException("UIDragEvent.Get needs a live scene object, but was given " + (go == null ? "nil" : $"the destroyed object '{go.name}'"), nameof(go));
        return go.GetComponent<UIDragEvent>() ?? go.AddComponent<UIDragEvent>();
    }

    public void OnBeginDrag(PointerEventData eventData)
    {
        _onDragbegin?.Invoke(gameObject, eventData.delta);
        CallIfLive(_onDragBeginWithEventData, eventData);
    }

    public void OnDrag(PointerEventData eventData)
    {
        _onDrags?.Invoke(gameObject, eventData.delta);
        CallIfLive(_onDragWithEventData, eventData);
    }

    public void OnEndDrag(PointerEventData eventData)
    {
        _onDragend?.Invoke(gameObject);
        CallIfLive(_onDragEndWithEventData, eventData);
    }

    public void OnPointerClick(PointerEventData eventData) => _onClick?.Invoke(gameObject);

    public void OnPointerDown(PointerEventData eventData) => CallIfLive(_onClickDownEvent, eventData.position);

    /// <summary>Empties every slot but <see cref="OnClickDownEvent"/>, releasing the script functions they held.</summary>
    public void ClearAllListener()
    {
        OnDragbegin = null;
        OnDrags = null;
        OnDragend = null;
        OnClick = null;
        OnDragBeginWithEventData = null;
        OnDragWithEventData = null;
        OnDragEndWithEventData = null;
    }

    protected override void OnDestroy()
    {
        ClearAllListener();
        OnClickDownEvent = null;
    }

    private static void CallIfLive<T>(LuaFunction? f, T argument)
    {
        if (f is { IsValid: true }) f.Call(argument);
    }
}
