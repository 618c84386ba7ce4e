namespace ZoHost.Engine;

/// <summary>The style a text is set in; bold and italic are synthesised when the font has no such face.</summary>
public enum FontStyle
{
    Normal,
    Bold,
    Italic,
    BoldAndItalic,
}
