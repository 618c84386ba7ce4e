using ZoHost.Engine;

namespace ZoHost;

/// <summary>Gives a button a sprite-swap look from sprites set on the template; it acts once, on its first frame.</summary>
public class ButtonBehaviourScript : Component
{
    public Button? button;
    public Sprite? normalSprite;
    public Sprite? highlightedSprite;
    public Sprite? pressedSprite;
    public Sprite? disabledSprite;

    protected override void Start()
    {
        if (!IsAlive(button))
            throw new InvalidOperationException($"ButtonBehaviourScript on '{name}': no button set on the template");
        if (button!.GetComponent<Image>() is { } image) image.sprite = normalSprite;
        button.transition = Selectable.Transition.SpriteSwap;
        button.spriteState = new SpriteState
        {
            highlightedSprite = highlightedSprite,
            pressedSprite = pressedSprite,
            disabledSprite = disabledSprite,
            selectedSprite = null,
        };
    }

    /// <summary>Templates may bind this; it has no effect.</summary>
    public void changeToSelectState() { }
}
