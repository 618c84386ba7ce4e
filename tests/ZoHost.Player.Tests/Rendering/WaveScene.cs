using System.Numerics;
using ZoHost.Engine;

namespace ZoHost.Player.Tests;

/// <summary>
/// A water gauge filling a 64×64 screen over a black clear colour: a raw image of a red
/// point-sampled 64×64 texture, drawn one texel a pixel, with one wave across it (level 0.5,
/// amplitude 0.25) moving a quarter turn a second, blue above the line.
/// </summary>
public sealed class WaveScene : IDisposable
{
    public const int Size = 64;

    public readonly World world;
    public readonly RawImageWaterWave wave;
    public readonly RawImage image;

    public WaveScene()
    {
        EngineLog.ConsoleEnabled = false;
        world = new World(new AppSettings { screenWidth = Size, screenHeight = Size });
        world.DrawList.clearColor = Color.black;
        var canvas = new GameObject("Canvas", rect: true).AddComponent<Canvas>();
        var go = new GameObject("gauge", rect: true);
        go.transform.SetParent(canvas.transform, false);
        var rt = (RectTransform)go.transform;
        (rt.anchorMin, rt.anchorMax, rt.pivot, rt.sizeDelta) = (Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(Size, Size));
        var red = new Texture2D(Size, Size) { name = "red", filterMode = FilterMode.Point };
        red.SetPixels(Enumerable.Repeat(Color.red, Size * Size).ToArray());
        red.Apply();
        image = go.AddComponent<RawImage>();
        image.texture = red;
        wave = go.AddComponent<RawImageWaterWave>();
        (wave.heightPercent, wave.waveHeightParame, wave.waveWidthParame, wave.speed) = (0.5f, 0.25f, 2 * MathF.PI, MathF.PI / 2);
        wave.defaultColor = new Color32(0, 0, 255, 255);
        world.Tick(0);
    }

    public DrawList list => world.DrawList;

    /// <summary>The rows of the gauge's own texture under the line at column x: red ones from the bottom up.</summary>
    public int Level(int x)
    {
        var t = image.texture!;
        int y = 0;
        while (y < Size && t.GetPixel(x, y).b == 0) y++;
        return y;
    }

    public void Dispose() => world.Dispose();
}
