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
    [SerializeField("text")] private string _text = "";
    [SerializeField("font")] private Font? _font;
    [SerializeField("fontSize")] private int _fontSize = 14;
    [SerializeField("fontStyle")] private FontStyle _fontStyle = FontStyle.Normal;
    [SerializeField("lineSpacing")] private float _lineSpacing = 1f;
    [SerializeField("supportRichText")] private bool _richText = true;
    [SerializeField("alignment")] private TextAnchor _alignment = TextAnchor.UpperLeft;
    [SerializeField("alignByGeometry")] private bool _alignByGeometry;
    [SerializeField("horizontalOverflow")] private HorizontalWrapMode _horizontalOverflow = HorizontalWrapMode.Wrap;
    [SerializeField("verticalOverflow")] private VerticalWrapMode _verticalOverflow = VerticalWrapMode.Truncate;
    [SerializeField("resizeTextForBestFit")] private bool _bestFit;
    [SerializeField("resizeTextMinSize")] private int _minSize = 10;
    [SerializeField("resizeTextMaxSize")] private int _maxSize = 40;

    // Each copy of a text lays itself out.
    [NonSerialized] private readonly TextGenerator _generator = new();
    [NonSerialized] private readonly TextGenerator _layoutGenerator = new();
    [NonSerialized] private bool _populating;
    // Screen pixels per unit: the mesh was built at _builtScale, the canvas's scale times the
    // scale of the text's objects as last seen holding (_objectScale, 0 until one is seen);
    // _seenScale is the scale the last placement showed.
    [NonSerialized] private float _objectScale, _builtScale, _builtCanvasScale, _seenScale;

    // Characters given by SetCharacters, not yet made into _text (-1: _text is the text).
    [NonSerialized] private char[] _chars = [];
    [NonSerialized] private int _charCount = -1;

    public string text
    {
        get
        {
            if (_charCount >= 0)
            {
                _text = new string(_chars, 0, _charCount);
                _charCount = -1;
            }
            return _text;
        }
        set
        {
            value ??= "";
            bool same = content.SequenceEqual(value);
            _text = value;
            _charCount = -1;
            if (!same) Changed();
        }
    }

    /// <summary>
    /// Sets the text to a copy of <paramref name="chars"/> without making a string of them, for a
    /// text rewritten every few frames (a counter, a tool's figures): nothing is allocated once the
    /// text's buffer has grown. Reading <see cref="text"/> makes the string then.
    /// </summary>
    public void SetCharacters(ReadOnlySpan<char> chars)
    {
        if (chars.SequenceEqual(content)) return;
        if (_chars.Length < chars.Length) _chars = new char[Math.Max(chars.Length, _chars.Length * 2)];
        chars.CopyTo(_chars);
        _charCount = chars.Length;
        Changed();
    }

    private ReadOnlySpan<char> content => _charCount >= 0 ? _chars.AsSpan(0, _charCount) : _text;

    public Font? font { get => _font; set => Set(ref _font, value); }
    public int fontSize { get => _fontSize; set => Set(ref _fontSize, value); }
    public FontStyle fontStyle { get => _fontStyle; set => Set(ref _fontStyle, value); }
    public float lineSpacing { get => _lineSpacing; set => Set(ref _lineSpacing, value); }
    public bool supportRichText { get => _richText; set => Set(ref _richText, value); }
    public TextAnchor alignment { get => _alignment; set => Set(ref _alignment, value); }
    public bool alignByGeometry { get => _alignByGeometry; set => Set(ref _alignByGeometry, value); }
    public HorizontalWrapMode horizontalOverflow { get => _horizontalOverflow; set => Set(ref _horizontalOverflow, value); }
    public VerticalWrapMode verticalOverflow { get => _verticalOverflow; set => Set(ref _verticalOverflow, value); }
    public bool resizeTextForBestFit { get => _bestFit; set => Set(ref _bestFit, value); }
    public int resizeTextMinSize { get => _minSize; set => Set(ref _minSize, value); }
    public int resizeTextMaxSize { get => _maxSize; set => Set(ref _maxSize, value); }

    /// <summary>The layout behind the mesh: its lines and drawn-character counts, valid after a rebuild.</summary>
    public TextGenerator cachedTextGenerator => _generator;

    /// <summary>A second layout for size queries, so asking for preferred sizes leaves the mesh's layout alone.</summary>
    public TextGenerator cachedTextGeneratorForLayout => _layoutGenerator;

    /// <summary>The width of the text on unwrapped lines at its font size, in canvas units.</summary>
    public float preferredWidth => _layoutGenerator.GetPreferredWidth(content, GetGenerationSettings(Vector2.Zero));

    /// <summary>The height of the text at its font size, wrapped to the rectangle's width when it wraps.</summary>
    public float preferredHeight =>
        _layoutGenerator.GetPreferredHeight(content, GetGenerationSettings(new Vector2(rectTransform?.rect.width ?? 0, 0)));

    public float minWidth => 0;
    public float flexibleWidth => -1;
    public float minHeight => 0;
    public float flexibleHeight => -1;
    public int layoutPriority => 0;

    public void CalculateLayoutInputHorizontal() { }

    public void CalculateLayoutInputVertical() { }

    /// <summary>The atlas page of the glyphs the mesh was built from (the font's newest page before the first build).</summary>
    public override Texture2D mainTexture =>
        _generator.texture ?? TextGenerator.FontFor(_font)?.atlas.texture ?? base.mainTexture;

    /// <summary>Screen pixels per canvas unit of the canvas this text is on.</summary>
    public float pixelsPerUnit => gameObject.GetComponentInParent<Canvas>()?.scaleFactor ?? 1f;

    public TextGenerationSettings GetGenerationSettings(Vector2 extents) => new()
    {
        font = _font,
        fontSize = _fontSize,
        fontStyle = _fontStyle,
        lineSpacing = _lineSpacing,
        richText = _richText,
        color = color,
        textAnchor = _alignment,
        alignByGeometry = _alignByGeometry,
        horizontalOverflow = _horizontalOverflow,
        verticalOverflow = _verticalOverflow,
        resizeTextForBestFit = _bestFit,
        resizeTextMinSize = _minSize,
        resizeTextMaxSize = _maxSize,
        scaleFactor = pixelsPerUnit,
        generationExtents = extents,
        pivot = rectTransform?.pivot ?? new Vector2(0.5f, 0.5f),
    };

    protected override void OnPopulateMesh(VertexHelper vh)
    {
        var r = rectTransform?.rect ?? new Rect(0, 0, 0, 0);
        var settings = GetGenerationSettings(r.size);
        _builtCanvasScale = settings.scaleFactor;
        if (_objectScale > 0) settings.scaleFactor *= _objectScale;
        _builtScale = settings.scaleFactor;
        _populating = true;
        try { _generator.Populate(content, settings); }
        finally { _populating = false; }
        var verts = _generator.verts;
        for (int i = 0; i < verts.Length; i += 4) vh.AddUIVertexQuad(verts.Slice(i, 4));
    }

    /// <summary>The glyphs are laid out on whole pixels from the rectangle's pivot.</summary>
    internal override bool snapsToPixels => true;

    /// <summary>
    /// Glyphs are made for the scale the text is shown at (canvas and object scales): a plain
    /// placement (not turned, scaled evenly) at another scale than the mesh was built at gets a
    /// new mesh once the scale has held for a frame; while it changes (a scale tween) the glyphs
    /// are kept, so a running tween does not render new glyphs every frame.
    /// </summary>
    internal override bool PlacedAt(in Matrix4x4 world)
    {
        if (MathF.Abs(world.M12) > 1e-5f || MathF.Abs(world.M21) > 1e-5f) return false;
        float s = MathF.Abs(world.M11);
        if (s <= 0 || !Near(MathF.Abs(world.M22), s)) return false;
        bool steady = Near(s, _seenScale);
        _seenScale = s;
        if (Near(s, _builtScale)) return false;
        if (steady)
        {
            _objectScale = s / _builtCanvasScale;
            SetVerticesDirty();
            return true;
        }
        gameObject.World?.CanvasDrawer.LookAgain(this);
        return false;
    }

    private static bool Near(float a, float b) => MathF.Abs(a - b) <= 1e-4f * MathF.Max(a, b);

    protected internal override void OnEnable()
    {
        base.OnEnable();
        lock (Shown) Shown.Add(this);
        SetVerticesDirty();
    }

    protected internal override void OnDisable()
    {
        lock (Shown) Shown.Remove(this);
        base.OnDisable();
    }

    // Every enabled text, in the order they were enabled, for the atlas growth that moves their
    // glyphs. Removal by slot: hiding a text costs the same however many are shown (taking a
    // handler out of an event's list searched and copied the whole list).
    [NonSerialized] private int _shownSlot = -1;
    private static readonly ComponentList Shown = new(static c => ((Text)c)._shownSlot, static (c, slot) => ((Text)c)._shownSlot = slot);

    /// <summary>A font's atlas grew: the texts drawn from it rebuild their coordinates.</summary>
    internal static void FontTextureRebuilt(Font f)
    {
        lock (Shown)
        {
            Shown.Compact();
            for (int i = 0; i < Shown.Count; i++)
                if (Shown[i] is Text t) t.OnFontTextureRebuilt(f);
        }
    }

    // A grown atlas moves every glyph's texture coordinates; the text being built already uses the new ones.
    private void OnFontTextureRebuilt(Font f)
    {
        if (!_populating && TextGenerator.FontFor(_font) == f) SetVerticesDirty();
    }

    // A copy takes the text as its original shows it, given by characters or not.
    protected internal override void OnCloned(Component source)
    {
        base.OnCloned(source);
        if (source is Text t) _text = t.text;
    }

    private void Set<T>(ref T field, T value)
    {
        if (EqualityComparer<T>.Default.Equals(field, value)) return;
        field = value;
        Changed();
    }

    private void Changed()
    {
        SetVerticesDirty();
        // Every setting of a text but its colour may change its size.
        SetLayoutDirty();
    }
}
