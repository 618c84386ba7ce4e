using ZoHost.Engine;

namespace ZoHost;

/// <summary>
/// A gauge drawn as liquid: the raw image on the same object shows its texture up to a wave
/// line that moves with time and the texture's own pixels nowhere above it (<see cref="defaultColor"/>
/// there). The raw image gets a copy of its texture on the first frame, rewritten in place each
/// frame the line moves, so the player uploads the same texture again rather than a new one.
/// </summary>
public sealed class RawImageWaterWave : Component
{
    /// <summary>Fill level: 0 empty, 1 full.</summary>
    public float heightPercent = 0.5f;
    /// <summary>Wave amplitude, as a fraction of the image height.</summary>
    public float waveHeightParame = 0.1f;
    /// <summary>Wave frequency across the image: radians over its full width.</summary>
    public float waveWidthParame = 7f;
    /// <summary>Radians per second the wave moves by.</summary>
    public float speed = 1f;
    /// <summary>Drawn above the wave line.</summary>
    public Color32 defaultColor = new(0, 0, 0, 0);
    /// <summary>The element drawn; the raw image on the same object when left unset.</summary>
    public RawImage? waveImage;

    // Working state of this element, never authored or copied: a copy makes its own on its first frame.
    [NonSerialized] public Texture2D? showTexture;
    [NonSerialized] public Color32[]? pixelsBaseArr;
    [NonSerialized] public Color32[]? pixelsDrawArr;
    [NonSerialized] private Texture2D? _source;
    // The wave line's row per column as last drawn; -1 before the first drawing.
    [NonSerialized] private int[] _levels = Array.Empty<int>();
    [NonSerialized] private Color32 _drawnColor;

    protected override void Start()
    {
        waveImage ??= GetComponent<RawImage>();
        if (waveImage == null || waveImage.texture is not { } texture || !texture.IsAlive())
        {
            EngineLog.Error($"RawImageWaterWave on '{gameObject.name}': {(waveImage == null ? "there is no raw image on the object" : "its raw image has no texture")}; the wave is not drawn", this);
            return;
        }
        _source = texture;
        pixelsBaseArr = texture.GetPixels32();
        pixelsDrawArr = new Color32[pixelsBaseArr.Length];
        showTexture = new Texture2D(texture.width, texture.height)
        {
            name = texture.name + " (wave)",
            filterMode = texture.filterMode,
            wrapMode = texture.wrapMode,
        };
        _levels = new int[texture.width];
        Array.Fill(_levels, -1);
        waveImage.texture = showTexture;
        Wave();
    }

    protected override void Update() => Wave();

    // A copy of a running gauge shares its raw image's texture field, which holds the drawn copy:
    // the new gauge starts from the image's own texture instead.
    protected override void OnCloned(Component source)
    {
        var original = (RawImageWaterWave)source;
        var image = waveImage ?? GetComponent<RawImage>();
        if (original.showTexture != null && image != null && image.texture == original.showTexture) image.texture = original._source;
    }

    /// <summary>
    /// Draws the wave line for the current time. The amplitude shrinks as the level nears the
    /// top, so a full gauge shows the whole image whatever the amplitude. Nothing is rewritten
    /// (and nothing uploaded) when the line and colour are as last drawn.
    /// </summary>
    public void Wave()
    {
        if (showTexture == null || pixelsBaseArr == null || pixelsDrawArr == null || !showTexture.IsAlive()) return;
        int width = showTexture.width, height = showTexture.height;
        float time = (float)(World.Current?.Time ?? 0) * speed;
        float level = heightPercent;
        float amplitude = MathF.CopySign(Math.Clamp(1f - level, 0f, MathF.Abs(waveHeightParame)), waveHeightParame);
        bool changed = _drawnColor != defaultColor;
        int low = height, high = 0;
        for (int i = 0; i < width; i++)
        {
            float s = MathF.Sin(waveWidthParame * i / width + time);
            int row = (int)(Math.Clamp(level + amplitude * s, 0f, 1f) * height);
            if (row != _levels[i])
            {
                _levels[i] = row;
                changed = true;
            }
            low = Math.Min(low, row);
            high = Math.Max(high, row);
        }
        if (!changed) return;
        _drawnColor = defaultColor;

        // Rows under every column's line are the image's own, rows over all of them the colour:
        // only the band between is chosen pixel by pixel.
        var draw = pixelsDrawArr.AsSpan();
        var source = pixelsBaseArr.AsSpan();
        source[..(low * width)].CopyTo(draw);
        draw[(high * width)..].Fill(defaultColor);
        var levels = _levels.AsSpan(0, width);
        var color = defaultColor;
        for (int j = low; j < high; j++)
        {
            var to = draw.Slice(j * width, width);
            var from = source.Slice(j * width, width);
            for (int i = 0; i < to.Length; i++) to[i] = j < levels[i] ? from[i] : color;
        }
        showTexture.SetPixels32(pixelsDrawArr);
        showTexture.Apply();
    }

    protected override void OnDestroy()
    {
        // The raw image outlives the effect: give it its own texture back before the copy goes.
        if (waveImage != null && waveImage.IsAlive() && waveImage.texture == showTexture) waveImage.texture = _source;
        if (showTexture != null) DestroyImmediate(showTexture);
        showTexture = null;
    }
}
