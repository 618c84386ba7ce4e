using System.Numerics;

namespace ZoHost.Engine;

/// <summary>
/// A value between <see cref="minValue"/> and <see cref="maxValue"/> picked along one axis:
/// the fill rectangle stretches from the start to the value and the handle sits at it.
/// Pressing or dragging with the left button sets the value from the pointer's place in the
/// handle's (or else the fill's) parent rectangle; a press on the handle keeps the handle
/// where it was grabbed.
/// </summary>
public class Slider : Selectable, IDragHandler, IInitializePotentialDragHandler
{
    /// <summary>Kept for scripts that name the directions through the slider.</summary>
    public enum Direction { LeftToRight, RightToLeft, BottomToTop, TopToBottom }

    public sealed class SliderEvent : UIEvent<float> { }

    [SerializeField("fillRect")] private RectTransform? _fillRect;
    [SerializeField("handleRect")] private RectTransform? _handleRect;
    [SerializeField("direction")] private Direction _direction = Direction.LeftToRight;
    [SerializeField("minValue")] private float _minValue;
    [SerializeField("maxValue")] private float _maxValue = 1f;
    [SerializeField("wholeNumbers")] private bool _wholeNumbers;
    [SerializeField("value")] private float _value;
    [SerializeField("onValueChanged")] private SliderEvent _onValueChanged = new();

    [NonSerialized] private Vector2 _offset;

    public RectTransform? fillRect { get => _fillRect; set { _fillRect = value; UpdateVisuals(); } }

    public RectTransform? handleRect { get => _handleRect; set { _handleRect = value; UpdateVisuals(); } }

    public Direction direction { get => _direction; set { _direction = value; UpdateVisuals(); } }

    public float minValue { get => _minValue; set { if (SetLimit(ref _minValue, value)) { Set(_value, true); UpdateVisuals(); } } }

    public float maxValue { get => _maxValue; set { if (SetLimit(ref _maxValue, value)) { Set(_value, true); UpdateVisuals(); } } }

    public bool wholeNumbers { get => _wholeNumbers; set { _wholeNumbers = value; Set(_value, true); UpdateVisuals(); } }

    public SliderEvent onValueChanged { get => _onValueChanged; set => _onValueChanged = value ?? new SliderEvent(); }

    public float value
    {
        get => _wholeNumbers ? MathF.Round(_value) : _value;
        set => Set(value, true);
    }

    public void SetValueWithoutNotify(float input) => Set(input, false);

    /// <summary>The value as a fraction of the range (0 when the range is empty).</summary>
    public float normalizedValue
    {
        get
        {
            // In doubles: a range as wide as floats go has a width floats cannot hold.
            double n = ((double)value - _minValue) / ((double)_maxValue - _minValue);
            return _minValue == _maxValue || double.IsNaN(n) ? 0f : (float)Math.Clamp(n, 0, 1);
        }
        set
        {
            if (float.IsNaN(value)) return;
            this.value = (float)(_minValue + ((double)_maxValue - _minValue) * Math.Clamp(value, 0f, 1f));
        }
    }

    private int axis => _direction is Direction.LeftToRight or Direction.RightToLeft ? 0 : 1;

    private bool reversed => _direction is Direction.RightToLeft or Direction.TopToBottom;

    protected internal override void OnEnable()
    {
        base.OnEnable();
        Set(_value, false);
        UpdateVisuals();
    }

    private float ClampValue(float input)
    {
        float lo = MathF.Min(_minValue, _maxValue), hi = MathF.Max(_minValue, _maxValue);
        float v = Math.Clamp(input, lo, hi);
        return _wholeNumbers ? MathF.Round(v) : v;
    }

    // Numbers no rectangle can take: NaN leaves the value alone, an infinite limit is the largest float.
    private static bool SetLimit(ref float limit, float value)
    {
        if (float.IsNaN(value)) return false;
        limit = Math.Clamp(value, -float.MaxValue, float.MaxValue);
        return true;
    }

    private void Set(float input, bool notify)
    {
        if (float.IsNaN(input)) return;
        float v = ClampValue(input);
        if (_value == v) return;
        _value = v;
        UpdateVisuals();
        if (notify) _onValueChanged.Invoke(v);
    }

    private void UpdateVisuals()
    {
        float n = normalizedValue;
        int a = axis;
        if (_fillRect != null)
        {
            Vector2 min = Vector2.Zero, max = Vector2.One;
            // A filled image shows the value by its fill amount; any other fill stretches to it.
            if (_fillRect.GetComponent<Image>() is { type: Image.Type.Filled } filled) filled.fillAmount = n;
            else if (reversed) min = With(min, a, 1 - n);
            else max = With(max, a, n);
            if (_fillRect.anchorMin != min) _fillRect.anchorMin = min;
            if (_fillRect.anchorMax != max) _fillRect.anchorMax = max;
        }
        if (_handleRect != null)
        {
            float at = reversed ? 1 - n : n;
            var min = With(Vector2.Zero, a, at);
            var max = With(Vector2.One, a, at);
            if (_handleRect.anchorMin != min) _handleRect.anchorMin = min;
            if (_handleRect.anchorMax != max) _handleRect.anchorMax = max;
        }
    }

    internal static Vector2 With(Vector2 v, int axis, float x) => axis == 0 ? new Vector2(x, v.Y) : new Vector2(v.X, x);

    internal static float Along(Vector2 v, int axis) => axis == 0 ? v.X : v.Y;

    private RectTransform? clickRect => _handleRect?.parent as RectTransform ?? _fillRect?.parent as RectTransform;

    private bool MayDrag(PointerEventData e) => isActiveAndEnabled && IsInteractable() && e.button == PointerEventData.InputButton.Left;

    public override void OnPointerDown(PointerEventData eventData)
    {
        if (!MayDrag(eventData)) return;
        base.OnPointerDown(eventData);
        _offset = Vector2.Zero;
        if (_handleRect != null && RectTransformUtility.RectangleContainsScreenPoint(_handleRect, eventData.position) &&
            RectTransformUtility.ScreenPointToLocalPointInRectangle(_handleRect, eventData.position, out var inHandle))
            _offset = inHandle;
        else UpdateDrag(eventData);
    }

    public virtual void OnDrag(PointerEventData eventData)
    {
        if (MayDrag(eventData)) UpdateDrag(eventData);
    }

    /// <summary>The value follows the pointer from the first pixel: no drag threshold.</summary>
    public virtual void OnInitializePotentialDrag(PointerEventData eventData) => eventData.useDragThreshold = false;

    private void UpdateDrag(PointerEventData eventData)
    {
        var rect = clickRect;
        if (rect == null) return;
        var r = rect.rect;
        float size = Along(r.size, axis);
        if (size <= 0 || !RectTransformUtility.ScreenPointToLocalPointInRectangle(rect, eventData.position, out var local)) return;
        float t = Math.Clamp((Along(local - r.position - _offset, axis)) / size, 0f, 1f);
        normalizedValue = reversed ? 1 - t : t;
    }
}
