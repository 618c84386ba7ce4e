using System.Numerics;

namespace ZoHost.Engine;

/// <summary>
/// A handle that covers <see cref="size"/> of its parent rectangle and sits at
/// <see cref="value"/> (0 at the start of the direction, 1 at the end); dragging the handle
/// with the left button moves it and sets the value. A press on the track beside the handle
/// moves it a page (its size) towards the press, and again and again while held, until the
/// handle reaches the pointer. With <see cref="numberOfSteps"/> above 1 the value snaps to that
/// many evenly spaced steps.
/// </summary>
public class Scrollbar : Selectable, IBeginDragHandler, IDragHandler, IInitializePotentialDragHandler
{
    // A held press on the track pages again after this delay, then this many times a second:
    // whole numbers of frames at 60 a second (30, then every 6).
    private const float PageRepeatDelay = 0.5f;
    private const float PageRepeatRate = 10f;
    // Unscaled time sums frame steps, which may land a hair before a whole number of frames.
    private const float TimeSlack = 0.001f;

    public enum Direction { LeftToRight, RightToLeft, BottomToTop, TopToBottom }

    public sealed class ScrollEvent : UIEvent<float> { }

    [SerializeField("handleRect")] private RectTransform? _handleRect;
    [SerializeField("direction")] private Direction _direction = Direction.LeftToRight;
    [SerializeField("value")] private float _value;
    [SerializeField("size")] private float _size = 0.2f;
    [SerializeField("numberOfSteps")] private int _numberOfSteps;
    [SerializeField("onValueChanged")] private ScrollEvent _onValueChanged = new();

    [NonSerialized] private Vector2 _offset;
    [NonSerialized] private bool _paging;
    [NonSerialized] private float _nextPageAt;

    public RectTransform? handleRect { get => _handleRect; set { _handleRect = value; UpdateVisuals(); } }

    public Direction direction { get => _direction; set { _direction = value; UpdateVisuals(); } }

    public float value
    {
        get
        {
            float v = Math.Clamp(_value, 0f, 1f);
            if (_numberOfSteps > 1) v = MathF.Round(v * (_numberOfSteps - 1)) / (_numberOfSteps - 1);
            return v;
        }
        set => Set(value, true);
    }

    public void SetValueWithoutNotify(float input) => Set(input, false);

    /// <summary>The handle's share of the bar, 0 to 1.</summary>
    public float size
    {
        get => _size;
        set
        {
            if (float.IsNaN(value)) return;
            _size = Math.Clamp(value, 0f, 1f);
            UpdateVisuals();
        }
    }

    /// <summary>Steps the value snaps to; 0 or 1 for a continuous value.</summary>
    public int numberOfSteps { get => _numberOfSteps; set { _numberOfSteps = Math.Clamp(value, 0, 11); Set(_value, true); UpdateVisuals(); } }

    public ScrollEvent onValueChanged { get => _onValueChanged; set => _onValueChanged = value ?? new ScrollEvent(); }

    private int axis => _direction is Direction.LeftToRight or Direction.RightToLeft ? 0 : 1;

    private bool reversed => _direction is Direction.RightToLeft or Direction.TopToBottom;

    protected internal override void OnEnable()
    {
        base.OnEnable();
        Set(_value, false);
        UpdateVisuals();
    }

    private void Set(float input, bool notify)
    {
        // NaN is no place on the bar: the handle stays where it is.
        if (float.IsNaN(input)) return;
        float before = value;
        _value = input;
        float now = value;
        _value = now;
        if (before == now) return;
        UpdateVisuals();
        if (notify) _onValueChanged.Invoke(now);
    }

    private void UpdateVisuals()
    {
        if (_handleRect == null) return;
        // An object file may give any size; the handle never leaves the bar.
        float size = Math.Clamp(_size, 0f, 1f);
        float movement = value * (1 - size);
        float lo = reversed ? 1 - movement - size : movement;
        int a = axis;
        var min = Slider.With(Vector2.Zero, a, lo);
        var max = Slider.With(Vector2.One, a, lo + size);
        if (_handleRect.anchorMin != min) _handleRect.anchorMin = min;
        if (_handleRect.anchorMax != max) _handleRect.anchorMax = max;
    }

    private RectTransform? container => _handleRect?.parent as RectTransform;

    private bool MayDrag(PointerEventData e) => isActiveAndEnabled && IsInteractable() && e.button == PointerEventData.InputButton.Left;

    public virtual void OnInitializePotentialDrag(PointerEventData eventData) => eventData.useDragThreshold = false;

    public override void OnPointerDown(PointerEventData eventData)
    {
        base.OnPointerDown(eventData);
        if (!MayDrag(eventData) || _handleRect == null) return;
        _paging = true;
        _nextPageAt = Time.unscaledTime + PageRepeatDelay;
        PageTowards(eventData.position);
    }

    public override void OnPointerUp(PointerEventData eventData)
    {
        base.OnPointerUp(eventData);
        if (eventData.button == PointerEventData.InputButton.Left) _paging = false;
    }

    protected internal override void OnDisable()
    {
        _paging = false;
        base.OnDisable();
    }

    protected internal override void Update()
    {
        if (!_paging || !IsInteractable() || Time.unscaledTime + TimeSlack < _nextPageAt || eventSystem is not { } es) return;
        _nextPageAt += 1 / PageRepeatRate;
        PageTowards(es.GetPointerEventData().position);
    }

    // One page towards a screen point beside the handle; none once the handle is under it.
    private void PageTowards(Vector2 screenPoint)
    {
        if (_handleRect == null || !RectTransformUtility.ScreenPointToLocalPointInRectangle(_handleRect, screenPoint, out var local)) return;
        var r = _handleRect.rect;
        int a = axis;
        float at = Slider.Along(local, a);
        int side = at < Slider.Along(r.min, a) ? -1 : at > Slider.Along(r.max, a) ? 1 : 0;
        if (side == 0) return;
        // A stepped bar moves at least one step, or it would snap back where it was.
        float page = _numberOfSteps > 1 ? MathF.Max(_size, 1f / (_numberOfSteps - 1)) : _size;
        value += (reversed ? -side : side) * page;
    }

    public virtual void OnBeginDrag(PointerEventData eventData)
    {
        if (!MayDrag(eventData) || container == null) return;
        // Dragging takes over from paging.
        _paging = false;
        _offset = Vector2.Zero;
        // Grabbed on the handle: keep the grabbed point under the pointer.
        if (RectTransformUtility.RectangleContainsScreenPoint(_handleRect!, eventData.pressPosition) &&
            RectTransformUtility.ScreenPointToLocalPointInRectangle(_handleRect!, eventData.pressPosition, out var inHandle))
            _offset = inHandle - _handleRect!.rect.center;
    }

    public virtual void OnDrag(PointerEventData eventData)
    {
        if (MayDrag(eventData)) UpdateDrag(eventData);
    }

    private void UpdateDrag(PointerEventData eventData)
    {
        var c = container;
        if (c == null || !RectTransformUtility.ScreenPointToLocalPointInRectangle(c, eventData.position, out var local)) return;
        var r = c.rect;
        int a = axis;
        float handleSize = Slider.Along(_handleRect!.rect.size, a);
        // Where the handle's start edge goes, as a share of the room it can move in.
        float start = Slider.Along(local - _offset - r.position, a) - handleSize / 2;
        float room = Slider.Along(r.size, a) - handleSize;
        if (room <= 0) return;
        float t = Math.Clamp(start / room, 0f, 1f);
        value = reversed ? 1 - t : t;
    }
}
