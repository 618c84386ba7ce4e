namespace ZoHost.Engine;

/// <summary>
/// Scales a root canvas so a layout made for <see cref="referenceResolution"/> fits the
/// screen, blending between matching the width (0) and the height (1); or, in constant pixel
/// size, by a fixed <see cref="scaleFactor"/>. The canvas drawer applies it before layout each
/// frame, so a resized window lays out again.
/// </summary>
public sealed class CanvasScaler : Component
{
    public enum ScaleMode { ConstantPixelSize, ScaleWithScreenSize }

    public ScaleMode uiScaleMode = ScaleMode.ScaleWithScreenSize;
    public System.Numerics.Vector2 referenceResolution = new(1280, 720);
    public float matchWidthOrHeight;
    public float scaleFactor = 1f;

    /// <summary>The scale factor for a screen of the given size (logarithmic blend of the two axes).</summary>
    public float ScaleFor(int screenWidth, int screenHeight)
    {
        if (uiScaleMode == ScaleMode.ConstantPixelSize) return scaleFactor > 0 ? scaleFactor : 1f;
        if (referenceResolution.X <= 0 || referenceResolution.Y <= 0 || screenWidth <= 0 || screenHeight <= 0) return 1f;
        float w = MathF.Log2(screenWidth / referenceResolution.X);
        float h = MathF.Log2(screenHeight / referenceResolution.Y);
        return MathF.Pow(2, w + (h - w) * Math.Clamp(matchWidthOrHeight, 0f, 1f));
    }

    protected internal override void OnEnable() => gameObject.World?.CanvasDrawer.MarkChanged();
}
