namespace ZoHost.Engine;

/// <summary>The sprites a sprite-swap transition shows in each state; the normal state shows the image's own sprite.</summary>
public struct SpriteState
{
    public Sprite? highlightedSprite;
    public Sprite? pressedSprite;
    public Sprite? selectedSprite;
    public Sprite? disabledSprite;
}
