namespace ZoHost.Engine;

/// <summary>
/// One laid-out line. <see cref="startCharIdx"/> counts drawn characters (one quad each; spaces
/// and line breaks draw none), so the line's quads are startCharIdx up to the next line's start.
/// <see cref="firstCharIdx"/> counts every character of the text without its markup (an index
/// into the layout's characters, as carets count them).
/// Heights and positions are in canvas units, <see cref="topY"/> relative to the graphic's pivot;
/// <see cref="width"/> is the line's advance without its trailing spaces.
/// </summary>
public struct UILineInfo
{
    public int startCharIdx;
    public int firstCharIdx;
    public float height;
    public float topY;
    public float width;
}
