using System.Numerics;
using System.Runtime.CompilerServices;

namespace ZoHost.Engine;

/// <summary>
/// The base of the layout groups: places and sizes the active children of its rectangle
/// (those not ignoring layout) inside its padding, aligned by <see cref="childAlignment"/>
/// when they take less room than it has. As a layout element it reports the sizes its
/// children add up to; a change of any setting marks its layout for rebuild.
/// </summary>
public abstract class LayoutGroup : Component, ILayoutElement, ILayoutGroup
{
    [SerializeField("padding")] private RectOffset _padding = new();
    [SerializeField("childAlignment")] private TextAnchor _childAlignment = TextAnchor.UpperLeft;

    // Worked out by the layout inputs: the children taking part and the sizes they add up to.
    [NonSerialized] private readonly List<RectTransform> _rectChildren = new();
    [NonSerialized] private Vector2 _totalMinSize, _totalPreferredSize, _totalFlexibleSize;
    [NonSerialized] private readonly DrivenRectTransformTracker _tracker = new();

    /// <summary>The space kept free inside the edges; changing its numbers in place takes effect at the next layout.</summary>
    public RectOffset padding { get => _padding; set => Set(ref _padding, value ?? new RectOffset()); }

    /// <summary>Where children that take less room than the group have sit.</summary>
    public TextAnchor childAlignment { get => _childAlignment; set => Set(ref _childAlignment, value); }

    public RectTransform rectTransform => (RectTransform)transform;

    /// <summary>The children's values this group sets; released when the group is disabled.</summary>
    protected DrivenRectTransformTracker tracker => _tracker;

    /// <summary>The children laid out, as of the last layout inputs.</summary>
    protected List<RectTransform> rectChildren => _rectChildren;

    public virtual void CalculateLayoutInputHorizontal()
    {
        _rectChildren.Clear();
        var children = transform.children;
        for (int i = 0; i < children.Count; i++)
            if (children[i] is RectTransform child && child.gameObject.activeSelf && !IgnoresLayout(child)) _rectChildren.Add(child);
    }

    public abstract void CalculateLayoutInputVertical();

    public abstract void SetLayoutHorizontal();

    public abstract void SetLayoutVertical();

    public virtual float minWidth => _totalMinSize.X;
    public virtual float preferredWidth => _totalPreferredSize.X;
    public virtual float flexibleWidth => _totalFlexibleSize.X;
    public virtual float minHeight => _totalMinSize.Y;
    public virtual float preferredHeight => _totalPreferredSize.Y;
    public virtual float flexibleHeight => _totalFlexibleSize.Y;
    public virtual int layoutPriority => 0;

    protected float GetTotalMinSize(int axis) => AlongAxis(_totalMinSize, axis);

    protected float GetTotalPreferredSize(int axis) => AlongAxis(_totalPreferredSize, axis);

    protected float GetTotalFlexibleSize(int axis) => AlongAxis(_totalFlexibleSize, axis);

    protected void SetLayoutInputForAxis(float totalMin, float totalPreferred, float totalFlexible, int axis)
    {
        if (axis == 0)
        {
            _totalMinSize.X = totalMin;
            _totalPreferredSize.X = totalPreferred;
            _totalFlexibleSize.X = totalFlexible;
        }
        else
        {
            _totalMinSize.Y = totalMin;
            _totalPreferredSize.Y = totalPreferred;
            _totalFlexibleSize.Y = totalFlexible;
        }
    }

    /// <summary>0 for the left or top, 0.5 for the middle, 1 for the right or bottom.</summary>
    protected float GetAlignmentOnAxis(int axis) =>
        axis == 0 ? (int)_childAlignment % 3 * 0.5f : (int)_childAlignment / 3 * 0.5f;

    /// <summary>Where children taking <paramref name="requiredSpaceWithoutPadding"/> start: from the left, or down from the top.</summary>
    protected float GetStartOffset(int axis, float requiredSpaceWithoutPadding) =>
        GetStartOffset(axis, requiredSpaceWithoutPadding, AlongAxis(rectTransform.rect.size, axis));

    /// <summary>As above, in a group <paramref name="available"/> long (callers placing many children know it).</summary>
    protected float GetStartOffset(int axis, float requiredSpaceWithoutPadding, float available)
    {
        float required = requiredSpaceWithoutPadding + (axis == 0 ? _padding.horizontal : _padding.vertical);
        float surplus = available - required;
        return (axis == 0 ? _padding.left : _padding.top) + surplus * GetAlignmentOnAxis(axis);
    }

    /// <summary>
    /// Puts a child at <paramref name="pos"/> from the left edge (axis 0) or the top edge
    /// (axis 1), anchored to that edge, with <paramref name="size"/> when given.
    /// </summary>
    protected static void SetChildAlongAxis(RectTransform child, int axis, float pos, float? size = null)
    {
        bool fromTop = axis == 1;
        float anchor = fromTop ? 1f : 0f;
        float s = size ?? AlongAxis(child.sizeDelta, axis);
        var anchorMin = child.anchorMin;
        var anchorMax = child.anchorMax;
        var sizeDelta = child.sizeDelta;
        var position = child.anchoredPosition;
        float pivot = AlongAxis(child.pivot, axis);
        float at = fromTop ? -pos - s * (1f - pivot) : pos + s * pivot;
        if (axis == 0)
        {
            anchorMin.X = anchorMax.X = anchor;
            sizeDelta.X = s;
            position.X = at;
        }
        else
        {
            anchorMin.Y = anchorMax.Y = anchor;
            sizeDelta.Y = s;
            position.Y = at;
        }
        // The setters skip equal values: a layout that comes out the same changes nothing.
        child.anchorMin = anchorMin;
        child.anchorMax = anchorMax;
        child.sizeDelta = sizeDelta;
        child.anchoredPosition = position;
    }

    protected static float AlongAxis(Vector2 v, int axis) => axis == 0 ? v.X : v.Y;

    private static bool IgnoresLayout(RectTransform child)
    {
        var components = child.gameObject.components;
        bool any = false;
        for (int i = 0; i < components.Count; i++)
        {
            if ((components[i].layoutRoles & LayoutRoles.Ignorer) == 0 || !components[i].enabled || components[i].destroyed) continue;
            var ignorer = Unsafe.As<ILayoutIgnorer>(components[i]);
            if (!ignorer.ignoreLayout) return false;
            any = true;
        }
        return any;
    }

    protected void Set<T>(ref T field, T value)
    {
        if (EqualityComparer<T>.Default.Equals(field, value)) return;
        field = value;
        SetDirty();
    }

    /// <summary>Marks this group's layout (and that of the groups it is part of) for rebuild.</summary>
    protected void SetDirty()
    {
        if (gameObject != null && transform is RectTransform rt) LayoutRebuilder.MarkLayoutForRebuild(rt);
    }

    protected internal override void OnEnable() => SetDirty();

    // Disabled, it leaves its children where they are; the groups above lose its sizes.
    protected internal override void OnDisable()
    {
        _tracker.Clear();
        SetDirty();
    }

    // A copy gets its own padding, not the template's.
    protected internal override void OnCloned(Component source)
    {
        var p = ((LayoutGroup)source)._padding;
        _padding = new RectOffset(p.left, p.right, p.top, p.bottom);
    }
}
