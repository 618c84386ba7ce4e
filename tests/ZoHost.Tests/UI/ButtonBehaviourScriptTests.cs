/*
 * Checks that ButtonBehaviourScript applies its sprites to a button when the world ticks. The test
 * sets everything up first, ticks once to see the initial look, then disables the button and ticks
 * again.
 */
using System.Numerics;
using ZoHost.Engine;

namespace ZoHost.Tests.UI;

public sealed class ButtonBehaviourScriptTests : IDisposable
{
    private readonly World _world = new(new AppSettings());

    public void Dispose() => _world.Dispose();

    private static Sprite Make(string name) => Sprite.Create(new Texture2D(8, 8) { name = name }, new Rect(0, 0, 8, 8), new Vector2(0.5f, 0.5f));

    [Fact]
    public void On_its_first_frame_the_button_shows_the_normal_sprite_and_swaps_to_the_state_sprites()
    {
        var canvas = new GameObject("Canvas", rect: true);
        canvas.AddComponent<Canvas>();
        var go = new GameObject("Buy", rect: true);
        go.transform.SetParent(canvas.transform, false);
        var image = go.AddComponent<Image>();
        var button = go.AddComponent<Button>();
        button.targetGraphic = image;
        var style = go.AddComponent<ButtonBehaviourScript>();
        (style.button, style.normalSprite, style.highlightedSprite, style.pressedSprite, style.disabledSprite) =
            (button, Make("normal"), Make("highlighted"), Make("pressed"), Make("disabled"));
        button.spriteState = new SpriteState { selectedSprite = Make("selected") };
        // The button starts with a colour tint, so the SpriteSwap seen after the tick must have
        // been set by the style component.
        Assert.Equal(Selectable.Transition.ColorTint, button.transition);

        _world.Tick(0.02f);

        Assert.Same(style.normalSprite, image.sprite);
        Assert.Equal(Selectable.Transition.SpriteSwap, button.transition);
        var state = button.spriteState;
        // The selected sprite set before the tick is expected to be null now: the component
        // replaces the whole sprite state instead of merging into it.
        Assert.Equal(new[] { style.highlightedSprite, style.pressedSprite, style.disabledSprite, null },
            new[] { state.highlightedSprite, state.pressedSprite, state.disabledSprite, state.selectedSprite });
        // Disabling shows on the image after the next tick, without touching the style component.
        button.interactable = false;
        _world.Tick(0.02f);
        Assert.Same(style.disabledSprite, image.sprite);
    }
}
