/*
 * Checks how a button shows its state on its target graphic: by a fading colour tint, by swapping
 * sprites, or not at all. The constructor puts one grey image with a button in a UI scene and
 * gives each state a distinct tint. Tests then drive a pointer, whose calls also advance frames,
 * and read the image's colour or sprite. The last test instead loads controls from JSON to see
 * which graphic they pick as their target.
 */
using System.Numerics;

namespace ZoHost.Engine.Tests.UI.Controls;

public sealed class SelectableTransitionTests : IDisposable
{
    private static readonly Color Highlighted = new(1, 0, 0);
    private static readonly Color Pressed = new(0, 1, 0);
    private static readonly Color Disabled = new(0, 0, 1, 0.5f);

    private readonly UIScene _ui = new();
    private readonly Pointer _pointer;
    private readonly Image _image;
    private readonly Button _button;

    public SelectableTransitionTests()
    {
        // A frame of 0.05 s is half the 0.1 s fade set below. A change of state therefore needs
        // three pointer calls to settle: one starts the fade, one brings it half way and one ends
        // it. That is why calls come in threes in these tests.
        _pointer = new Pointer(_ui) { dt = 0.05f };
        _image = _ui.Add<Image>("Button", 100, 100, 200, 50);
        _image.color = new Color(0.5f, 0.5f, 0.5f);
        _button = _image.gameObject.AddComponent<Button>();
        _button.targetGraphic = _image;
        var colors = ColorBlock.defaultColorBlock;
        colors.highlightedColor = Highlighted;
        colors.pressedColor = Pressed;
        // White leaves the graphic's own colour as it is, so a selected button looks the same as a
        // normal one.
        colors.selectedColor = Color.white;
        colors.disabledColor = Disabled;
        colors.fadeDuration = 0.1f;
        _button.colors = colors;
        _ui.Frame();
    }

    public void Dispose() => _ui.Dispose();

    /// <summary>
    /// The expected colour for a tint: the image's own grey times the tint, so red gives (0.5, 0,
    /// 0).
    /// </summary>
    private Color Untinted(Color tint) => new Color(0.5f, 0.5f, 0.5f) * tint;

    [Fact]
    public void AColourTintFadesOverItsDurationAndMultipliesTheGraphicsOwnColour()
    {
        _pointer.MoveTo(150, 120);                      // enter: the fade starts
        Assert.Equal(Untinted(Color.white), _image.color);
        _pointer.MoveTo(151, 120);                      // half way
        var half = _image.color;
        // Half way from white to red the tint is (1, 0.5, 0.5); times the grey 0.5 that gives 0.5
        // red and 0.25 green.
        Assert.Equal(0.5f, half.r, 4);
        Assert.Equal(0.25f, half.g, 4);
        _pointer.MoveTo(152, 120);
        Assert.Equal(Untinted(Highlighted), _image.color);

        _pointer.Press().Press().Press();
        Assert.Equal(Untinted(Pressed), _image.color);
        _pointer.Release().Release().Release();         // released and selected by the press
        Assert.Equal(Untinted(Color.white), _image.color);
    }

    [Fact]
    public void AControlIsDisabledByItsOwnSwitchAndByACanvasGroupAbove()
    {
        _button.interactable = false;
        // The point (0, 0) lies outside the button, so hovering plays no part in the colour.
        _pointer.MoveTo(0, 0).MoveTo(0, 0).MoveTo(0, 0);
        Assert.Equal(Untinted(Disabled), _image.color);
        Assert.False(_button.IsInteractable());

        _button.interactable = true;
        _pointer.MoveTo(0, 0).MoveTo(0, 0).MoveTo(0, 0);
        Assert.Equal(Untinted(Color.white), _image.color);

        var group = _ui.root.gameObject.AddComponent<CanvasGroup>();
        // The button's own switch stays on here; the group on the root alone makes it not
        // interactable.
        group.interactable = false;
        _pointer.MoveTo(0, 0).MoveTo(0, 0).MoveTo(0, 0);
        Assert.False(_button.IsInteractable());
        Assert.Equal(Untinted(Disabled), _image.color);

        int clicks = 0;
        _button.onClick.AddListener(() => clicks++);
        _pointer.Click(150, 120);
        Assert.Equal(0, clicks);
        group.interactable = true;
        // The same click now counts, and the total of 1 also shows that the earlier one was
        // dropped rather than delayed.
        _pointer.Click(150, 120);
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void AColourSetFromOutsideBecomesTheUntintedColour()
    {
        _pointer.MoveTo(150, 120).MoveTo(150, 120).MoveTo(150, 120);
        // Set while the highlight tint is fully on. When the pointer leaves, the tint returns to
        // white and must give back exactly this colour, not the grey from the constructor.
        _image.color = new Color(1, 1, 1, 0.5f);
        _pointer.MoveTo(0, 0).MoveTo(0, 0).MoveTo(0, 0);
        Assert.Equal(new Color(1, 1, 1, 0.5f), _image.color);
    }

    [Fact]
    public void AColourSetFromOutsideDuringAFadeIsTintedNotOverwritten()
    {
        _pointer.MoveTo(150, 120);                      // enter: the fade starts
        _image.color = new Color(1, 1, 1, 0.5f);        // a script's colour, half way
        _pointer.MoveTo(151, 120).MoveTo(152, 120).MoveTo(152, 120);
        // The running fade takes the new colour as its base and ends at (1, 0, 0, 0.5), keeping
        // the script's alpha.
        Assert.Equal(new Color(1, 1, 1, 0.5f) * Highlighted, _image.color);
        _pointer.MoveTo(0, 0).MoveTo(0, 0).MoveTo(0, 0);
        Assert.Equal(new Color(1, 1, 1, 0.5f), _image.color);
    }

    [Fact]
    public void ASpriteSwapShowsEachStatesSpriteAndTheOwnSpriteWhenNormal()
    {
        Sprite Make(string n) => Sprite.Create(UIScene.Texture(n), new Rect(0, 0, 64, 64), new Vector2(0.5f, 0.5f));
        var own = Make("own");
        // The selected sprite is left unset on purpose of the third sample, where the image falls
        // back to its own sprite.
        var state = new SpriteState { highlightedSprite = Make("hi"), pressedSprite = Make("down") };
        _image.sprite = own;
        _button.transition = Selectable.Transition.SpriteSwap;
        _button.spriteState = state;

        var seen = new List<Sprite?>();
        // One frame per step is enough here, since a sprite changes at once and does not fade.
        _pointer.MoveTo(150, 120);
        seen.Add(_image.sprite);
        _pointer.Press();
        seen.Add(_image.sprite);
        _pointer.Release().MoveTo(0, 0);
        seen.Add(_image.sprite);   // selected, and the state has no selected sprite
        // Clicks well away from the button, which covers 100–300 by 100–150, so the last sample is
        // taken with the pointer elsewhere.
        _pointer.Click(600, 500);
        seen.Add(_image.sprite);

        Assert.Equal(new[] { state.highlightedSprite, state.pressedSprite, own, own }, seen);
    }

    [Fact]
    public void NoTransitionLeavesTheGraphicAlone()
    {
        _button.transition = Selectable.Transition.None;
        _pointer.MoveTo(150, 120).Press().MoveTo(150, 120).MoveTo(150, 120);
        // Hovered and pressed for several frames, the image still has the grey from the
        // constructor.
        Assert.Equal(new Color(0.5f, 0.5f, 0.5f), _image.color);
    }

    // A control authored without a target graphic takes the one on its own object; one authored
    // with another object's graphic keeps it, and one on an object without a graphic has none.
    [Theory]
    [InlineData("Button", "", "Root/Control")]
    [InlineData("Toggle", "", "Root/Control")]
    [InlineData("Button", ", \"targetGraphic\": { \"ref\": \"Root/Other\", \"component\": \"Image\" }", "Root/Other")]
    public void AControlAuthoredWithoutATargetGraphicTintsTheGraphicOnItsOwnObject(string type, string target, string tinted)
    {
        // With two dollar signs, single braces are plain JSON and only double ones insert a value.
        // The target text brings its own leading comma, so an empty one still leaves valid JSON.
        var json = $$"""
            { "name": "Root", "rect": true, "components": [ { "type": "Canvas" } ],
              "children": [
                { "name": "Control", "rectTransform": { "anchorMin": [0, 0], "anchorMax": [0, 0], "pivot": [0, 0], "sizeDelta": [100, 50], "anchoredPosition": [400, 100] },
                  "components": [ { "type": "Image", "color": "#808080FF" }, { "type": "{{type}}"{{target}} } ] },
                { "name": "Other", "rectTransform": { "anchorMin": [0, 0], "anchorMax": [0, 0], "sizeDelta": [10, 10] },
                  "components": [ { "type": "Image", "color": "#808080FF", "raycastTarget": false } ] } ] }
            """;
        // Switches off the fixture's own canvas, leaving the loaded window to receive the pointer.
        _ui.canvas.gameObject.SetActive(false);
        var window = GameObject.Instantiate(ObjectFile.Parse(json, "Window.json")[0]);
        var control = window.transform.Find("Control")!.GetComponent<Selectable>()!;
        // The lookup starts at the root itself, so its name is cut off: "Root/Other" becomes
        // "Other".
        var image = window.transform.Find(tinted["Root/".Length..])!.GetComponent<Image>()!;
        Assert.Same(image, control.targetGraphic);
        var untinted = image.color;

        // The point lies on Control (400–500 by 100–150) in every case, even when the tint is
        // expected on Other. The repeated presses give the fade time to finish.
        _pointer.MoveTo(420, 120).MoveTo(420, 120).Press().Press().Press();
        Assert.Equal(untinted * ColorBlock.defaultColorBlock.pressedColor, image.color);

        // Added by code to an object that already has a graphic: the same.
        var added = new GameObject("Added", rect: true);
        var addedImage = added.AddComponent<Image>();
        // The image has to be there before the button is added; the bare object below has none,
        // and its target stays null.
        Assert.Same(addedImage, added.AddComponent<Button>().targetGraphic);
        Assert.Null(new GameObject("Bare", rect: true).AddComponent<Button>().targetGraphic);
    }
}
