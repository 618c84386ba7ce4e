using System.Numerics;
using ZoHost.Engine;
using static ZoHost.Benchmarks.UIBox;

namespace ZoHost.SpriteBatchBench;

/// <summary>
/// A world whose one canvas holds 2,000 graphics: 1,000 rows of a sliced image from one atlas
/// and a label of 20 characters in DejaVu Sans, spread over the 1280×720 screen as the
/// quad scene's rows are. Built and ticked twice, so its meshes and glyphs are in place.
/// <see cref="ChangeTenth"/> recolours a tenth of the graphics, a different tenth each call.
/// </summary>
public sealed class CanvasScene : IDisposable
{
    public const int Rows = 1000;
    public const string FontPath = "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf";

    // Icons and labels in row order, so every tenth graphic is icons and labels alike.
    private readonly Graphic[] _graphics = new Graphic[Rows * 2];
    private int _changes;

    public CanvasScene()
    {
        World = new World(new AppSettings { screenWidth = QuadScene.Width, screenHeight = QuadScene.Height });
        var canvas = new GameObject("Canvas", rect: true).AddComponent<Canvas>();
        var atlas = Atlas();
        var button = Sprite.Create(atlas, new Rect(0, 0, 32, 32), new Vector2(0.5f, 0.5f), 100, new Vector4(8, 8, 8, 8));
        var font = new Font("DejaVuSans", File.ReadAllBytes(FontPath));
        for (int i = 0; i < Rows; i++)
        {
            int column = i / 60, line = i % 60;
            var row = Box("row", canvas.transform, column * 75 % (QuadScene.Width - 180), QuadScene.Height - 12 - line * 12, 160, 12);
            var icon = Box("icon", row, 0, 0, 24, 12).gameObject.AddComponent<Image>();
            icon.sprite = button;
            icon.type = Image.Type.Sliced;
            var label = Box("label", row, 18, 0, 142, 12).gameObject.AddComponent<Text>();
            label.font = font;
            label.fontSize = 9;
            label.horizontalOverflow = HorizontalWrapMode.Overflow;
            label.verticalOverflow = VerticalWrapMode.Overflow;
            label.text = $"Row {i:0000}: gold x{i % 97 * 13,3}";
            _graphics[2 * i] = icon;
            _graphics[2 * i + 1] = label;
        }
        World.Tick(1f / 60);
        World.Tick(1f / 60);
    }

    public World World { get; }

    /// <summary>
    /// Gives 200 of the 2,000 graphics a new colour: those whose index ends in the digit this
    /// call's turn names, so ten calls cover every graphic; each graphic alternates between a
    /// grey and white.
    /// </summary>
    public void ChangeTenth()
    {
        int turn = _changes % 10;
        var tint = _changes / 10 % 2 == 0 ? Color.gray : Color.white;
        for (int i = turn; i < _graphics.Length; i += 10) _graphics[i].color = tint;
        _changes++;
    }

    public void Dispose() => World.Dispose();

    /// <summary>A 64×64 atlas whose bottom-left 32×32 cell is a framed button face.</summary>
    private static Texture2D Atlas()
    {
        var t = new Texture2D(64, 64) { name = "atlas" };
        var colors = new Color[64 * 64];
        for (int y = 0; y < 64; y++)
            for (int x = 0; x < 64; x++)
            {
                bool cell = x < 32 && y < 32;
                bool frame = cell && (x < 3 || x > 28 || y < 3 || y > 28);
                colors[y * 64 + x] = !cell ? Color.clear : frame ? new Color(0.9f, 0.6f, 0.2f, 1) : new Color(0.2f, 0.3f, 0.5f, 0.8f);
            }
        t.SetPixels(colors);
        t.Apply();
        return t;
    }
}
