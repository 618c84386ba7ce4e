/*
 * Checks the size a ContentSizeFitter gives its rectangle, on a plain layout element, a column of
 * wrapped texts, a single text and a grid. Each test builds its objects in an 800 × 600 UIScene,
 * calls Frame() to run the layout, and only then reads sizes. xUnit creates a new instance of the
 * class for each test case, so scenes are not shared, while the font bytes are static and read
 * once.
 */
using System.Numerics;
using ZoHost.Engine.Tests.Texts;

namespace ZoHost.Engine.Tests.UI;

using static LayoutScene;
using FitMode = ContentSizeFitter.FitMode;

/// <summary>Rectangles sized to their content: per axis unconstrained, minimum or preferred.</summary>
public sealed class ContentSizeFitterTests : IDisposable
{
    private static readonly byte[] DejaVu = File.ReadAllBytes(TextScene.DejaVuPath);
    private readonly UIScene _ui = new(800, 600);

    public void Dispose() => _ui.Dispose();

    /// <summary>
    /// The box starts at 10 × 10, which is neither its minimum (30 × 20) nor its preferred size (80
    /// × 60), so a 10 in the expected size shows an axis the fitter left alone. PreferredSize
    /// across with MinSize down gives 80 × 20.
    /// </summary>
    public static TheoryData<FitMode, FitMode, Vector2> Modes => new()
    {
        { FitMode.Unconstrained, FitMode.Unconstrained, new(10, 10) },
        { FitMode.MinSize, FitMode.Unconstrained, new(30, 10) },
        { FitMode.PreferredSize, FitMode.MinSize, new(80, 20) },
        { FitMode.Unconstrained, FitMode.PreferredSize, new(10, 60) },
    };

    [Theory]
    [MemberData(nameof(Modes))]
    public void Each_axis_takes_the_size_its_mode_names(FitMode horizontal, FitMode vertical, Vector2 size)
    {
        var box = _ui.Box("Box", 0, 0, 10, 10);
        var e = box.gameObject.AddComponent<LayoutElement>();
        (e.minWidth, e.preferredWidth, e.minHeight, e.preferredHeight) = (30, 80, 20, 60);
        var fitter = box.gameObject.AddComponent<ContentSizeFitter>();
        fitter.horizontalFit = horizontal;
        fitter.verticalFit = vertical;
        _ui.Frame();

        Assert.Equal(size, box.rect.size);
    }

    [Fact]
    public void A_column_of_texts_is_as_tall_as_its_texts_wrapped_to_its_width()
    {
        var font = new Font("DejaVuSans", DejaVu);
        var column = Group<VerticalLayoutGroup>(_ui, 300, 10);
        column.padding = new RectOffset(0, 0, 10, 10);
        column.spacing = 4;
        column.childForceExpandHeight = false;
        column.gameObject.AddComponent<ContentSizeFitter>().verticalFit = FitMode.PreferredSize;
        string[] lines = ["One line", "A longer text that does not fit on one line of three hundred units and wraps onto more lines", "Three"];
        var texts = lines.Select(s =>
        {
            var t = _ui.Add<Text>("Text", 0, 0, 10, 10, column.transform);
            (t.font, t.fontSize, t.text) = (font, 20, s);
            return t;
        }).ToArray();
        _ui.Frame();

        // Wrapped at the column's width, set before the heights were asked for.
        Assert.All(texts, t => Assert.Equal(300, Size(t).X));
        // Guards the test itself: the second text must really wrap, or the height checks below
        // would only cover single lines.
        Assert.True(texts[1].preferredHeight > 2 * texts[0].preferredHeight);
        Assert.Equal(texts.Select(t => t.preferredHeight).ToArray(), texts.Select(t => Size(t).Y).ToArray());
        // The 20 is the top and bottom padding of 10 each, and 2 * 4 the two gaps between three
        // texts.
        Assert.Equal(20 + 2 * 4 + texts.Sum(t => t.preferredHeight), Size(column).Y, 3);

        // A longer text makes the column taller the next frame.
        float before = Size(column).Y;
        texts[2].text = "Three, now long enough to need a second line in a column of three hundred";
        _ui.Frame();
        // The first text is still one line high, which was also the height of "Three", so
        // subtracting it leaves just the growth of the third text.
        Assert.Equal(before + texts[2].preferredHeight - texts[0].preferredHeight, Size(column).Y, 3);
    }

    [Fact]
    public void A_text_fits_itself_to_its_preferred_width()
    {
        var text = _ui.Add<Text>("Text", 0, 0, 10, 10);
        (text.font, text.fontSize, text.text, text.horizontalOverflow) = (new Font("DejaVuSans", DejaVu), 20, "Hello", HorizontalWrapMode.Overflow);
        text.gameObject.AddComponent<ContentSizeFitter>().horizontalFit = FitMode.PreferredSize;
        _ui.Frame();
        float oneWord = Size(text).X;

        text.text = "Hello Hello";
        _ui.Frame();

        // The rectangle starts 10 wide, so a width above 20 shows that the first frame already
        // resized it.
        Assert.True(oneWord > 20);
        Assert.Equal(text.preferredWidth, Size(text).X);
        // Two words and the space between them are wider than twice one word.
        Assert.True(Size(text).X > 2 * oneWord);
    }

    [Fact]
    public void A_grid_fits_its_columns_and_rows()
    {
        var grid = Group<GridLayoutGroup>(_ui, 10, 10);
        grid.cellSize = new(100, 50);
        grid.spacing = new(10, 5);
        grid.constraint = GridLayoutGroup.Constraint.FixedColumnCount;
        grid.constraintCount = 3;
        var fitter = grid.gameObject.AddComponent<ContentSizeFitter>();
        fitter.horizontalFit = fitter.verticalFit = FitMode.PreferredSize;
        for (int i = 0; i < 5; i++) _ui.Box("Cell", 0, 0, 20, 20, grid.transform);
        _ui.Frame();

        // Five cells in three columns need two rows. Each cell counts with its gap and the last
        // gap is taken off, giving 320 × 105.
        Assert.Equal(new Vector2(3 * 110 - 10, 2 * 55 - 5), Size(grid));
    }
}
