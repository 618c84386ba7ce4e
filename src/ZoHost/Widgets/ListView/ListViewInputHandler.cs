using System.Numerics;
using ZoHost.Engine;
using ZoHost.Scripting;

namespace ZoHost;

/// <summary>
/// Scrolls the list on its object with the mouse: a left-button drag moves the scroll offset
/// with the pointer (past the ends elastically or not at all, <see cref="LVMovementType"/>),
/// a released drag glides on and slows by the damping share each second, an elastic list
/// springs back inside its ends, and a notch of the wheel moves one entry. Every scroll ends
/// with the list's <c>onStopAutoScroll</c>. Movement runs on unscaled time, so a paused game
/// still scrolls. The list needs a graphic of its own (a transparent image will do) to take
/// drags where no entry is.
/// </summary>
public class ListViewInputHandler : Component,
    IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler
{
    private const int NoTouch = int.MinValue;
    // Speeds below this (units per second) count as stopped.
    private const float RestSpeed = 1f;

    /// <summary>The list moved; the one on the same object when none is given.</summary>
    public ListView? listView;

    [SerializeField] protected LVMovementType m_MovementType = LVMovementType.Elastic;
    /// <summary>Seconds the spring takes to pull an over-scrolled list back.</summary>
    [SerializeField] protected float m_Elasticity = 0.1f;
    /// <summary>Share of the glide speed left after one second.</summary>
    [SerializeField] protected float m_Damp = 0.135f;

    [NonSerialized] protected Vector2 m_StartPosition;
    [NonSerialized] protected float m_StartOffset;
    [NonSerialized] protected float m_Speed;
    /// <summary>A scroll is under way: a drag, its glide or a spring back.</summary>
    [NonSerialized] protected bool m_IsScrolling;
    /// <summary>The offset at the previous frame of a drag, for its speed.</summary>
    [NonSerialized] protected float m_PrevScrollOffset;
    // The offset as this handler last left it: another change stops its glide.
    [NonSerialized] private float _leftAt;
    [NonSerialized] protected int currentTouchID = NoTouch;

    public LVMovementType movementType { get => m_MovementType; set => m_MovementType = value; }

    public float elasticity { get => m_Elasticity; set => m_Elasticity = value; }

    public float damp { get => m_Damp; set => m_Damp = value; }

    /// <summary>A drag is holding the list.</summary>
    public bool isDragging => currentTouchID != NoTouch;

    protected override void Awake() => listView ??= GetComponent<ListView>();

    public void OnInitializePotentialDrag(PointerEventData eventData)
    {
        if (eventData.button != PointerEventData.InputButton.Left || isDragging) return;
        // A press catches a gliding list; it settles (and says so) in the next frame.
        m_Speed = 0;
    }

    public void OnBeginDrag(PointerEventData eventData)
    {
        if (eventData.button != PointerEventData.InputButton.Left || isDragging || !isActiveAndEnabled || listView == null) return;
        if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(listView.rectTransform, eventData.position, out m_StartPosition)) return;
        currentTouchID = eventData.pointerId;
        m_StartOffset = m_PrevScrollOffset = _leftAt = listView.scrollOffset;
        m_Speed = 0;
        m_IsScrolling = true;
        BeganDrag();
    }

    public void OnDrag(PointerEventData eventData)
    {
        if (eventData.pointerId != currentTouchID || listView == null) return;
        FollowOwnShift(listView);
        if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(listView.rectTransform, eventData.position, out var local)) return;
        // The entries follow the pointer: up the screen is forward for a vertical list, left for a horizontal one.
        float target = m_StartOffset - Vector2.Dot(local - m_StartPosition, listView.axisVector2);
        float inside = Math.Clamp(target, listView.EndOffset, 0);
        if (m_MovementType == LVMovementType.Clamped) target = inside;
        else if (target != inside) target = inside + MathUtil.RubberDelta(target - inside, listView.viewSize);
        Move(target);
    }

    public void OnEndDrag(PointerEventData eventData)
    {
        if (eventData.pointerId != currentTouchID) return;
        currentTouchID = NoTouch;
        EndedDrag();
    }

    public void OnScroll(PointerEventData eventData)
    {
        if (!isActiveAndEnabled || listView == null || isDragging) return;
        var d = eventData.scrollDelta;
        // The wheel's larger turn counts; away from the user shows what comes before.
        float turn = MathF.Abs(d.Y) >= MathF.Abs(d.X) ? d.Y : -d.X;
        if (!float.IsFinite(turn) || turn == 0) return;
        float perStep = EventSystem.current?.scrollDistancePerStep ?? 40;
        float notches = perStep > 0 ? turn / perStep : MathF.Sign(turn);
        if (listView.isHorizontal) notches = -notches;
        Wheel(notches);
    }

    /// <summary>Moves the list by <paramref name="notches"/> entries (positive: back towards the start).</summary>
    protected virtual void Wheel(float notches)
    {
        var list = listView!;
        float offset = Math.Clamp(list.scrollOffset + notches * EntrySize(), list.EndOffset, 0);
        m_Speed = 0;
        m_IsScrolling = false;
        Move(offset);
        list.onStopAutoScroll?.Invoke();
    }

    /// <summary>The size of one entry along the axis, on average for entries of their own sizes.</summary>
    protected float EntrySize()
    {
        var list = listView!;
        int n = list.datas.Count;
        if (n == 0) return 0;
        list.GetDataScrollOffset(0, out _, out float size);
        if (list is DListView) size = list.contentSize / n;
        return size + list.itemSpacing;
    }

    protected override void Update()
    {
        var list = listView;
        if (list == null) return;
        FollowOwnShift(list);
        if (!m_IsScrolling) return;
        float dt = Time.unscaledDeltaTime;
        if (isDragging)
        {
            // The glide after release takes the drag's recent speed, smoothed over a few frames.
            if (dt > 0) m_Speed = MathUtil.Lerp(m_Speed, (list.scrollOffset - m_PrevScrollOffset) / dt, dt * 10);
            m_PrevScrollOffset = list.scrollOffset;
            return;
        }
        if (list.scrollOffset != _leftAt)
        {
            // Something else (a script's ScrollTo) moved the list: that ends this scroll.
            m_Speed = 0;
            m_IsScrolling = false;
            return;
        }
        if (dt <= 0) return;
        Settle(list, dt);
    }

    /// <summary>One frame of the movement after a drag: glide, spring back, or end.</summary>
    protected virtual void Settle(ListView list, float dt)
    {
        float offset = list.scrollOffset;
        float inside = Math.Clamp(offset, list.EndOffset, 0);
        if (offset != inside)
        {
            float next = MathUtil.SmoothDamp(offset, inside, ref m_Speed, MathF.Max(0.01f, m_Elasticity), float.PositiveInfinity, dt);
            // Back at the end it rests there rather than gliding on.
            if (MathF.Abs(next - inside) < 0.5f || (offset > inside) != (next > inside))
            {
                next = inside;
                m_Speed = 0;
            }
            Move(next);
            return;
        }
        if (MathF.Abs(m_Speed) >= RestSpeed)
        {
            m_Speed *= MathF.Pow(Math.Clamp(m_Damp, 0, 1), dt);
            float next = offset + m_Speed * dt;
            if (m_MovementType == LVMovementType.Clamped && next != Math.Clamp(next, list.EndOffset, 0))
            {
                next = Math.Clamp(next, list.EndOffset, 0);
                m_Speed = 0;
            }
            Move(next);
            return;
        }
        m_Speed = 0;
        Stop();
    }

    /// <summary>Ends the scroll under way and tells the list's scripts.</summary>
    protected virtual void Stop()
    {
        m_IsScrolling = false;
        listView!.onStopAutoScroll?.Invoke();
    }

    /// <summary>A drag took hold of the list.</summary>
    protected virtual void BeganDrag() { }

    /// <summary>A drag let go of the list; it glides and settles from the next frame.</summary>
    protected virtual void EndedDrag() { }

    // The list moved itself (its entries were measured): a drag or glide goes on from there.
    private void FollowOwnShift(ListView list)
    {
        float shift = list.TakeOwnShift();
        _leftAt += shift;
        m_StartOffset += shift;
        m_PrevScrollOffset += shift;
    }

    protected void Move(float offset)
    {
        listView!.SetScrollOffsetFromInput(offset);
        _leftAt = listView.scrollOffset;
    }

    protected override void OnDisable()
    {
        currentTouchID = NoTouch;
        m_Speed = 0;
        // When the game quits the scripts are gone before the scene: nobody is left to tell.
        if (m_IsScrolling && listView != null && (listView.onStopAutoScroll == null || LuaDelegates.CanRun(listView.onStopAutoScroll))) Stop();
        m_IsScrolling = false;
    }
}
