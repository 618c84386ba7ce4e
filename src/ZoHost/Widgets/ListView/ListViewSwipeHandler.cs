using System.Numerics;
using ZoHost.Engine;

namespace ZoHost;

/// <summary>
/// Page-like scrolling: after a drag (or a notch of the wheel) the list springs so the entry
/// nearest the point <see cref="centerAt"/> of the view (0 its start, 1 its end) sits there,
/// and <see cref="centerOn"/> gets that entry's index. A drag of more than
/// <see cref="nextPageThreshold"/> of an entry goes on to the next entry in its direction even
/// when the nearest one is still the one it started from. Entries shrink towards
/// <see cref="itemScaleMin"/> the farther they are from that point.
/// </summary>
public class ListViewSwipeHandler : ListViewInputHandler
{
    [NonSerialized] private Action<int>? _centerOn;

    /// <summary>Called with the index of the entry the list settled on.</summary>
    public Action<int>? centerOn { get => _centerOn; set => ScriptSlots.Replace(ref _centerOn, value); }

    /// <summary>Where along the view the focused entry's centre rests: 0 its start, 1 its end.</summary>
    public float centerAt = 0.5f;

    /// <summary>The scale of entries an entry's size or more away from that point (1: no scaling).</summary>
    public float itemScaleMin = 1;

    /// <summary>Share of an entry a drag must cover to go on to the next entry.</summary>
    public float nextPageThreshold = 0.2f;

    /// <summary>How quickly the spring pulls the list to the focused entry (per second).</summary>
    public float springStength = 8;

    [NonSerialized] protected bool m_UpdateCentering;
    [NonSerialized] protected float m_TargetOffset;
    [NonSerialized] private bool _triggerCallback;
    [NonSerialized] private int _targetIndex;
    [NonSerialized] private int _dragStartIndex;

    /// <summary>The entry the list settled on last.</summary>
    [NonSerialized] public int focusedIndex;

    /// <summary>The share of the way a spring of <paramref name="strength"/> covers in <paramref name="deltaTime"/> seconds.</summary>
    public static float SpringLerp(float strength, float deltaTime)
    {
        if (!(strength > 0) || !(deltaTime > 0)) return 0;
        return 1 - MathF.Exp(-strength * MathF.Min(deltaTime, 1));
    }

    /// <summary>Springs the list to the entry <paramref name="index"/>; <paramref name="triggerCallback"/> calls <see cref="centerOn"/> when it arrives.</summary>
    public void SmoothScrollTo(int index, bool triggerCallback)
    {
        if (!TargetFor(ref index, out float target)) return;
        m_TargetOffset = target;
        _targetIndex = index;
        _triggerCallback = triggerCallback;
        m_UpdateCentering = true;
        m_IsScrolling = true;
        m_Speed = 0;
        Move(listView!.scrollOffset);
    }

    /// <summary>Puts the entry <paramref name="index"/> at the point at once.</summary>
    public void RawScrollTo(int index, bool triggerCallback)
    {
        if (!TargetFor(ref index, out float target)) return;
        m_UpdateCentering = false;
        m_IsScrolling = false;
        m_Speed = 0;
        Move(target);
        Arrive(index, triggerCallback);
    }

    // The offset that puts the entry's centre at the point, as far as the content goes.
    private bool TargetFor(ref int index, out float target)
    {
        target = 0;
        var list = listView;
        if (list == null || list.datas.Count == 0) return false;
        index = Math.Clamp(index, 0, list.datas.Count - 1);
        list.GetDataScrollOffset(index, out float start, out float size);
        target = Math.Clamp(CenterPoint(list) - (start + size * 0.5f), list.EndOffset, 0);
        return float.IsFinite(target);
    }

    private float CenterPoint(ListView list) => Math.Clamp(centerAt, 0, 1) * list.viewSize;

    /// <summary>The entry whose centre is nearest the point.</summary>
    private int Nearest(ListView list)
    {
        float point = CenterPoint(list) - list.scrollOffset;
        int i = list.GetDataIndexFromOffset(point);
        if (i < 0) return 0;
        int best = i;
        float bestDistance = float.MaxValue;
        for (int j = Math.Max(0, i - 1); j <= Math.Min(list.datas.Count - 1, i + 1); j++)
        {
            list.GetDataScrollOffset(j, out float start, out float size);
            float distance = MathF.Abs(start + size * 0.5f - point);
            if (distance < bestDistance) { bestDistance = distance; best = j; }
        }
        return best;
    }

    protected override void BeganDrag()
    {
        m_UpdateCentering = false;
        _dragStartIndex = Nearest(listView!);
    }

    protected override void EndedDrag()
    {
        var list = listView!;
        int index = Nearest(list);
        float moved = list.scrollOffset - m_StartOffset;
        float entry = EntrySize();
        if (index == _dragStartIndex && entry > 0 && MathF.Abs(moved) > nextPageThreshold * entry)
            index += moved < 0 ? 1 : -1;
        SmoothScrollTo(index, true);
    }

    protected override void Wheel(float notches)
    {
        var list = listView!;
        int from = m_UpdateCentering ? _targetIndex : Nearest(list);
        int steps = (int)MathF.Round(notches);
        if (steps == 0) steps = notches > 0 ? 1 : -1;
        // A notch back towards the start is an entry back.
        SmoothScrollTo(from - steps, true);
    }

    protected override void Settle(ListView list, float dt)
    {
        if (!m_UpdateCentering)
        {
            // A scroll that was not a snap (a disabled handler's glide) ends on the nearest entry.
            SmoothScrollTo(Nearest(list), true);
            return;
        }
        float offset = list.scrollOffset;
        float next = offset + (m_TargetOffset - offset) * SpringLerp(springStength, dt);
        if (MathF.Abs(m_TargetOffset - next) < 0.5f)
        {
            Move(m_TargetOffset);
            m_UpdateCentering = false;
            m_IsScrolling = false;
            Arrive(_targetIndex, _triggerCallback);
            return;
        }
        Move(next);
    }

    private void Arrive(int index, bool triggerCallback)
    {
        focusedIndex = index;
        if (triggerCallback) centerOn?.Invoke(index);
        listView?.onStopAutoScroll?.Invoke();
    }

    protected override void LateUpdate()
    {
        var list = listView;
        if (list == null || itemScaleMin == 1) return;
        float point = CenterPoint(list) - list.scrollOffset;
        for (int i = 0; i < list.usedItems.Count; i++)
        {
            var item = list.usedItems[i];
            if (!item.visible || item.data == null) continue;
            list.GetDataScrollOffset(item.data.dataIndex, out float start, out float size);
            float away = size > 0 ? Math.Clamp(MathF.Abs(start + size * 0.5f - point) / size, 0, 1) : 0;
            float s = 1 + (itemScaleMin - 1) * away;
            item.rectTransform.localScale = new Vector3(s, s, 1);
        }
    }

    protected override void OnDisable()
    {
        m_UpdateCentering = false;
        base.OnDisable();
    }

    protected override void OnDestroy() => centerOn = null;
}
