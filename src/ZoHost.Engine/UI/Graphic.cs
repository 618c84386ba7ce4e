namespace ZoHost.Engine;

/// <summary>A UI element that draws: a colour and whether it takes pointer hits.</summary>
public abstract class Graphic : Component
{
    public Color color = Color.white;
    public bool raycastTarget = true;

    public RectTransform? rectTransform => transform as RectTransform;
}
