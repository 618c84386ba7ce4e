using System.Numerics;

namespace ZoHost.Engine;

/// <summary>A texture drawn over the layout rectangle, showing the part of it given by <see cref="uvRect"/>.</summary>
public class RawImage : Graphic
{
    [SerializeField("texture")] private Texture2D? _texture;
    [SerializeField("uvRect")] private Rect _uvRect = new(0, 0, 1, 1);

    public Texture2D? texture
    {
        get => _texture;
        set
        {
            if (_texture == value) return;
            _texture = value;
            SetVerticesDirty();
        }
    }

    /// <summary>The shown part of the texture, in 0..1 texture coordinates (v up).</summary>
    public Rect uvRect
    {
        get => _uvRect;
        set
        {
            if (_uvRect == value) return;
            _uvRect = value;
            SetVerticesDirty();
        }
    }

    public override Texture2D mainTexture => _texture ?? Texture2D.whiteTexture;

    /// <summary>Sizes the rectangle to the shown texture pixels (anchors collapsed to the lower one).</summary>
    public void SetNativeSize()
    {
        if (_texture == null || rectTransform is not { } rt) return;
        rt.anchorMax = rt.anchorMin;
        rt.sizeDelta = new Vector2(_texture.width * _uvRect.width, _texture.height * _uvRect.height);
    }

    protected override void OnPopulateMesh(VertexHelper vh)
    {
        var r = rectTransform?.rect ?? new Rect(0, 0, 0, 0);
        AddQuad(vh, r.min, r.max, _uvRect.min, _uvRect.max, color);
    }
}
