namespace ZoHost.Engine;

/// <summary>
/// Children in a row (horizontal) or a column (vertical) with <see cref="spacing"/> between
/// them. Along the row each child gets its minimum, then towards its preferred size as room
/// allows, then a share of the room left by its flexible size; across it, the group's inner
/// size within the child's minimum and preferred (or all of it when flexible). A child whose
/// size is not controlled keeps its size and is only placed. Force expand makes every child
/// at least flexible 1.
/// </summary>
public abstract class HorizontalOrVerticalLayoutGroup : LayoutGroup
{
    [SerializeField("spacing")] private float _spacing;
    [SerializeField("childForceExpandWidth")] private bool _childForceExpandWidth = true;
    [SerializeField("childForceExpandHeight")] private bool _childForceExpandHeight = true;
    [SerializeField("childControlWidth")] private bool _childControlWidth = true;
    [SerializeField("childControlHeight")] private bool _childControlHeight = true;
    [SerializeField("reverseArrangement")] private bool _reverseArrangement;

    // Each child's minimum, preferred and flexible size per axis, as the layout inputs found
    // them; placing the children uses them again instead of asking every child twice.
    [NonSerialized] private float[] _childSizes = [];

    public float spacing { get => _spacing; set => Set(ref _spacing, value); }
    public bool childForceExpandWidth { get => _childForceExpandWidth; set => Set(ref _childForceExpandWidth, value); }
    public bool childForceExpandHeight { get => _childForceExpandHeight; set => Set(ref _childForceExpandHeight, value); }
    public bool childControlWidth { get => _childControlWidth; set => Set(ref _childControlWidth, value); }
    public bool childControlHeight { get => _childControlHeight; set => Set(ref _childControlHeight, value); }

    /// <summary>Lays the children out last first.</summary>
    public bool reverseArrangement { get => _reverseArrangement; set => Set(ref _reverseArrangement, value); }

    /// <summary>Adds up the children's sizes along <paramref name="axis"/> for a row (horizontal) or column.</summary>
    protected void CalcAlongAxis(int axis, bool isVertical)
    {
        float combinedPadding = axis == 0 ? padding.horizontal : padding.vertical;
        bool controlSize = axis == 0 ? _childControlWidth : _childControlHeight;
        bool forceExpand = axis == 0 ? _childForceExpandWidth : _childForceExpandHeight;
        float totalMin = combinedPadding, totalPreferred = combinedPadding, totalFlexible = 0;
        bool across = isVertical ^ (axis == 1);
        var children = rectChildren;
        if (_childSizes.Length < children.Count * 6) _childSizes = new float[Math.Max(children.Count * 6, _childSizes.Length * 2)];
        for (int i = 0; i < children.Count; i++)
        {
            GetChildSizes(children[i], axis, controlSize, forceExpand, out float min, out float preferred, out float flexible);
            int at = (i * 2 + axis) * 3;
            (_childSizes[at], _childSizes[at + 1], _childSizes[at + 2]) = (min, preferred, flexible);
            if (across)
            {
                totalMin = Math.Max(min + combinedPadding, totalMin);
                totalPreferred = Math.Max(preferred + combinedPadding, totalPreferred);
                totalFlexible = Math.Max(flexible, totalFlexible);
            }
            else
            {
                totalMin += min + _spacing;
                totalPreferred += preferred + _spacing;
                totalFlexible += flexible;
            }
        }
        if (!across && children.Count > 0)
        {
            totalMin -= _spacing;
            totalPreferred -= _spacing;
        }
        totalPreferred = Math.Max(totalMin, totalPreferred);
        SetLayoutInputForAxis(totalMin, totalPreferred, totalFlexible, axis);
    }

    /// <summary>Places and sizes the children along <paramref name="axis"/> for a row (horizontal) or column.</summary>
    protected void SetChildrenAlongAxis(int axis, bool isVertical)
    {
        float size = AlongAxis(rectTransform.rect.size, axis);
        bool controlSize = axis == 0 ? _childControlWidth : _childControlHeight;
        float alignment = GetAlignmentOnAxis(axis);
        bool across = isVertical ^ (axis == 1);
        var children = rectChildren;
        int n = children.Count;
        if (across)
        {
            float innerSize = size - (axis == 0 ? padding.horizontal : padding.vertical);
            for (int k = 0; k < n; k++)
            {
                var child = children[k];
                ChildSizes(k, axis, out float min, out float preferred, out float flexible);
                float required = Math.Clamp(innerSize, min, flexible > 0 ? size : preferred);
                float start = GetStartOffset(axis, required, size);
                if (controlSize) SetChildAlongAxis(child, axis, start, required);
                else SetChildAlongAxis(child, axis, start + (required - AlongAxis(child.sizeDelta, axis)) * alignment);
            }
            return;
        }

        float pos = axis == 0 ? padding.left : padding.top;
        float flexibleMultiplier = 0;
        float totalMin = GetTotalMinSize(axis), totalPreferred = GetTotalPreferredSize(axis), totalFlexible = GetTotalFlexibleSize(axis);
        float surplus = size - totalPreferred;
        if (surplus > 0)
        {
            if (totalFlexible == 0) pos = GetStartOffset(axis, totalPreferred - (axis == 0 ? padding.horizontal : padding.vertical), size);
            else flexibleMultiplier = surplus / totalFlexible;
        }
        float minToPreferred = totalMin != totalPreferred ? Math.Clamp((size - totalMin) / (totalPreferred - totalMin), 0f, 1f) : 0f;
        for (int k = 0; k < n; k++)
        {
            int index = _reverseArrangement ? n - 1 - k : k;
            var child = children[index];
            ChildSizes(index, axis, out float min, out float preferred, out float flexible);
            float childSize = min + (preferred - min) * minToPreferred + flexible * flexibleMultiplier;
            if (controlSize) SetChildAlongAxis(child, axis, pos, childSize);
            else SetChildAlongAxis(child, axis, pos + (childSize - AlongAxis(child.sizeDelta, axis)) * alignment);
            pos += childSize + _spacing;
        }
    }

    private void ChildSizes(int child, int axis, out float min, out float preferred, out float flexible)
    {
        int at = (child * 2 + axis) * 3;
        (min, preferred, flexible) = (_childSizes[at], _childSizes[at + 1], _childSizes[at + 2]);
    }

    private static void GetChildSizes(RectTransform child, int axis, bool controlSize, bool forceExpand,
        out float min, out float preferred, out float flexible)
    {
        if (!controlSize)
        {
            min = AlongAxis(child.sizeDelta, axis);
            preferred = min;
            flexible = 0;
        }
        else LayoutUtility.GetSizes(child, axis, out min, out preferred, out flexible);
        if (forceExpand) flexible = Math.Max(flexible, 1);
    }
}
