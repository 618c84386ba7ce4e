using BenchmarkDotNet.Attributes;
using ZoHost.Engine;

namespace ZoHost.Benchmarks.UI;

/// <summary>
/// One frame of a water gauge on a 256 × 256 raw image (level stepping between 0.52 and 0.5,
/// seven radians across): the line moves every call, so every call rewrites the pixels. With
/// amplitude 0.1 (the default) the wave's band is a fifth of the rows, with 0.5 all of them.
/// The baseline is the plain loop: the same line per column, then every pixel chosen and
/// written into an array; the gauge's frame also copies the array into its texture and raises
/// its version.
/// </summary>
[MemoryDiagnoser]
public class WaterWaveBenchmarks
{
    private const int Size = 256;

    [Params(0.1f, 0.5f)]
    public float Amplitude;

    private World _world = null!;
    private RawImageWaterWave _wave = null!;
    private Color32[] _source = null!, _target = null!;
    private int[] _levels = null!;
    private int _step;

    [GlobalSetup]
    public void Setup()
    {
        EngineLog.ConsoleEnabled = false;
        _world = new World();
        var go = new GameObject("gauge", rect: true);
        var texture = new Texture2D(Size, Size) { name = "liquid" };
        _source = new Color32[Size * Size];
        for (int p = 0; p < _source.Length; p++) _source[p] = new Color32((byte)p, (byte)(p >> 8), 200, 255);
        texture.SetPixels32(_source);
        texture.Apply();
        go.AddComponent<RawImage>().texture = texture;
        _wave = go.AddComponent<RawImageWaterWave>();
        _wave.waveHeightParame = Amplitude;
        _world.Tick(0.1f);
        _target = new Color32[Size * Size];
        _levels = new int[Size];
        int version = _wave.showTexture!.version;
        Frame();
        Frame();
        if (_wave.showTexture.version != version + 2) throw new InvalidOperationException("the gauge did not redraw each frame");
    }

    [GlobalCleanup]
    public void Cleanup() => _world.Dispose();

    private float NextLevel() => (_step++ & 1) == 0 ? 0.52f : 0.5f;

    [Benchmark(Baseline = true)]
    public int PlainLoop()
    {
        float level = NextLevel(), amplitude = _wave.waveHeightParame, width = _wave.waveWidthParame;
        float time = (float)_world.Time * _wave.speed;
        var color = _wave.defaultColor;
        for (int i = 0; i < Size; i++)
            _levels[i] = (int)(Math.Clamp(level + amplitude * MathF.Sin(width * i / Size + time), 0f, 1f) * Size);
        for (int j = 0; j < Size; j++)
            for (int i = 0; i < Size; i++)
                _target[j * Size + i] = j < _levels[i] ? _source[j * Size + i] : color;
        return _target[Size * Size / 2].r;
    }

    [Benchmark]
    public int Frame()
    {
        _wave.heightPercent = NextLevel();
        _wave.Wave();
        return _wave.showTexture!.version;
    }
}
