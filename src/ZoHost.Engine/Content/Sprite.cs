using System.Numerics;

namespace ZoHost.Engine;

/// <summary>
/// A part of a texture drawn as an image: its rectangle in texture pixels, its pivot, its
/// pixels per unit and its nine-slice border (left, bottom, right, top, in pixels). A sprite of
/// an image packed onto an atlas page draws from the page (<see cref="texture"/>,
/// <see cref="textureRect"/>) while its <see cref="rect"/> stays in the image's own pixels.
/// </summary>
public sealed class Sprite : EngineObject
{
    private Sprite(Texture2D texture, Rect rect, Rect textureRect, Vector2 normalizedPivot, float pixelsPerUnit, Vector4 border, string name)
    {
        this.texture = texture;
        this.rect = rect;
        this.textureRect = textureRect;
        this.normalizedPivot = normalizedPivot;
        this.pixelsPerUnit = pixelsPerUnit;
        this.border = border;
        this.name = name;
    }

    /// <summary>The texture the sprite is drawn from: an atlas page when its image was packed.</summary>
    public Texture2D texture { get; }

    /// <summary>The sprite's rectangle in its image's pixels (bottom-left origin).</summary>
    public Rect rect { get; }

    /// <summary>Where the sprite lies in <see cref="texture"/>: <see cref="rect"/>, moved onto the page for a packed image.</summary>
    public Rect textureRect { get; }

    /// <summary>The pivot as a fraction of the rectangle (0.5, 0.5 is the centre).</summary>
    public Vector2 normalizedPivot { get; }

    /// <summary>The pivot in pixels from the rectangle's bottom-left corner.</summary>
    public Vector2 pivot => new(normalizedPivot.X * rect.width, normalizedPivot.Y * rect.height);

    public float pixelsPerUnit { get; }

    /// <summary>Nine-slice border: left, bottom, right, top, in pixels.</summary>
    public Vector4 border { get; }

    /// <summary>
    /// Makes a sprite of <paramref name="rect"/> of <paramref name="texture"/>; <paramref name="pivot"/>
    /// is a fraction of the rectangle. The rectangle must lie inside the texture. A texture that
    /// is a packed image of a bundle, unchanged since, gives a sprite drawn from its atlas page,
    /// so sprites made at run time batch with the page's others.
    /// </summary>
    public static Sprite Create(Texture2D texture, Rect rect, Vector2 pivot, float pixelsPerUnit = 100f, Vector4 border = default)
    {
        ArgumentNullException.ThrowIfNull(texture);
        if (!IsAlive(texture)) throw new ArgumentException("the texture is destroyed", nameof(texture));
        if (rect.width <= 0 || rect.height <= 0 || rect.x < 0 || rect.y < 0 || rect.xMax > texture.width || rect.yMax > texture.height)
            throw new ArgumentException($"sprite rectangle {rect} is not inside the {texture.width}x{texture.height} texture '{texture.name}'", nameof(rect));
        if (pixelsPerUnit <= 0) throw new ArgumentException("pixels per unit must be above 0", nameof(pixelsPerUnit));
        if (texture.PageAndPlace() is var (page, place))
            return new Sprite(page, rect, new Rect(place.x + rect.x, place.y + rect.y, rect.width, rect.height), pivot, pixelsPerUnit, border, texture.name);
        return new Sprite(texture, rect, rect, pivot, pixelsPerUnit, border, texture.name);
    }

    /// <summary>Makes a sprite of a texture with the given settings (null rectangle: the whole texture).</summary>
    public static Sprite Create(Texture2D texture, SpriteSettings settings) =>
        Create(texture, settings.rect ?? new Rect(0, 0, texture.width, texture.height), settings.pivot, settings.pixelsPerUnit, settings.border);
}
