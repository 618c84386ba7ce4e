namespace ZoHost.Engine;

/// <summary>
/// One draw call: a range of the draw list's index buffer drawn with one texture inside one
/// clip rectangle (screen pixels, origin bottom left; <see cref="RectInt"/> covering the
/// screen when nothing clips) and, when <paramref name="mask"/> is not -1, only where that
/// shape of <see cref="DrawList.masks"/> covers.
/// </summary>
public readonly record struct DrawBatch(Texture2D texture, RectInt clip, int indexStart, int indexCount, int mask = -1);
