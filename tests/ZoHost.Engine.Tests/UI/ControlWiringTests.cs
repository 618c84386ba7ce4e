/*
 * Drives controls through scripted input, one frame at a time, and checks what reaches their text,
 * focus and position. Box and Field build the controls under the scene's canvas. The Frame
 * overloads both pass through Feed, which hands the world one frame of pointer, buttons, keys and
 * typed text and then ticks it. A click therefore takes separate frames for hovering, pressing and
 * releasing.
 */
using System.Numerics;
using ZoHost.Engine.Tests.Texts;

namespace ZoHost.Engine.Tests.UI;

/// <summary>Input fields and scroll views working with the event system, selection and scrollbars.</summary>
public sealed class ControlWiringTests : IDisposable
{
    private readonly TextScene _scene = new();

    public ControlWiringTests() => EngineLog.ConsoleEnabled = false;

    public void Dispose() => _scene.Dispose();

    /// <summary>
    /// With anchors and pivot at zero, x and y place the lower left corner from the parent's lower
    /// left corner, and w and h are the size itself. Without a parent the box goes on the canvas.
    /// </summary>
    private RectTransform Box(string name, float x, float y, float w, float h, Transform? parent = null)
    {
        var go = new GameObject(name, rect: true);
        go.transform.SetParent(parent ?? _scene.canvas.transform, false);
        var rt = (RectTransform)go.transform;
        rt.anchorMin = rt.anchorMax = rt.pivot = Vector2.Zero;
        rt.anchoredPosition = new Vector2(x, y);
        rt.sizeDelta = new Vector2(w, h);
        return rt;
    }

    private InputField Field(string name, float y, List<string> submits)
    {
        // Fields are 30 high: one at y 100 covers 100 to 130, so the pointer at (50, 115) hits it
        // and misses one at y 40.
        var rt = Box(name, 0, y, 300, 30);
        rt.gameObject.AddComponent<Image>();
        var text = Box("Text", 0, 0, 300, 30, rt).gameObject.AddComponent<Text>();
        text.font = _scene.font;
        text.fontSize = 20;
        var field = rt.gameObject.AddComponent<InputField>();
        field.textComponent = text;
        field.onSubmit.AddListener(submits.Add);
        return field;
    }

    private void Frame(Vector2 at, int buttons = 0, string typed = "", params string[] keys) => Feed(at, buttons, typed, keys);

    /// <summary>
    /// Lets typed text and keys follow the position directly, with no button held.
    /// </summary>
    private void Frame(Vector2 at, string typed, params string[] keys) => Feed(at, 0, typed, keys);

    private void Feed(Vector2 at, int buttons, string typed, string[] keys)
    {
        // The input has to be fed before the tick that is to read it.
        _scene.world.Input.Feed(at, buttons, keys, default, typed);
        _scene.world.Tick(1f / 60);
    }

    [Fact]
    public void A_click_focuses_a_field_tab_moves_on_and_return_submits_once()
    {
        var submits = new List<string>();
        var a = Field("A", 100, submits);
        var b = Field("B", 40, submits);
        Frame(new Vector2(50, 115));
        Frame(new Vector2(50, 115), 1);
        Frame(new Vector2(50, 115));
        Assert.True(a.isFocused);
        Frame(new Vector2(50, 115), typed: "hi");
        Frame(new Vector2(50, 115), keys: "tab");
        Frame(new Vector2(50, 115));
        Assert.False(a.isFocused);
        Assert.True(b.isFocused);
        // The pointer still rests over A, so this text reaching B shows that typing follows the
        // focus and not the pointer.
        Frame(new Vector2(50, 115), typed: "yo");
        // Return arrives both as a typed line break and as a key. It must submit once and leave no
        // break in the text.
        Frame(new Vector2(50, 115), "\n", "return");
        Frame(new Vector2(50, 115));
        Assert.Equal(("hi", "yo"), (a.text, b.text));
        Assert.Equal(new[] { "yo" }, submits);
        Assert.False(b.isFocused);
    }

    [Fact]
    public void A_canvas_group_that_takes_input_away_ends_the_editing()
    {
        var field = Field("A", 100, new List<string>());
        Frame(new Vector2(50, 115));
        Frame(new Vector2(50, 115), 1);
        Frame(new Vector2(50, 115));
        Assert.True(field.isFocused);
        // The group sits on the canvas above the field, whose own settings stay as they are; the
        // next frame ends the editing.
        _scene.canvas.gameObject.AddComponent<CanvasGroup>().interactable = false;
        Frame(new Vector2(50, 115));
        Assert.False(field.isFocused);
    }

    [Fact]
    public void A_scroll_views_scrollbar_shows_its_position_and_moves_its_content()
    {
        var view = Box("View", 0, 0, 100, 100);
        view.gameObject.AddComponent<Image>();
        var content = Box("Content", 0, 0, 100, 400, view);
        content.pivot = new Vector2(0, 1);
        content.anchorMin = content.anchorMax = new Vector2(0, 1);
        content.anchoredPosition = Vector2.Zero;
        var bar = Box("Bar", 100, 0, 10, 100).gameObject.AddComponent<Scrollbar>();
        bar.direction = Scrollbar.Direction.BottomToTop;
        var scroll = view.gameObject.AddComponent<ScrollRect>();
        // Kept disabled while it is wired, so that it is enabled with its content and scrollbar
        // already set.
        scroll.enabled = false;
        scroll.content = content;
        scroll.horizontal = false;
        scroll.verticalScrollbar = bar;
        scroll.enabled = true;
        Frame(Vector2.Zero);
        // The view shows 100 of 400 units, hence a size of 0.25, and the value 1 stands for the
        // top.
        Assert.Equal(0.25f, bar.size, 3);
        Assert.Equal(1f, bar.value, 3);

        bar.value = 0;
        Assert.Equal(0f, scroll.verticalNormalizedPosition, 3);
        // At the bottom the content has moved up by what does not fit: 400 - 100 = 300. No frame
        // is needed in this direction.
        Assert.Equal(300f, content.anchoredPosition.Y, 2);

        scroll.verticalNormalizedPosition = 0.5f;
        Frame(Vector2.Zero);
        Assert.Equal(0.5f, bar.value, 3);
    }
}
