/*
 * Checks how UnderLine fits an underline to a text, either by filling a second text with
 * underscores or by resizing a line image. `Label` and `Box` build the objects, and `Underscored`
 * joins a text to its underline and calls `SetURLUnderLine` directly, so most results can be read
 * without a tick. Bodies made of underscores keep the arithmetic simple: at equal font sizes the
 * expected count is the number of characters in the widest line shown. Other tests let a frame or
 * the instantiation of a template do the update instead.
 */
using System.Numerics;
using ZoHost.Engine;

namespace ZoHost.Tests.Widgets;

/// <summary>An underline sized to the lines its text shows.</summary>
public sealed class UnderLineTests : IDisposable
{
    /// <summary>
    /// Read once for the class and shared by its tests. The path must exist on the machine, or none
    /// of them can run.
    /// </summary>
    private static readonly byte[] DejaVu = File.ReadAllBytes("/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf");

    private readonly World _world = new(new AppSettings());
    private readonly LogCapture _log = EngineLog.Capture();
    private readonly Font _font = new("DejaVuSans", DejaVu);
    /// <summary>
    /// Field initialisers run in the order they are written, so this canvas is created after the
    /// World above. Keep that order.
    /// </summary>
    private readonly Canvas _canvas = new GameObject("Canvas", rect: true).AddComponent<Canvas>();

    // Templates name the host's components; run alone, no other test has registered them.
    public UnderLineTests() => HostComponents.RegisterAll();

    public void Dispose()
    {
        _log.Dispose();
        _world.Dispose();
    }

    private GameObject Box(string name, float width, float height)
    {
        var go = new GameObject(name, rect: true);
        go.transform.SetParent(_canvas.transform, false);
        ((RectTransform)go.transform).sizeDelta = new Vector2(width, height);
        return go;
    }

    /// <summary>
    /// The default width of 600 keeps the short test strings on one line; a test that wants
    /// wrapping passes a smaller width.
    /// </summary>
    private Text Label(string name, string text, int size, float width = 600, float height = 200)
    {
        var t = Box(name, width, height).AddComponent<Text>();
        (t.font, t.fontSize, t.text) = (_font, size, text);
        return t;
    }

    /// <summary>A text and its underline of underscores (both at <paramref name="size"/> unless the text's own is given).</summary>
    private (Text body, Text line) Underscored(string body, int size, int bodySize = 0, float width = 600)
    {
        var text = Label("link", body, bodySize > 0 ? bodySize : size, width);
        var line = Label("underline", "", size);
        var under = text.gameObject.AddComponent<UnderLine>();
        under.URL_UderLine = line.gameObject;
        // Type 0 selects the underscore form. The target is assigned first, because without it the
        // call only logs an error.
        under.SetURLUnderLine(0);
        return (text, line);
    }

    [Theory]
    [InlineData("____", 4)]
    [InlineData("_", 1)]
    [InlineData("", 1)]
    // Several lines: as wide as the widest.
    [InlineData("___\n______\n__", 6)]
    [InlineData("_____\n_", 5)]
    public void Underscores_span_the_widest_line_of_the_text(string body, int count)
    {
        // The empty body still expects one underscore, so the count does not drop to zero.
        var (_, line) = Underscored(body, 20);
        Assert.Equal(new string('_', count), line.text);
    }

    [Fact]
    public void A_text_that_changes_later_as_a_language_switch_changes_it_is_underlined_anew_by_the_end_of_the_frame()
    {
        var (body, line) = Underscored("__", 20);
        _world.Tick(0.1f);
        Assert.Equal("__", line.text);
        // Only the text changes here and nothing calls `SetURLUnderLine`, so the new underline has
        // to come from the tick.
        body.text = "_____";
        _world.Tick(0.1f);
        Assert.Equal("_____", line.text);
        // Errors about the unset target are let through, since `Underscored` adds the component
        // before it assigns the target. Any other error fails the test.
        Assert.DoesNotContain(_log.Messages(LogLevel.Error), m => !m.Contains("URL_UderLine is not set"));
    }

    [Fact]
    public void A_wrapped_text_is_underlined_as_wide_as_it_shows()
    {
        var one = Label("one", "_", 20).preferredWidth;
        // Two words of five that only fit one to a line.
        var (body, line) = Underscored("_____ _____", 20, width: one * 7);
        // The preferred width is that of the unwrapped text, over ten underscores. An underline
        // measured from it would be too long; the expected five come from the wrapped lines.
        Assert.True(body.preferredWidth > one * 10);
        Assert.Equal("_____", line.text);
    }

    [Theory]
    // At half the size an underscore is half as wide: 5 of them are 2.5 underlines, 7 are 3.5.
    [InlineData(5, "__")]
    [InlineData(7, "____")]
    public void Half_an_underscore_rounds_to_the_even_count(int smallUnderscores, string expected)
    {
        float big = Label("big", "_", 20).preferredWidth, small = Label("small", "_", 10).preferredWidth;
        // A precondition for the cases above: only an exact ratio of two makes the quotients
        // exactly 2.5 and 3.5. Rounding to even then gives 2 and 4, where rounding halves up would
        // give 3 and 4.
        Assert.Equal(big, 2 * small);
        var (_, line) = Underscored(new string('_', smallUnderscores), 20, bodySize: 10);
        Assert.Equal(expected, line.text);
    }

    [Fact]
    public void A_line_image_takes_the_width_of_the_widest_line_and_keeps_its_height()
    {
        var text = Label("link", "__\n____", 20);
        var image = Box("bar", 3, 2);
        image.AddComponent<Image>();
        var under = text.gameObject.AddComponent<UnderLine>();
        (under.Line_Image, under.Type) = (image, 1);
        // Type 1 resizes the image: four underscores wide from the second line, while the height
        // stays at the 2 given to `Box`.
        under.SetURLUnderLine(1);
        var rect = ((RectTransform)image.transform).rect;
        Assert.Equal((4 * Label("one", "_", 20).preferredWidth, 2f), (rect.width, rect.height));
    }

    [Fact]
    public void A_template_underlines_its_text_when_it_is_made_and_other_types_do_nothing()
    {
        // Templates name host components, known once registered (not only after another test did it).
        HostComponents.RegisterAll();
        var template = ObjectFile.Parse("""
            { "name": "Link", "rect": true, "children": [
              { "name": "Text", "rect": true, "components": [ { "type": "Text", "text": "___\n___" },
                { "type": "UnderLine", "URL_UderLine": { "ref": "Link/Line" }, "Type": 0 } ] },
              { "name": "Line", "rect": true, "components": [ { "type": "Text", "text": "x" } ] },
              { "name": "Other", "rect": true, "components": [ { "type": "Text", "text": "___" },
                { "type": "UnderLine", "URL_UderLine": { "ref": "Link/Line" }, "Type": 2 } ] } ] }
            """, "Link.json")[0];
        // The font and size are set on the template before it is copied, so the copy already has
        // them when its underline is measured.
        foreach (var t in template.GetComponentsInChildren<Text>()) (t.font, t.fontSize) = (_font, 20);
        var copy = GameObject.Instantiate(template);
        // The underline started as "x" and no tick has run, so the three underscores must have
        // been written during `Instantiate`.
        Assert.Equal("___", copy.transform.Find("Line")!.GetComponent<Text>()!.text);
    }

    [Fact]
    public void A_missing_underline_object_is_named_in_the_log()
    {
        var text = Label("link", "___", 20);
        text.gameObject.AddComponent<UnderLine>().SetURLUnderLine(0);
        Assert.Contains(_log.Messages(LogLevel.Error), m => m.Contains("UnderLine on 'link'") && m.Contains("URL_UderLine is not set"));
    }
}
