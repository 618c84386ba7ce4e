using System.Numerics;
using ZoHost.Engine;

namespace ZoHost;

/// <summary>
/// Sets the text on the same object in vertical columns read right to left: its first line is
/// the rightmost column, against the rectangle's top right corner, each later line one
/// <see cref="lineSpacing"/> further left, and each line's characters run down its column one
/// <see cref="textSpacing"/> apart, centred on it. It moves the four vertices the text makes
/// for each drawn character whenever the text's mesh is rebuilt.
/// </summary>
public sealed class VirticalText : BaseMeshEffect
{
    /// <summary>Step between a column's characters, as a multiple of the font size.</summary>
    public float spacing = 1f;
    // Recomputed on every rebuild, from the text and its rectangle.
    public float lineSpacing;
    public float textSpacing;
    public float xOffset;
    public float yOffset;

    public override void ModifyMesh(VertexHelper vh)
    {
        if (!isActiveAndEnabled || GetComponent<Text>() is not { } text || text.rectTransform is not { } rt) return;
        int size = text.fontSize;
        var r = rt.rect;
        lineSpacing = text.lineSpacing * size;
        textSpacing = spacing * size;
        // The centre of the top right character cell; mesh positions count from the pivot.
        xOffset = r.xMax - size / 2;
        yOffset = r.yMax - size / 2;

        // The text draws one quad per character but for spaces and line breaks, so a line's quads
        // run from its first up to the next line's first.
        var lines = text.cachedTextGenerator.lines;
        int quads = Math.Min(text.cachedTextGenerator.characterCountVisible, vh.currentVertCount / 4);
        var verts = vh.vertices;
        for (int k = 0; k < lines.Count; k++)
        {
            int start = lines[k].startCharIdx;
            int end = k + 1 < lines.Count ? Math.Min(lines[k + 1].startCharIdx, quads) : quads;
            for (int i = start; i < end; i++) modifyText(verts, i, i - start, k);
        }
    }

    // Centres character i's quad on its place: column charXPos from the right, row charYPos from the top.
    private void modifyText(Span<UIVertex> verts, int i, int charYPos, int charXPos)
    {
        var quad = verts.Slice(4 * i, 4);
        var centre = quad[0].position + (quad[2].position - quad[0].position) * 0.5f;
        var move = new Vector3(xOffset - charXPos * lineSpacing, yOffset - charYPos * textSpacing, 0) - centre;
        for (int v = 0; v < 4; v++) quad[v].position += move;
    }
}
