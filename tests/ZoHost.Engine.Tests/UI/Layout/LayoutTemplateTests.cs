/*
 * Parses a list object from JSON, instantiates two copies of it under the scene's canvas root and
 * lets one frame run the layout. The first copy keeps the authored settings and the second gets a
 * larger top padding, so the test can tell the layout arithmetic from state shared between copies.
 * The first copy is then written back to JSON to check which names come out.
 */
namespace ZoHost.Engine.Tests.UI;

using static LayoutScene;

/// <summary>Layout components authored in object files, and copies of them laid out on their own.</summary>
public sealed class LayoutTemplateTests : IDisposable
{
    private readonly UIScene _ui = new(800, 600);

    public void Dispose() => _ui.Dispose();

    private const string List = """
        { "name": "List", "rect": true,
          "rectTransform": { "anchorMin": [0, 0], "anchorMax": [0, 0], "pivot": [0, 0], "sizeDelta": [200, 10] },
          "components": [
            { "type": "VerticalLayoutGroup", "padding": { "left": 4, "right": 4, "top": 6, "bottom": 2 }, "spacing": 3,
              "childAlignment": "UpperCenter", "childForceExpandHeight": false, "reverseArrangement": true },
            { "type": "ContentSizeFitter", "verticalFit": "PreferredSize" } ],
          "children": [
            { "name": "A", "rect": true, "components": [ { "type": "LayoutElement", "preferredHeight": 20, "flexibleWidth": 1 } ] },
            { "name": "B", "rect": true, "components": [ { "type": "LayoutElement", "preferredHeight": 30, "ignoreLayout": false } ] } ] }
        """;

    [Fact]
    public void A_copied_list_lays_itself_out_from_its_authored_settings()
    {
        var template = ObjectFile.Parse(List, "List.json")[0];
        var list = GameObject.Instantiate(template, _ui.root);
        var other = GameObject.Instantiate(template, _ui.root);
        // Changed before the first frame, so both copies are laid out in the same pass. Only this
        // copy may grow, from 61 to 105 units.
        other.GetComponent<VerticalLayoutGroup>()!.padding.top = 50;
        _ui.Frame();

        // Reversed: B first, under the top padding; the fitter adds up padding, rows and spacing.
        Assert.Equal((4f, 6f, 192f, 30f), Placed(list.transform.Find("B")!));
        // B ends at 6 + 30 = 36 and the spacing adds 3, so A starts at 39. Both rows are 200 - 4 -
        // 4 = 192 wide.
        Assert.Equal((4f, 39f, 192f, 20f), Placed(list.transform.Find("A")!));
        Assert.Equal(6 + 30 + 3 + 20 + 2, Size(list.transform).Y);
        // Each copy has its own padding.
        Assert.Equal(6, template.GetComponent<VerticalLayoutGroup>()!.padding.top);
        Assert.Equal(50 + 30 + 3 + 20 + 2, Size(other.transform).Y);

        var written = ObjectFile.Write([list]);
        foreach (var name in new[] { "\"padding\"", "\"childAlignment\"", "\"reverseArrangement\"", "\"verticalFit\"", "\"preferredHeight\"" })
            Assert.Contains(name, written);
        // No written key may begin with an underscore.
        Assert.DoesNotContain("\"_", written);
    }
}
