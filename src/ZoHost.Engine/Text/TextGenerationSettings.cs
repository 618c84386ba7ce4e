using System.Numerics;

namespace ZoHost.Engine;

/// <summary>Everything a text's layout depends on besides the text itself.</summary>
public struct TextGenerationSettings
{
    public Font? font;
    public int fontSize;
    public FontStyle fontStyle;
    public float lineSpacing;
    public bool richText;
    public Color color;
    public TextAnchor textAnchor;
    public bool alignByGeometry;
    public HorizontalWrapMode horizontalOverflow;
    public VerticalWrapMode verticalOverflow;
    public bool resizeTextForBestFit;
    public int resizeTextMinSize;
    public int resizeTextMaxSize;
    /// <summary>Screen pixels per canvas unit: glyphs are rendered and placed at this scale.</summary>
    public float scaleFactor;
    /// <summary>The size of the rectangle the text is set in, in canvas units.</summary>
    public Vector2 generationExtents;
    /// <summary>The rectangle's pivot (0..1): output positions are relative to it.</summary>
    public Vector2 pivot;
}
