using ZoHost.Engine;
using ZoHost.Tests.Scripting;

namespace ZoHost.Tests.Widgets;

/// <summary>The water gauge: which rows of its raw image show the texture, frame by frame.</summary>
public sealed class RawImageWaterWaveTests : IDisposable
{
    private const int W = 4, H = 20;
    private static readonly Color32 Above = new(0, 0, 255, 128);

    private readonly ScriptedWorld _s = new();

    public void Dispose() => _s.Dispose();

    /// <summary>A texture whose every pixel differs: red counts columns, green rows.</summary>
    private static Texture2D Numbered()
    {
        var t = new Texture2D(W, H) { name = "liquid" };
        var pixels = new Color32[W * H];
        for (int j = 0; j < H; j++)
            for (int i = 0; i < W; i++)
                pixels[j * W + i] = new Color32((byte)(10 + i), (byte)(10 + j), 0, 255);
        t.SetPixels32(pixels);
        t.Apply();
        return t;
    }

    private (RawImageWaterWave wave, RawImage image, Texture2D source) Gauge(float height, float amplitude, float width = 0, float speed = 1)
    {
        var go = new GameObject("gauge", rect: true);
        var image = go.AddComponent<RawImage>();
        var source = Numbered();
        image.texture = source;
        var wave = go.AddComponent<RawImageWaterWave>();
        (wave.heightPercent, wave.waveHeightParame, wave.waveWidthParame, wave.speed, wave.defaultColor) = (height, amplitude, width, speed, Above);
        return (wave, image, source);
    }

    /// <summary>Per column, how many rows from the bottom show the texture's own pixels; every other row must be the colour above.</summary>
    private static int[] Filled(Texture2D shown, Texture2D source)
    {
        var seen = shown.GetPixels32();
        var own = source.GetPixels32();
        var filled = new int[W];
        for (int i = 0; i < W; i++)
        {
            int j = 0;
            while (j < H && seen[j * W + i] == own[j * W + i]) j++;
            filled[i] = j;
            for (int k = j; k < H; k++)
                Assert.True(seen[k * W + i] == Above, $"column {i}, row {k}: {seen[k * W + i]} is neither the texture's own pixel nor the colour above");
        }
        return filled;
    }

    [Theory]
    // A full gauge shows the whole image whatever the amplitude; an empty flat one only the colour above.
    [InlineData(1f, 0.1f, 0f, new[] { 20, 20, 20, 20 })]
    [InlineData(1f, 0.5f, 6.2831855f, new[] { 20, 20, 20, 20 })]
    [InlineData(1f, 1f, 3f, new[] { 20, 20, 20, 20 })]
    [InlineData(0f, 0f, 6.2831855f, new[] { 0, 0, 0, 0 })]
    [InlineData(0.52f, 0f, 6.2831855f, new[] { 10, 10, 10, 10 })]
    // One wave across the image at time 0: level, crest, level, trough.
    [InlineData(0.52f, 0.25f, 6.2831855f, new[] { 10, 15, 10, 5 })]
    // Close to the top the wave flattens, so it never dips below what is left to the top.
    [InlineData(0.92f, 0.25f, 6.2831855f, new[] { 18, 20, 18, 16 })]
    // Empty with an amplitude: crests still show above the bottom.
    [InlineData(0f, 0.25f, 6.2831855f, new[] { 0, 5, 0, 0 })]
    // A level that is not a number draws nothing rather than failing.
    [InlineData(float.NaN, 0.25f, 6.2831855f, new[] { 0, 0, 0, 0 })]
    public void The_texture_shows_up_to_the_water_line_of_each_column(float height, float amplitude, float width, int[] filled)
    {
        var (wave, image, source) = Gauge(height, amplitude, width);
        _s.World.Tick(0);
        Assert.Equal(filled, Filled(image.texture!, source));
        Assert.Same(wave.showTexture, image.texture);
    }

    [Fact]
    public void The_water_line_rises_and_falls_with_time()
    {
        // A quarter turn a second: up at 1 s, back at 2 s, down at 3 s.
        var (_, image, source) = Gauge(0.52f, 0.25f, 0, MathF.PI / 2);
        var levels = new List<int>();
        _s.World.Tick(0);
        for (int second = 0; second <= 3; second++)
        {
            if (second > 0) _s.Tick(10, 0.1f);
            levels.Add(Filled(image.texture!, source)[0]);
        }
        Assert.Equal(new[] { 10, 15, 10, 5 }, levels);
    }

    [Fact]
    public void Only_frames_that_move_the_line_rewrite_the_same_texture_once_each()
    {
        var (wave, image, source) = Gauge(0.52f, 0.25f, 6.2831855f, 2f);
        _s.World.Tick(0);
        var shown = image.texture!;
        Assert.NotSame(source, shown);
        int version = shown.version;
        var versions = new List<int>();
        for (int i = 0; i < 5; i++)
        {
            _s.Tick();
            versions.Add(shown.version - version);
        }
        Assert.Equal(new[] { 1, 2, 3, 4, 5 }, versions);

        // A still wave leaves the pixels alone; a script calling Wave itself adds nothing either.
        wave.speed = 0;
        _s.Tick();
        version = shown.version;
        _s.Lua["w"] = wave;
        _s.Run("w:Wave()");
        _s.Tick(3);
        Assert.Equal(version, shown.version);

        // A new level or colour is drawn in the next frame, once.
        wave.heightPercent = 0.3f;
        _s.Tick(3);
        Assert.Equal(version + 1, shown.version);
        wave.defaultColor = new Color32(1, 2, 3, 4);
        _s.Tick(3);
        Assert.Equal(version + 2, shown.version);
        Assert.Same(shown, image.texture);
        Assert.Equal(1, source.version);
    }

    [Fact]
    public void A_script_fills_the_gauge_and_redraws_it_at_once()
    {
        var (wave, image, source) = Gauge(0f, 0f);
        _s.World.Tick(0);
        _s.Lua["w"] = wave;
        _s.Run("w.heightPercent = 1 w:Wave() level = w.heightPercent");
        Assert.Equal(1.0, _s.Get("level"));
        Assert.Equal(new[] { H, H, H, H }, Filled(image.texture!, source));
    }

    [Fact]
    public void Destroying_the_gauge_gives_the_raw_image_its_texture_back()
    {
        var (wave, image, source) = Gauge(0.5f, 0.1f);
        _s.World.Tick(0);
        var shown = wave.showTexture!;
        EngineObject.DestroyImmediate(wave);
        Assert.Same(source, image.texture);
        Assert.False(shown.IsAlive());
    }

    [Fact]
    public void A_copy_of_a_running_gauge_starts_from_the_images_own_texture()
    {
        var (wave, image, source) = Gauge(0.3f, 0f);
        _s.World.Tick(0);
        var copy = GameObject.Instantiate(wave.gameObject);
        var copied = copy.GetComponent<RawImageWaterWave>()!;
        copied.heightPercent = 1;
        _s.World.Tick(0);
        Assert.NotSame(wave.showTexture, copied.showTexture);
        Assert.Equal(new[] { H, H, H, H }, Filled(copy.GetComponent<RawImage>()!.texture!, source));
        Assert.Equal(new[] { 6, 6, 6, 6 }, Filled(image.texture!, source));
    }

    [Fact]
    public void A_raw_image_without_a_texture_is_named_in_the_log_and_left_alone()
    {
        var go = new GameObject("empty gauge", rect: true);
        var image = go.AddComponent<RawImage>();
        var wave = go.AddComponent<RawImageWaterWave>();
        _s.Tick(2);
        Assert.Null(image.texture);
        Assert.Null(wave.showTexture);
        Assert.Contains(_s.Log.Messages(LogLevel.Error), m => m.Contains("'empty gauge'") && m.Contains("no texture"));
    }

    [Fact]
    public void A_template_sets_the_wave_and_its_colour_above()
    {
        var go = _s.Instantiate("""
            { "name": "Gauge", "rect": true, "components": [ { "type": "RawImage" },
              { "type": "RawImageWaterWave", "heightPercent": 0.25, "waveHeightParame": 0, "speed": 3, "defaultColor": [0, 0, 255, 128] } ] }
            """);
        var wave = go.GetComponent<RawImageWaterWave>()!;
        Assert.Equal((0.25f, 0f, 7f, 3f, Above), (wave.heightPercent, wave.waveHeightParame, wave.waveWidthParame, wave.speed, wave.defaultColor));
    }
}
