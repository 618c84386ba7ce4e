namespace ZoHost.Engine;

/// <summary>
/// The keys of one animated property: <see cref="path"/> is the child path from the animated
/// object ("" for the object itself), <see cref="property"/> names what is animated (for example
/// "localPosition.y" or "color.a", see <see cref="AnimatedProperties"/>). Keys are in time order.
/// Numbers follow the <see cref="curve"/> through the keys; step tracks (sprites, the active
/// state, or numbers authored "constant") hold each key's value until the next key.
/// </summary>
public sealed class AnimationTrack
{
    // A step key is reached this close before its time: frame times are sums of float steps,
    // and a frame that lands a hair short of a key must still show it.
    internal const float StepTolerance = 1e-5f;

    private readonly float[] _times;

    /// <summary>A track of numbers: interpolated along <paramref name="keys"/>, or held when <paramref name="step"/>.</summary>
    public AnimationTrack(string path, string property, AnimatedProperty target, CurveKey[] keys, bool step)
    {
        this.path = path;
        this.property = property;
        this.target = target;
        this.keys = keys;
        isStep = step;
        curve = new AnimationCurve(keys);
        _times = keys.Select(k => k.time).ToArray();
        sprites = Array.Empty<Sprite?>();
        spriteAssets = Array.Empty<AssetReference>();
    }

    /// <summary>A track of sprites shown one after another (an image's frame animation).</summary>
    public AnimationTrack(string path, float[] times, AssetReference[] spriteAssets, Sprite?[] sprites)
    {
        this.path = path;
        property = AnimatedProperties.NameOf(AnimatedProperty.Sprite);
        target = AnimatedProperty.Sprite;
        isStep = true;
        _times = times;
        keys = times.Select((t, i) => new CurveKey(t, i)).ToArray();
        curve = new AnimationCurve(keys);
        this.spriteAssets = spriteAssets;
        this.sprites = sprites;
    }

    public string path { get; }
    public string property { get; }
    public AnimatedProperty target { get; }

    /// <summary>The keys; a sprite track's values are the indices into <see cref="sprites"/>.</summary>
    public CurveKey[] keys { get; }

    public AnimationCurve curve { get; }

    public bool isStep { get; }

    /// <summary>A sprite track's sprites, one per key (null where the asset was not found).</summary>
    public Sprite?[] sprites { get; }

    /// <summary>The assets a sprite track's keys name, one per key.</summary>
    public AssetReference[] spriteAssets { get; }

    /// <summary>The time of the last key, 0 without keys.</summary>
    public float lastTime => _times.Length == 0 ? 0 : _times[^1];

    /// <summary>The value at <paramref name="time"/> seconds into the clip.</summary>
    public float Evaluate(float time) => isStep ? StepValue(time) : curve.Evaluate(time);

    /// <summary>The index of the key in force at <paramref name="time"/>: the last one reached, the first before any.</summary>
    public int KeyAt(float time)
    {
        var t = _times;
        int i = 0;
        while (i + 1 < t.Length && t[i + 1] <= time + StepTolerance) i++;
        return i;
    }

    private float StepValue(float time) => keys.Length == 0 ? 0 : keys[KeyAt(time)].value;

    /// <summary>The sprite a sprite track shows at <paramref name="time"/>.</summary>
    public Sprite? SpriteAt(float time) => sprites.Length == 0 ? null : sprites[KeyAt(time)];
}
