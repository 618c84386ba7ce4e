namespace ZoHost.Engine;

/// <summary>
/// Scales a canvas so a layout made for <see cref="referenceResolution"/> fits the screen,
/// blending between matching the width (0) and the height (1).
/// </summary>
public sealed class CanvasScaler : Component
{
    public enum ScaleMode { ConstantPixelSize, ScaleWithScreenSize }

    public ScaleMode uiScaleMode = ScaleMode.ScaleWithScreenSize;
    public System.Numerics.Vector2 referenceResolution = new(1280, 720);
    public float matchWidthOrHeight;

    /// <summary>The scale factor for a screen of the given size (logarithmic blend of the two axes).</summary>
    public float ScaleFor(int screenWidth, int screenHeight)
    {
        if (uiScaleMode == ScaleMode.ConstantPixelSize || referenceResolution.X <= 0 || referenceResolution.Y <= 0) return 1f;
        float w = MathF.Log2(screenWidth / referenceResolution.X);
        float h = MathF.Log2(screenHeight / referenceResolution.Y);
        return MathF.Pow(2, w + (h - w) * Math.Clamp(matchWidthOrHeight, 0f, 1f));
    }

    protected internal override void Awake() => Apply();

    protected internal override void Update() => Apply();

    private void Apply()
    {
        var canvas = GetComponent<Canvas>();
        var app = World.Current?.App;
        if (canvas == null || app == null) return;
        float s = ScaleFor(app.screenWidth, app.screenHeight);
        canvas.scaleFactor = s;
        if (transform is RectTransform rt)
        {
            // The canvas rectangle covers the screen in canvas units.
            rt.anchorMin = rt.anchorMax = System.Numerics.Vector2.Zero;
            rt.pivot = System.Numerics.Vector2.Zero;
            rt.sizeDelta = new System.Numerics.Vector2(app.screenWidth / s, app.screenHeight / s);
            rt.anchoredPosition = System.Numerics.Vector2.Zero;
        }
    }
}
