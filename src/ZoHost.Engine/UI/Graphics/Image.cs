namespace ZoHost.Engine;

/// <summary>A UI image: simple, sliced or filled (the fill shows <see cref="fillAmount"/> of it).</summary>
public class Image : Graphic
{
    public enum Type { Simple, Sliced, Tiled, Filled }

    public enum FillMethod { Horizontal, Vertical, Radial90, Radial180, Radial360 }

    /// <summary>The sprite shown; templates set it as {"bundle": ..., "asset": ...}.</summary>
    public Sprite? sprite;

    // Stored as "m_Type" in object files, where "type" names the component.
    [SerializeField] private Type m_Type = Type.Simple;

    public Type type
    {
        get => m_Type;
        set => m_Type = value;
    }

    public FillMethod fillMethod = FillMethod.Horizontal;
    public int fillOrigin;
    public bool fillClockwise = true;
    public bool preserveAspect;

    [SerializeField] private float m_FillAmount = 1f;

    /// <summary>The shown fraction of a filled image, kept in 0..1.</summary>
    public float fillAmount
    {
        get => m_FillAmount;
        set => m_FillAmount = Math.Clamp(value, 0f, 1f);
    }
}
