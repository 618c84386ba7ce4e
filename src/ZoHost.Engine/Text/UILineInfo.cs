namespace ZoHost.Engine;

/// <summary>
/// One laid-out line. <see cref="startCharIdx"/> counts drawn characters (one quad each; spaces
/// and line breaks draw none), so the line's quads are startCharIdx up to the next line's start.
/// Heights and positions are in canvas units, <see cref="topY"/> relative to the graphic's pivot.
/// </summary>
public struct UILineInfo
{
    public int startCharIdx;
    public float height;
    public float topY;
}
