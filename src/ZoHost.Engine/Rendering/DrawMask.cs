namespace ZoHost.Engine;

/// <summary>
/// The shape of one mask in a frame's draw list: triangles of the list's index buffer whose
/// pixels (where the texture's alpha, filtered as the texture says, is at least 0.1; vertex
/// colours play no part) are the only ones its batches draw into, within the mask above it (<paramref name="parent"/>, an index
/// into <see cref="DrawList.masks"/>, or -1). <paramref name="depth"/> counts the masks from
/// the outermost (1) down to this one.
/// </summary>
public readonly record struct DrawMask(Texture2D texture, int indexStart, int indexCount, int parent, int depth);
