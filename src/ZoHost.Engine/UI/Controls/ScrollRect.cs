using System.Numerics;

namespace ZoHost.Engine;

/// <summary>
/// A scroll view: dragging or turning the wheel over it moves its <see cref="content"/> inside
/// its <see cref="viewport"/> (its own rectangle when it has none). Past the content's edges the
/// content is either free (<see cref="MovementType.Unrestricted"/>), pulled back by a spring
/// (<see cref="MovementType.Elastic"/>) or stopped (<see cref="MovementType.Clamped"/>). A
/// released drag keeps gliding and slows by <see cref="decelerationRate"/> each second. The
/// position is also a pair of 0..1 numbers (<see cref="normalizedPosition"/>: 0 is the left or
/// bottom end), reported through <see cref="onValueChanged"/> once per frame it changed.
/// Movement runs in the late frame on unscaled time, so a paused game still scrolls.
/// </summary>
public class ScrollRect : Component, IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler
{
    public enum MovementType { Unrestricted = 0, Elastic = 1, Clamped = 2 }

    // Speeds below this (units per second) count as stopped.
    private const float RestSpeed = 1f;

    public RectTransform? content;
    public bool horizontal = true;
    public bool vertical = true;
    public MovementType movementType = MovementType.Elastic;
    /// <summary>Seconds the spring takes to pull over-scrolled content back (elastic movement).</summary>
    public float elasticity = 0.1f;
    public bool inertia = true;
    /// <summary>The share of the glide speed left after one second.</summary>
    public float decelerationRate = 0.135f;
    /// <summary>What the wheel's scroll distance is multiplied by (a step of the wheel is <see cref="EventSystem.scrollDistancePerStep"/>).</summary>
    public float scrollSensitivity = 1f;
    public RectTransform? viewport;
    /// <summary>Scrollbars that show and set the position along each axis.</summary>
    public Scrollbar? horizontalScrollbar;
    public Scrollbar? verticalScrollbar;

    /// <summary>Called with <see cref="normalizedPosition"/> in the first late frame and in each one in which the content moved or either rectangle changed.</summary>
    [NonSerialized] public readonly UIEvent<Vector2> onValueChanged = new();
    [NonSerialized] private Scrollbar? _horizontalBar, _verticalBar;
    [NonSerialized] private Action<float>? _onHorizontalBar, _onVerticalBar;

    [NonSerialized] private Vector2 _velocity;
    [NonSerialized] private bool _dragging;
    [NonSerialized] private bool _scrolling;
    [NonSerialized] private Vector2 _pointerStartLocal;
    [NonSerialized] private Vector2 _contentStartPosition;
    // Both rectangles in the viewport's own space; the content's is at least the viewport's size.
    [NonSerialized] private Rect _viewBounds;
    [NonSerialized] private Rect _contentBounds;
    [NonSerialized] private Rect _prevViewBounds;
    [NonSerialized] private Rect _prevContentBounds;
    [NonSerialized] private Vector2 _prevPosition;
    [NonSerialized] private bool _hasPrevious;
    [NonSerialized] private readonly Vector3[] _corners = new Vector3[4];

    /// <summary>The rectangle the content is seen through.</summary>
    public RectTransform viewRect => viewport ?? (RectTransform)transform;

    /// <summary>The content's speed in canvas units per second.</summary>
    public Vector2 velocity { get => _velocity; set => _velocity = value; }

    /// <summary>Stops any glide or spring; a drag in progress goes on.</summary>
    public void StopMovement() => _velocity = Vector2.Zero;

    public Vector2 normalizedPosition
    {
        get => new(horizontalNormalizedPosition, verticalNormalizedPosition);
        set
        {
            SetNormalizedPosition(value.X, 0);
            SetNormalizedPosition(value.Y, 1);
        }
    }

    public float horizontalNormalizedPosition { get => NormalizedPosition(0); set => SetNormalizedPosition(value, 0); }

    public float verticalNormalizedPosition { get => NormalizedPosition(1); set => SetNormalizedPosition(value, 1); }

    public void OnInitializePotentialDrag(PointerEventData eventData)
    {
        if (eventData.button != PointerEventData.InputButton.Left) return;
        _velocity = Vector2.Zero;
    }

    public void OnBeginDrag(PointerEventData eventData)
    {
        if (eventData.button != PointerEventData.InputButton.Left || !isActiveAndEnabled || content == null) return;
        UpdateBounds();
        if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(viewRect, eventData.position, out _pointerStartLocal)) return;
        _contentStartPosition = content.anchoredPosition;
        _dragging = true;
    }

    public void OnDrag(PointerEventData eventData)
    {
        if (!_dragging || eventData.button != PointerEventData.InputButton.Left || !isActiveAndEnabled || content == null) return;
        if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(viewRect, eventData.position, out var local)) return;
        UpdateBounds();
        var position = _contentStartPosition + (local - _pointerStartLocal);
        // Where the drag would put the content, pulled back to the edges; an elastic view lets
        // it go past them, less and less the further it goes.
        var offset = CalculateOffset(position - content.anchoredPosition);
        position += offset;
        if (movementType == MovementType.Elastic)
        {
            if (offset.X != 0) position.X -= MathUtil.RubberDelta(offset.X, _viewBounds.width);
            if (offset.Y != 0) position.Y -= MathUtil.RubberDelta(offset.Y, _viewBounds.height);
        }
        SetContentAnchoredPosition(position);
    }

    public void OnEndDrag(PointerEventData eventData)
    {
        if (eventData.button != PointerEventData.InputButton.Left) return;
        _dragging = false;
    }

    public void OnScroll(PointerEventData eventData)
    {
        if (!isActiveAndEnabled || content == null) return;
        UpdateBounds();
        // A wheel turned away from the user shows what is above: the content moves down.
        var delta = new Vector2(eventData.scrollDelta.X, -eventData.scrollDelta.Y);
        // A view that scrolls one way takes the wheel's larger turn as its own.
        if (vertical && !horizontal)
        {
            if (MathF.Abs(delta.X) > MathF.Abs(delta.Y)) delta.Y = delta.X;
            delta.X = 0;
        }
        if (horizontal && !vertical)
        {
            if (MathF.Abs(delta.Y) > MathF.Abs(delta.X)) delta.X = delta.Y;
            delta.Y = 0;
        }
        // An infinite turn goes as far as a turn goes (Limit); NaN goes nowhere.
        delta *= scrollSensitivity;
        if (float.IsNaN(delta.X) || float.IsNaN(delta.Y)) return;
        if (eventData.IsScrolling()) _scrolling = true;
        var position = content.anchoredPosition + new Vector2(Limit(delta.X, 0), Limit(delta.Y, 1));
        if (movementType == MovementType.Clamped) position += CalculateOffset(position - content.anchoredPosition);
        SetContentAnchoredPosition(position);
        UpdateBounds();
    }

    protected internal override void OnEnable()
    {
        _hasPrevious = false;
        _horizontalBar = horizontalScrollbar;
        _verticalBar = verticalScrollbar;
        _onHorizontalBar ??= v => SetNormalizedPosition(v, 0);
        _onVerticalBar ??= v => SetNormalizedPosition(v, 1);
        _horizontalBar?.onValueChanged.AddListener(_onHorizontalBar);
        _verticalBar?.onValueChanged.AddListener(_onVerticalBar);
    }

    protected internal override void OnDisable()
    {
        if (_onHorizontalBar != null) _horizontalBar?.onValueChanged.RemoveListener(_onHorizontalBar);
        if (_onVerticalBar != null) _verticalBar?.onValueChanged.RemoveListener(_onVerticalBar);
        _horizontalBar = _verticalBar = null;
        _dragging = false;
        _scrolling = false;
        _velocity = Vector2.Zero;
    }

    protected internal override void LateUpdate()
    {
        if (content == null) return;
        UpdateBounds();
        float dt = Time.unscaledDeltaTime;
        var offset = CalculateOffset(Vector2.Zero);
        if (!_dragging && dt > 0 && (offset != Vector2.Zero || _velocity != Vector2.Zero))
        {
            var position = content.anchoredPosition;
            position.X = Glide(position.X, offset.X, ref _velocity.X, dt);
            position.Y = Glide(position.Y, offset.Y, ref _velocity.Y, dt);
            if (movementType == MovementType.Clamped) position += CalculateOffset(position - content.anchoredPosition);
            SetContentAnchoredPosition(position);
        }
        if (_dragging && inertia && dt > 0)
        {
            // The glide after release takes the drag's recent speed, smoothed over a few frames.
            var dragVelocity = (content.anchoredPosition - _prevPosition) / dt;
            _velocity = Vector2.Lerp(_velocity, dragVelocity, Math.Min(1f, dt * 10));
        }
        if (!_hasPrevious || _viewBounds != _prevViewBounds || _contentBounds != _prevContentBounds || content.anchoredPosition != _prevPosition)
        {
            // The first late frame reports too: the position may have been set since the content was given.
            UpdateBounds();
            RememberState();
            UpdateScrollbar(horizontalScrollbar, 0);
            UpdateScrollbar(verticalScrollbar, 1);
            onValueChanged.Invoke(normalizedPosition);
        }
        _scrolling = false;
    }

    // A bar shows the seen share of the content as its size and the position as its value; it is
    // set without notifying, so the bar's own event does not move the content back.
    private void UpdateScrollbar(Scrollbar? bar, int axis)
    {
        if (bar == null) return;
        float contentSize = Size(_contentBounds, axis);
        var offset = CalculateOffset(Vector2.Zero);
        float outside = MathF.Abs(axis == 0 ? offset.X : offset.Y);
        bar.size = contentSize > 0 ? Math.Clamp((Size(_viewBounds, axis) - outside) / contentSize, 0f, 1f) : 1f;
        bar.SetValueWithoutNotify(NormalizedPosition(axis));
    }

    // One axis of the late-frame movement: spring back into the edges, or glide and slow down.
    private float Glide(float position, float offset, ref float speed, float dt)
    {
        if (movementType == MovementType.Elastic && offset != 0)
        {
            // The wheel's over-scroll comes back more gently than a released drag's.
            float smoothTime = _scrolling ? elasticity * 3 : elasticity;
            float result = MathUtil.SmoothDamp(position, position + offset, ref speed, smoothTime, float.PositiveInfinity, dt);
            if (MathF.Abs(speed) < RestSpeed) speed = 0;
            return result;
        }
        if (inertia)
        {
            speed *= MathF.Pow(decelerationRate, dt);
            if (MathF.Abs(speed) < RestSpeed) speed = 0;
            return position + speed * dt;
        }
        speed = 0;
        return position;
    }

    private void RememberState()
    {
        _prevPosition = content!.anchoredPosition;
        _prevViewBounds = _viewBounds;
        _prevContentBounds = _contentBounds;
        _hasPrevious = true;
    }

    /// <summary>Moves the content, along the axes this view scrolls only.</summary>
    protected virtual void SetContentAnchoredPosition(Vector2 position)
    {
        var current = content!.anchoredPosition;
        if (!horizontal) position.X = current.X;
        if (!vertical) position.Y = current.Y;
        if (position != current && float.IsFinite(position.X) && float.IsFinite(position.Y))
        {
            content.anchoredPosition = position;
            UpdateBounds();
        }
    }

    private float NormalizedPosition(int axis)
    {
        UpdateBounds();
        float contentSize = Size(_contentBounds, axis), viewSize = Size(_viewBounds, axis);
        float contentMin = Min(_contentBounds, axis), viewMin = Min(_viewBounds, axis);
        // Content no larger than the view: at one end or the other.
        if (contentSize - viewSize <= 0.0001f) return viewMin > contentMin ? 1 : 0;
        return (viewMin - contentMin) / (contentSize - viewSize);
    }

    private void SetNormalizedPosition(float value, int axis)
    {
        if (content == null) return;
        UpdateBounds();
        float hidden = Size(_contentBounds, axis) - Size(_viewBounds, axis);
        float wantedMin = Min(_viewBounds, axis) - value * hidden;
        float move = Limit(wantedMin - Min(_contentBounds, axis), axis);
        if (!float.IsFinite(move) || MathF.Abs(move) <= 0.01f) return;
        var position = content.anchoredPosition;
        if (axis == 0) position.X += move;
        else position.Y += move;
        content.anchoredPosition = position;
        if (axis == 0) _velocity.X = 0;
        else _velocity.Y = 0;
        UpdateBounds();
    }

    private void UpdateBounds()
    {
        _viewBounds = viewRect.rect;
        if (content == null)
        {
            _contentBounds = default;
            return;
        }
        _contentBounds = ContentBoundsInView();
        // Content smaller than the view is treated as the view's size, grown around its pivot,
        // so it rests where its pivot says instead of sliding about inside the view.
        var size = _contentBounds.size;
        var position = _contentBounds.center;
        var excess = _viewBounds.size - size;
        var pivot = content.pivot;
        if (excess.X > 0)
        {
            position.X -= excess.X * (pivot.X - 0.5f);
            size.X = _viewBounds.width;
        }
        if (excess.Y > 0)
        {
            position.Y -= excess.Y * (pivot.Y - 0.5f);
            size.Y = _viewBounds.height;
        }
        _contentBounds = new Rect(position.X - size.X / 2, position.Y - size.Y / 2, size.X, size.Y);
    }

    private Rect ContentBoundsInView()
    {
        var corners = _corners;
        content!.GetWorldCorners(corners);
        var toView = viewRect.worldToLocalMatrix;
        var min = new Vector2(float.PositiveInfinity);
        var max = new Vector2(float.NegativeInfinity);
        foreach (var c in corners)
        {
            var p = Vector3.Transform(c, toView);
            min = Vector2.Min(min, new Vector2(p.X, p.Y));
            max = Vector2.Max(max, new Vector2(p.X, p.Y));
        }
        return new Rect(min.X, min.Y, max.X - min.X, max.Y - min.Y);
    }

    /// <summary>How far the content, moved by <paramref name="delta"/>, must come back to keep its edges outside the view's.</summary>
    private Vector2 CalculateOffset(Vector2 delta)
    {
        var offset = Vector2.Zero;
        if (movementType == MovementType.Unrestricted) return offset;
        var min = _contentBounds.min;
        var max = _contentBounds.max;
        if (horizontal)
        {
            min.X += delta.X;
            max.X += delta.X;
            if (min.X > _viewBounds.xMin) offset.X = _viewBounds.xMin - min.X;
            else if (max.X < _viewBounds.xMax) offset.X = _viewBounds.xMax - max.X;
        }
        if (vertical)
        {
            min.Y += delta.Y;
            max.Y += delta.Y;
            // The top edge wins: a list shorter than its view rests at its top.
            if (max.Y < _viewBounds.yMax) offset.Y = _viewBounds.yMax - max.Y;
            else if (min.Y > _viewBounds.yMin) offset.Y = _viewBounds.yMin - min.Y;
        }
        return offset;
    }

    // No one move takes the content farther than across the whole view and itself: beyond that
    // nothing more is seen, and a huge move (a wheel spun by a program) would leave the
    // rectangles at numbers floats cannot hold.
    private float Limit(float move, int axis)
    {
        float most = Size(_contentBounds, axis) + Size(_viewBounds, axis);
        return Math.Clamp(move, -most, most);
    }

    private static float Size(Rect r, int axis) => axis == 0 ? r.width : r.height;

    private static float Min(Rect r, int axis) => axis == 0 ? r.xMin : r.yMin;
}
