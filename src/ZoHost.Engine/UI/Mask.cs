namespace ZoHost.Engine;

/// <summary>
/// A mask shaped by the graphic on its object: it clips everything below to that graphic's
/// layout rectangle, as <see cref="RectMask2D"/> does, and draws the graphic itself only when
/// <see cref="showMaskGraphic"/> is set.
/// </summary>
public sealed class Mask : RectMask2D
{
    [SerializeField("showMaskGraphic")] private bool _showMaskGraphic = true;

    public bool showMaskGraphic
    {
        get => _showMaskGraphic;
        set
        {
            if (_showMaskGraphic == value) return;
            _showMaskGraphic = value;
            Changed();
        }
    }

    public Graphic? graphic => GetComponent<Graphic>();
}
