using System.Numerics;

namespace ZoHost.Engine;

/// <summary>
/// A UI text: its string laid out in its rectangle (see <see cref="TextGenerator"/>), one quad
/// per drawn character in reading order, sampling its font's glyph atlas. Changing a setting
/// marks the mesh changed. As a layout element its preferred sizes are the text's own.
/// </summary>
public class Text : Graphic, ILayoutElement
{
    // Object files name these fields like the properties below, which mark the mesh changed.
    [SerializeField("text")] private string m_Text = "";
    [SerializeField("font")] private Font? m_Font;
    [SerializeField("fontSize")] private int m_FontSize = 14;
    [SerializeField("fontStyle")] private FontStyle m_FontStyle = FontStyle.Normal;
    [SerializeField("lineSpacing")] private float m_LineSpacing = 1f;
    [SerializeField("supportRichText")] private bool m_RichText = true;
    [SerializeField("alignment")] private TextAnchor m_Alignment = TextAnchor.UpperLeft;
    [SerializeField("alignByGeometry")] private bool m_AlignByGeometry;
    [SerializeField("horizontalOverflow")] private HorizontalWrapMode m_HorizontalOverflow = HorizontalWrapMode.Wrap;
    [SerializeField("verticalOverflow")] private VerticalWrapMode m_VerticalOverflow = VerticalWrapMode.Truncate;
    [SerializeField("resizeTextForBestFit")] private bool m_BestFit;
    [SerializeField("resizeTextMinSize")] private int m_MinSize = 10;
    [SerializeField("resizeTextMaxSize")] private int m_MaxSize = 40;

    // Each copy of a text lays itself out.
    [NonSerialized] private readonly TextGenerator _generator = new();
    [NonSerialized] private readonly TextGenerator _layoutGenerator = new();
    [NonSerialized] private Action<Font>? _onFontTextureRebuilt;
    [NonSerialized] private bool _populating;

    public string text { get => m_Text; set => Set(ref m_Text, value ?? ""); }
    public Font? font { get => m_Font; set => Set(ref m_Font, value); }
    public int fontSize { get => m_FontSize; set => Set(ref m_FontSize, value); }
    public FontStyle fontStyle { get => m_FontStyle; set => Set(ref m_FontStyle, value); }
    public float lineSpacing { get => m_LineSpacing; set => Set(ref m_LineSpacing, value); }
    public bool supportRichText { get => m_RichText; set => Set(ref m_RichText, value); }
    public TextAnchor alignment { get => m_Alignment; set => Set(ref m_Alignment, value); }
    public bool alignByGeometry { get => m_AlignByGeometry; set => Set(ref m_AlignByGeometry, value); }
    public HorizontalWrapMode horizontalOverflow { get => m_HorizontalOverflow; set => Set(ref m_HorizontalOverflow, value); }
    public VerticalWrapMode verticalOverflow { get => m_VerticalOverflow; set => Set(ref m_VerticalOverflow, value); }
    public bool resizeTextForBestFit { get => m_BestFit; set => Set(ref m_BestFit, value); }
    public int resizeTextMinSize { get => m_MinSize; set => Set(ref m_MinSize, value); }
    public int resizeTextMaxSize { get => m_MaxSize; set => Set(ref m_MaxSize, value); }

    /// <summary>The layout behind the mesh: its lines and drawn-character counts, valid after a rebuild.</summary>
    public TextGenerator cachedTextGenerator => _generator;

    /// <summary>A second layout for size queries, so asking for preferred sizes leaves the mesh's layout alone.</summary>
    public TextGenerator cachedTextGeneratorForLayout => _layoutGenerator;

    /// <summary>The width of the text on unwrapped lines at its font size, in canvas units.</summary>
    public float preferredWidth => _layoutGenerator.GetPreferredWidth(m_Text, GetGenerationSettings(Vector2.Zero));

    /// <summary>The height of the text at its font size, wrapped to the rectangle's width when it wraps.</summary>
    public float preferredHeight =>
        _layoutGenerator.GetPreferredHeight(m_Text, GetGenerationSettings(new Vector2(rectTransform?.rect.width ?? 0, 0)));

    public float minWidth => 0;
    public float flexibleWidth => -1;
    public float minHeight => 0;
    public float flexibleHeight => -1;
    public int layoutPriority => 0;

    public void CalculateLayoutInputHorizontal() { }

    public void CalculateLayoutInputVertical() { }

    /// <summary>The atlas page of the glyphs the mesh was built from (the font's newest page before the first build).</summary>
    public override Texture2D mainTexture =>
        _generator.texture ?? TextGenerator.FontFor(m_Font)?.atlas.texture ?? base.mainTexture;

    /// <summary>Screen pixels per canvas unit of the canvas this text is on.</summary>
    public float pixelsPerUnit => gameObject.GetComponentInParent<Canvas>()?.scaleFactor ?? 1f;

    public TextGenerationSettings GetGenerationSettings(Vector2 extents) => new()
    {
        font = m_Font,
        fontSize = m_FontSize,
        fontStyle = m_FontStyle,
        lineSpacing = m_LineSpacing,
        richText = m_RichText,
        color = color,
        textAnchor = m_Alignment,
        alignByGeometry = m_AlignByGeometry,
        horizontalOverflow = m_HorizontalOverflow,
        verticalOverflow = m_VerticalOverflow,
        resizeTextForBestFit = m_BestFit,
        resizeTextMinSize = m_MinSize,
        resizeTextMaxSize = m_MaxSize,
        scaleFactor = pixelsPerUnit,
        generationExtents = extents,
        pivot = rectTransform?.pivot ?? new Vector2(0.5f, 0.5f),
    };

    protected override void OnPopulateMesh(VertexHelper vh)
    {
        var r = rectTransform?.rect ?? new Rect(0, 0, 0, 0);
        _populating = true;
        try { _generator.Populate(m_Text, GetGenerationSettings(r.size)); }
        finally { _populating = false; }
        var verts = _generator.verts;
        for (int i = 0; i < verts.Length; i += 4) vh.AddUIVertexQuad(verts.Slice(i, 4));
    }

    protected internal override void OnEnable()
    {
        base.OnEnable();
        _onFontTextureRebuilt ??= OnFontTextureRebuilt;
        Font.textureRebuilt += _onFontTextureRebuilt;
        SetVerticesDirty();
    }

    protected internal override void OnDisable()
    {
        Font.textureRebuilt -= _onFontTextureRebuilt;
        base.OnDisable();
    }

    // A grown atlas moves every glyph's texture coordinates; the text being built already uses the new ones.
    private void OnFontTextureRebuilt(Font f)
    {
        if (!_populating && TextGenerator.FontFor(m_Font) == f) SetVerticesDirty();
    }

    private void Set<T>(ref T field, T value)
    {
        if (EqualityComparer<T>.Default.Equals(field, value)) return;
        field = value;
        SetVerticesDirty();
        // Every setting of a text but its colour may change its size.
        SetLayoutDirty();
    }
}
