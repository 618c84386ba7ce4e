namespace ZoHost.Engine;

/// <summary>
/// Sizes set by hand for the layout, above the other elements on the same rectangle
/// (priority 1): a negative size (the default) leaves that size to them. With
/// <see cref="ignoreLayout"/> the rectangle is left out of its parent group's layout.
/// </summary>
public sealed class LayoutElement : Component, ILayoutElement, ILayoutIgnorer
{
    [SerializeField("ignoreLayout")] private bool _ignoreLayout;
    [SerializeField("minWidth")] private float _minWidth = -1;
    [SerializeField("minHeight")] private float _minHeight = -1;
    [SerializeField("preferredWidth")] private float _preferredWidth = -1;
    [SerializeField("preferredHeight")] private float _preferredHeight = -1;
    [SerializeField("flexibleWidth")] private float _flexibleWidth = -1;
    [SerializeField("flexibleHeight")] private float _flexibleHeight = -1;
    [SerializeField("layoutPriority")] private int _layoutPriority = 1;

    public bool ignoreLayout { get => _ignoreLayout; set => Set(ref _ignoreLayout, value); }
    public float minWidth { get => _minWidth; set => Set(ref _minWidth, value); }
    public float minHeight { get => _minHeight; set => Set(ref _minHeight, value); }
    public float preferredWidth { get => _preferredWidth; set => Set(ref _preferredWidth, value); }
    public float preferredHeight { get => _preferredHeight; set => Set(ref _preferredHeight, value); }
    public float flexibleWidth { get => _flexibleWidth; set => Set(ref _flexibleWidth, value); }
    public float flexibleHeight { get => _flexibleHeight; set => Set(ref _flexibleHeight, value); }
    public int layoutPriority { get => _layoutPriority; set => Set(ref _layoutPriority, value); }

    public void CalculateLayoutInputHorizontal() { }

    public void CalculateLayoutInputVertical() { }

    private void Set<T>(ref T field, T value)
    {
        if (EqualityComparer<T>.Default.Equals(field, value)) return;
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
