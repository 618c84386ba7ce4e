namespace ZoHost.Engine;

/// <summary>
/// Sizes its own rectangle, per axis, to the minimum or preferred size of the layout elements
/// on it (a layout group there, or a text), keeping its anchors. Unconstrained leaves that
/// axis alone.
/// </summary>
public sealed class ContentSizeFitter : Component, ILayoutSelfController
{
    public enum FitMode { Unconstrained, MinSize, PreferredSize }

    [SerializeField("horizontalFit")] private FitMode _horizontalFit = FitMode.Unconstrained;
    [SerializeField("verticalFit")] private FitMode _verticalFit = FitMode.Unconstrained;

    public FitMode horizontalFit { get => _horizontalFit; set => Set(ref _horizontalFit, value); }

    public FitMode verticalFit { get => _verticalFit; set => Set(ref _verticalFit, value); }

    public void SetLayoutHorizontal() => Fit(0, _horizontalFit);

    public void SetLayoutVertical() => Fit(1, _verticalFit);

    private void Fit(int axis, FitMode mode)
    {
        if (mode == FitMode.Unconstrained || transform is not RectTransform rt) return;
        float size = mode == FitMode.MinSize ? LayoutUtility.GetMinSize(rt, axis) : LayoutUtility.GetPreferredSize(rt, axis);
        var r = rt.rect;
        if ((axis == 0 ? r.width : r.height) == size) return;
        rt.SetSizeWithCurrentAnchors((RectTransform.Axis)axis, size);
    }

    private void Set(ref FitMode field, FitMode value)
    {
        if (field == value) return;
        field = value;
        SetDirty();
    }

    private void SetDirty()
    {
        if (gameObject != null && transform is RectTransform rt) LayoutRebuilder.MarkLayoutForRebuild(rt);
    }

    protected internal override void OnEnable() => SetDirty();

    protected internal override void OnDisable() => SetDirty();
}
