namespace ZoHost.Engine;

/// <summary>
/// A mask shaped by the graphic on its object: everything below it shows only where that
/// graphic's mesh covers and its texture's alpha reaches <see cref="AlphaCutoff"/> (a round
/// sprite clips round, a turned one along its turned edges; the colour's alpha plays no part,
/// so a faded mask graphic clips as a solid one), and takes the pointer only there. Nested masks
/// intersect. The graphic itself is drawn only when <see cref="showMaskGraphic"/> is set.
/// Without an enabled graphic it clips to its layout rectangle, as <see cref="RectMask2D"/>
/// (the cheaper mask for plain rectangles) does.
/// </summary>
public sealed class Mask : RectMask2D
{
    /// <summary>Deepest nesting of shaped masks (the window's stencil holds 8 bits); deeper ones clip to their rectangle.</summary>
    internal const int MaxDepth = 255;

    /// <summary>
    /// The texture alpha from which the mask graphic shows what is below it: low, so that
    /// faint parts of a sprite count, yet above the near-zero alpha that filtering smears
    /// around a sprite's edge (where the window's and the headless renderer's filtering differ most).
    /// </summary>
    internal const float AlphaCutoff = 0.1f;

    [SerializeField("showMaskGraphic")] private bool _showMaskGraphic = true;

    // Where the last walk of the canvas drawer found this mask.
    [NonSerialized] internal Mask? parentMask;
    [NonSerialized] internal DrawItem? shape;
    [NonSerialized] internal int depth;
    [NonSerialized] internal int listIndex;

    public bool showMaskGraphic
    {
        get => _showMaskGraphic;
        set
        {
            if (_showMaskGraphic == value) return;
            _showMaskGraphic = value;
            Changed();
        }
    }

    public Graphic? graphic => GetComponent<Graphic>();

    /// <summary>Whether this mask and the masks above it, as last drawn, show <paramref name="screenPoint"/>.</summary>
    internal bool Shows(System.Numerics.Vector2 screenPoint)
    {
        for (var m = this; m != null; m = m.parentMask)
            if (m.shape == null || !m.shape.Covers(screenPoint, AlphaCutoff)) return false;
        return true;
    }
}
