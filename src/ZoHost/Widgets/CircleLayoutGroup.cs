using System.Numerics;
using ZoHost.Engine;

namespace ZoHost;

/// <summary>
/// Places the active layout children of its rectangle on a circle of <see cref="radius"/>
/// around the group's pivot: evenly over the whole circle, or over a sector of
/// <see cref="sectorAngle"/> degrees (filled, centred, or with a fixed arc length between
/// neighbours), starting at <see cref="initAngle"/> degrees counter-clockwise from the x axis.
/// Each child is centred on its place (pivot and anchors in the middle, its size kept); the
/// group drives those values. With <see cref="autoRotate"/> the circle turns clockwise by
/// <see cref="autoRotateSpeed"/> degrees a second. As a layout element the group reports the
/// radius as its minimum size and the extent of its children as its preferred size.
/// </summary>
public sealed class CircleLayoutGroup : LayoutGroup
{
    public enum LayoutMode
    {
        /// <summary>Evenly over the whole circle.</summary>
        Hypodispersion = 0,
        /// <summary>Over <see cref="sectorAngle"/> degrees.</summary>
        Sector = 1,
    }

    // The games' layouts were made with this factor; keep it rather than the exact one.
    private const float DegreesToRadians = 0.017453292f;
    private const float FullCircle = 6.2831855f;

    private const DrivenTransformProperties Driven =
        DrivenTransformProperties.AnchoredPosition | DrivenTransformProperties.Anchors | DrivenTransformProperties.Pivot;

    private static readonly Vector2 Middle = new(0.5f, 0.5f);

    [SerializeField("mode")] private LayoutMode _mode = LayoutMode.Hypodispersion;
    [SerializeField("radius")] private float _radius;
    [SerializeField("initAngle")] private float _initAngle;
    [SerializeField("keepRadLen")] private bool _keepRadLen;
    [SerializeField("keepRadLenVal")] private float _keepRadLenVal;
    [SerializeField("sectorAngle")] private float _sectorAngle;
    [SerializeField("sectorAlignCenter")] private bool _sectorAlignCenter;
    [SerializeField("sectorClockwise")] private bool _sectorClockwise = true;
    [SerializeField("autoRotate")] private bool _autoRotate;
    [SerializeField("autoRotateSpeed")] private float _autoRotateSpeed = 1;

    // Said once while a fixed arc length meets a radius it cannot be divided by.
    [NonSerialized] private bool _warnedStep;

    public LayoutMode mode { get => _mode; set => Set(ref _mode, value); }

    /// <summary>The circle's radius in the group's local units.</summary>
    public float radius { get => _radius; set => Set(ref _radius, value); }

    /// <summary>Degrees, counter-clockwise from the positive x axis: where the first child sits.</summary>
    public float initAngle { get => _initAngle; set => Set(ref _initAngle, value); }

    /// <summary>Sector mode: neighbours <see cref="keepRadLenVal"/> apart along the circle instead of filling the sector.</summary>
    public bool keepRadLen { get => _keepRadLen; set => Set(ref _keepRadLen, value); }

    public float keepRadLenVal { get => _keepRadLenVal; set => Set(ref _keepRadLenVal, value); }

    /// <summary>Degrees the sector spans.</summary>
    public float sectorAngle { get => _sectorAngle; set => Set(ref _sectorAngle, value); }

    public bool sectorAlignCenter { get => _sectorAlignCenter; set => Set(ref _sectorAlignCenter, value); }

    /// <summary>Sector mode: each child after the first sits clockwise of the one before.</summary>
    public bool sectorClockwise { get => _sectorClockwise; set => Set(ref _sectorClockwise, value); }

    public bool autoRotate { get => _autoRotate; set => Set(ref _autoRotate, value); }

    /// <summary>Degrees a second, clockwise when positive.</summary>
    public float autoRotateSpeed { get => _autoRotateSpeed; set => Set(ref _autoRotateSpeed, value); }

    public override void CalculateLayoutInputHorizontal()
    {
        base.CalculateLayoutInputHorizontal();
        CalculateRadial();
    }

    public override void CalculateLayoutInputVertical() => CalculateRadial();

    public override void SetLayoutHorizontal() => CalculateRadial();

    public override void SetLayoutVertical() => CalculateRadial();

    /// <summary>One frame of the spin: turns the circle by a frame's worth of <see cref="autoRotateSpeed"/> and places the children.</summary>
    // Scripts call it by this name, so it cannot be the engine's protected hook; the late frame
    // calls it instead, before the layout and drawing of the same frame.
    public new void Update()
    {
        if (!_autoRotate) return;
        // The angle moves every frame: placing the children directly spares a layout pass.
        _initAngle -= _autoRotateSpeed * Time.deltaTime;
        CalculateRadial();
    }

    protected override void LateUpdate() => Update();

    private void CalculateRadial()
    {
        tracker.Clear();
        int n = rectChildren.Count;
        if (n == 0)
        {
            // Nothing to place: the group takes no room beyond its radius.
            SetLayoutInputForAxis(_radius, 0, 0, 0);
            SetLayoutInputForAxis(_radius, 0, 0, 1);
            return;
        }
        if (_mode == LayoutMode.Sector) PlaceInSector(n);
        else Place(_initAngle * DegreesToRadians, FullCircle / n);
    }

    private void PlaceInSector(int n)
    {
        float a = _initAngle * DegreesToRadians, s = _sectorAngle * DegreesToRadians, step;
        bool clockwise = _sectorClockwise;
        if (_keepRadLen)
        {
            step = _keepRadLenVal / _radius;
            if (!float.IsFinite(step))
            {
                // A radius of 0 (or one too small to divide by): every child sits at the start angle.
                if (!_warnedStep)
                    EngineLog.Warning($"CircleLayoutGroup on '{name}': keepRadLen needs a radius other than 0 (radius {_radius}, keepRadLenVal {_keepRadLenVal}); every child is placed at the start angle", this);
                _warnedStep = true;
                step = 0;
            }
            else _warnedStep = false;
            if (_sectorAlignCenter)
            {
                a += clockwise ? s * 0.5f : -s * 0.5f;
                if (n >= 2) a += (clockwise ? -1 : 1) * (n - 1) * 0.5f * step;
            }
        }
        else if (_sectorAlignCenter)
        {
            step = s / (n + 1);
            a += clockwise ? step : -step;
        }
        else step = n == 1 ? 0 : s / (n - 1);
        Place(a, clockwise ? -step : step);
    }

    private void Place(float start, float step)
    {
        var children = rectChildren;
        // Centred anchors hang from the middle of the group's rectangle, its pivot is the origin.
        var centre = rectTransform.rect.center;
        float minX = float.MaxValue, maxX = -float.MaxValue, minY = float.MaxValue, maxY = -float.MaxValue;
        for (int i = 0; i < children.Count; i++)
        {
            var child = children[i];
            tracker.Add(this, child, Driven);
            // Under centred anchors the size is the size delta; otherwise it is measured first.
            var size = child.anchorMin == Middle && child.anchorMax == Middle ? child.sizeDelta : child.rect.size;
            child.pivot = Middle;
            child.anchorMin = Middle;
            child.anchorMax = Middle;
            child.sizeDelta = size;

            float angle = start + i * step;
            float x = _radius * MathF.Cos(angle), y = _radius * MathF.Sin(angle);
            var current = child.anchoredPosition3D;
            var placed = new Vector3(x - centre.X, y - centre.Y, current.Z);
            // The setter marks the drawing changed even for the same value.
            if (placed != current) child.anchoredPosition3D = placed;

            var scale = child.localScale;
            float halfW = size.X * scale.X / 2, halfH = size.Y * scale.Y / 2;
            minX = MathF.Min(minX, MathF.Min(x - halfW, x + halfW));
            maxX = MathF.Max(maxX, MathF.Max(x - halfW, x + halfW));
            minY = MathF.Min(minY, MathF.Min(y - halfH, y + halfH));
            maxY = MathF.Max(maxY, MathF.Max(y - halfH, y + halfH));
        }
        SetLayoutInputForAxis(_radius, MathF.Abs(maxX - minX), 0, 0);
        SetLayoutInputForAxis(_radius, MathF.Abs(maxY - minY), 0, 1);
    }
}
