using System.Numerics;

namespace ZoHost.Engine;

/// <summary>
/// Where a caret goes before one character of a laid-out text: <see cref="cursorPos"/> is the
/// character's left edge at the top of its line, in canvas units relative to the graphic's
/// pivot; <see cref="charWidth"/> is its advance (zero for a line break).
/// </summary>
public struct UICharInfo
{
    public Vector2 cursorPos;
    public float charWidth;
}
