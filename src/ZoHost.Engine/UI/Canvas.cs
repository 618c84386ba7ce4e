namespace ZoHost.Engine;

/// <summary>
/// The root of a UI tree: everything under it is drawn as screen-space UI. A root canvas
/// covers the screen; its world space is screen pixels. A nested canvas with
/// <see cref="overrideSorting"/> draws in its own place among the canvases by
/// <see cref="sortingOrder"/>; without it, it draws in hierarchy order with its parent.
/// </summary>
public sealed class Canvas : Component
{
    [SerializeField("sortingOrder")] private int _sortingOrder;
    [SerializeField("overrideSorting")] private bool _overrideSorting;
    public float referencePixelsPerUnit = 100f;

    [NonSerialized] private float _scaleFactor = 1f;

    public int sortingOrder
    {
        get => _sortingOrder;
        set
        {
            if (_sortingOrder == value) return;
            _sortingOrder = value;
            Changed();
        }
    }

    public bool overrideSorting
    {
        get => _overrideSorting;
        set
        {
            if (_overrideSorting == value) return;
            _overrideSorting = value;
            Changed();
        }
    }

    /// <summary>Scale from canvas units to screen pixels, set by the canvas scaler (1 without one).</summary>
    public float scaleFactor
    {
        get => _scaleFactor;
        set
        {
            if (_scaleFactor == value || value <= 0) return;
            _scaleFactor = value;
            // Texts rasterise their glyphs at the size they appear on screen.
            if (gameObject != null)
                foreach (var text in gameObject.GetComponentsInChildren<Text>(includeInactive: true)) text.SetVerticesDirty();
            Changed();
        }
    }

    /// <summary>True when no enabled canvas is above this one.</summary>
    public bool isRootCanvas
    {
        get
        {
            for (var t = transform.parent; t != null; t = t.parent)
                if (t.gameObject.GetComponent<Canvas>() is { enabled: true }) return false;
            return true;
        }
    }

    /// <summary>The outermost canvas this one belongs to.</summary>
    public Canvas rootCanvas
    {
        get
        {
            var root = this;
            for (var t = transform.parent; t != null; t = t.parent)
                if (t.gameObject.GetComponent<Canvas>() is { enabled: true } c) root = c;
            return root;
        }
    }

    /// <summary>Brings the current world's canvases up to date now: fitted to the screen and laid out.</summary>
    public static void ForceUpdateCanvases() => World.Current?.CanvasDrawer.UpdateLayout();

    protected internal override void OnEnable() => gameObject.World?.CanvasDrawer.AddCanvas(this);

    protected internal override void OnDisable() => gameObject.World?.CanvasDrawer.RemoveCanvas(this);

    private void Changed() => gameObject?.World?.CanvasDrawer.MarkChanged();
}
