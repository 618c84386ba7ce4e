/*
 * Checks which size wins when an Image and a LayoutElement share a rectangle, and that changes to
 * either reach the column around them. The first tests ask LayoutUtility for preferred sizes
 * directly and need no frame. The later ones place children in a VerticalLayoutGroup, run a frame,
 * change one property and run another frame before reading the result.
 */
using System.Numerics;

namespace ZoHost.Engine.Tests.UI;

using static LayoutScene;

/// <summary>The sizes a rectangle has for the layout when several elements on it have an opinion.</summary>
public sealed class LayoutElementTests : IDisposable
{
    private readonly UIScene _ui = new(800, 600);

    public void Dispose() => _ui.Dispose();

    // An image of a 64 × 40 sprite (native size 64 × 40) and a layout element on the same rectangle.
    public static TheoryData<string, Action<LayoutElement>, float, float> Cases => new()
    {
        { "the element has no opinion: the image's native size", _ => { }, 64, 40 },
        { "the element's sizes win by priority, larger or smaller", e => (e.preferredWidth, e.preferredHeight) = (30, 90), 30, 90 },
        { "one axis set, the other left to the image", e => e.preferredHeight = 10, 64, 10 },
        { "at the image's priority the larger size wins", e => (e.layoutPriority, e.preferredWidth, e.preferredHeight) = (0, 30, 90), 64, 90 },
        { "a minimum above the preferred size wins", e => (e.minWidth, e.preferredWidth) = (100, 30), 100, 40 },
        { "a disabled element has no say", e => (e.preferredWidth, e.enabled) = (30, false), 64, 40 },
    };

    /// <summary>
    /// The name labels the case and also names the box. Width and height are resolved separately,
    /// so a case can take one from the element and the other from the image: setting only
    /// preferredHeight to 10 gives 64 × 10.
    /// </summary>
    [Theory]
    [MemberData(nameof(Cases))]
    public void Preferred_sizes_follow_priority_then_the_largest(string name, Action<LayoutElement> setup, float width, float height)
    {
        var box = _ui.Box(name, 0, 0, 10, 10);
        box.gameObject.AddComponent<Image>().sprite = Sprite.Create(UIScene.Texture("atlas", 128, 128), new Rect(0, 0, 64, 40), new(0.5f, 0.5f), 100);
        setup(box.gameObject.AddComponent<LayoutElement>());

        Assert.Equal((width, height), (LayoutUtility.GetPreferredWidth(box), LayoutUtility.GetPreferredHeight(box)));
    }

    [Fact]
    public void A_sliced_image_prefers_its_border()
    {
        var box = _ui.Box("Sliced", 0, 0, 10, 10);
        var image = box.gameObject.AddComponent<Image>();
        // The border adds up per axis: 8 + 10 = 18 across and 6 + 4 = 10 down, far from the
        // sprite's own 64 × 40.
        image.sprite = Sprite.Create(UIScene.Texture("atlas", 128, 128), new Rect(0, 0, 64, 40), new(0.5f, 0.5f), 100, new Vector4(8, 6, 10, 4));
        image.type = Image.Type.Sliced;

        Assert.Equal((18f, 10f), (LayoutUtility.GetPreferredWidth(box), LayoutUtility.GetPreferredHeight(box)));
    }

    [Fact]
    public void A_new_sprite_resizes_the_image_in_its_group()
    {
        var column = Group<VerticalLayoutGroup>(_ui, 200, 300);
        // With expansion on, the only child would be stretched over the column's 300 units and its
        // height would no longer show the sprite's.
        column.childForceExpandHeight = false;
        var image = _ui.Add<Image>("Icon", 0, 0, 10, 10, column.transform);
        var atlas = UIScene.Texture("atlas", 128, 128);
        image.sprite = Sprite.Create(atlas, new Rect(0, 0, 64, 40), new(0.5f, 0.5f), 100);
        _ui.Frame();
        Assert.Equal(40, Size(image).Y);

        // Only the sprite changes here, so the new height arrives only if assigning it marks the
        // surrounding column for layout.
        image.sprite = Sprite.Create(atlas, new Rect(0, 0, 64, 70), new(0.5f, 0.5f), 100);
        _ui.Frame();
        Assert.Equal(70, Size(image).Y);
    }

    [Fact]
    public void Turning_ignore_layout_on_gives_the_place_to_the_next_child()
    {
        var column = Group<VerticalLayoutGroup>(_ui, 200, 300);
        column.childForceExpandHeight = false;
        var first = Row(_ui, column, 50, 40);
        var second = Row(_ui, column, 50, 40);
        _ui.Frame();
        Assert.Equal(40, Placed(second).top);

        first.ignoreLayout = true;
        _ui.Frame();
        Assert.Equal(0, Placed(second).top);
        // The ignored child is not moved or reset: it keeps the rectangle the column gave it in
        // the first frame, 200 wide and 40 high, and now overlaps the second.
        Assert.Equal((0f, 0f, 200f, 40f), Placed(first));
    }
}
