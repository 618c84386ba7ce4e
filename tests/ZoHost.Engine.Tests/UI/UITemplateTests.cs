/*
 * Loads UI objects from JSON text and checks them at three stages: as parsed templates, as copies
 * instantiated under a canvas, and as JSON written out and parsed again. The templates cover plain
 * fields, enums, colours and references between objects. Copies must refer to their own children,
 * hold their own text and draw their own meshes, so that changing one leaves the template and the
 * other copies alone.
 */
namespace ZoHost.Engine.Tests.UI;

public sealed class UITemplateTests : IDisposable
{
    private readonly UIScene _ui = new();

    public void Dispose() => _ui.Dispose();

    /// <summary>
    /// Some keys carry an "m_" prefix and others do not; the keys checked in the written text use
    /// the same spelling. The colour's last two digits are its alpha: hex 80 is 128, read as
    /// 128/255.
    /// </summary>
    private const string Window = """
        { "name": "Window", "rect": true,
          "components": [ { "type": "Canvas", "overrideSorting": true, "sortingOrder": 3 },
                          { "type": "CanvasGroup", "alpha": 0.5, "interactable": false } ],
          "children": [
            { "name": "Bar", "rect": true,
              "components": [ { "type": "Image", "color": "#FF000080", "m_Type": "Filled", "fillMethod": "Radial360",
                                "m_FillAmount": 0.25, "fillClockwise": false, "fillCenter": false },
                              { "type": "Mask", "showMaskGraphic": false } ] },
            { "name": "Photo", "rect": true,
              "components": [ { "type": "RawImage", "uvRect": [0, 0, 0.5, 0.5] }, { "type": "RectMask2D" } ] } ] }
        """;

    [Fact]
    public void TemplatesSetUIFieldsByTheirAuthoredNamesAndWriteThemBack()
    {
        // The template is never placed in the scene, so these values come from parsing alone, with
        // no frame run.
        var root = ObjectFile.Parse(Window, "Window.json")[0];
        var canvas = root.GetComponent<Canvas>()!;
        Assert.True(canvas.overrideSorting);
        Assert.Equal(3, canvas.sortingOrder);
        var group = root.GetComponent<CanvasGroup>()!;
        Assert.Equal(0.5f, group.alpha);
        Assert.False(group.interactable);
        var bar = root.transform.Find("Bar")!.GetComponent<Image>()!;
        Assert.Equal(new Color(1, 0, 0, 128 / 255f), bar.color);
        Assert.Equal((Image.Type.Filled, Image.FillMethod.Radial360, 0.25f, false, false),
            (bar.type, bar.fillMethod, bar.fillAmount, bar.fillClockwise, bar.fillCenter));
        Assert.False(bar.GetComponent<Mask>()!.showMaskGraphic);
        Assert.Equal(new Rect(0, 0, 0.5f, 0.5f), root.transform.Find("Photo")!.GetComponent<RawImage>()!.uvRect);

        var written = ObjectFile.Write(new[] { root });
        foreach (var name in new[] { "\"color\"", "\"m_Type\"", "\"m_FillAmount\"", "\"sortingOrder\"", "\"alpha\"", "\"showMaskGraphic\"", "\"uvRect\"" })
            Assert.Contains(name, written);
        // No key may start with an underscore in the output.
        Assert.DoesNotContain("\"_", written);
        // Parses the output again to show that it is valid input and that the colour survives
        // being written as text and read back.
        var again = ObjectFile.Parse(written, "again.json")[0];
        Assert.Equal(bar.color, again.transform.Find("Bar")!.GetComponent<Image>()!.color);
    }

    /// <summary>
    /// A "ref" is a path of object names that begins with the root's own name. The field that
    /// receives it decides what is taken there: a rectangle for "content", a text component for
    /// "textComponent".
    /// </summary>
    private const string Form = """
        { "name": "Form", "rect": true,
          "components": [ { "type": "ScrollRect", "content": { "ref": "Form/List" }, "horizontal": false,
                            "movementType": "Clamped", "decelerationRate": 0.5 } ],
          "children": [
            { "name": "List", "rect": true },
            { "name": "Pin", "rect": true,
              "components": [ { "type": "InputField", "textComponent": { "ref": "Form/Pin/Text" }, "contentType": "Pin",
                                "asteriskChar": "#", "characterLimit": 4, "text": "12" } ],
              "children": [ { "name": "Text", "rect": true, "components": [ { "type": "Text" } ] } ] } ] }
        """;

    [Fact]
    public void ScrollViewsAndInputFieldsComeFromTemplatesAndCopyWithTheirReferencesInside()
    {
        var root = ObjectFile.Parse(Form, "Form.json")[0];
        var scroll = root.GetComponent<ScrollRect>()!;
        Assert.Equal((false, ScrollRect.MovementType.Clamped, 0.5f), (scroll.horizontal, scroll.movementType, scroll.decelerationRate));
        // Compares identity, not equality: the reference must be resolved to the very child built
        // from the same text.
        Assert.Same(root.transform.Find("List"), scroll.content);
        var field = root.transform.Find("Pin")!.GetComponent<InputField>()!;
        Assert.Equal(("12", '#', 4), (field.text, field.asteriskChar, field.characterLimit));

        // In the scene, the field takes its content type's settings and shows its text.
        var copy = GameObject.Instantiate(root, _ui.root);
        // Instantiating must redirect references to the matching objects inside the copy. If they
        // still pointed into the template, the copy would scroll the template's list and write
        // into its text.
        Assert.Same(copy.transform.Find("List"), copy.GetComponent<ScrollRect>()!.content);
        var copiedField = copy.transform.Find("Pin")!.GetComponent<InputField>()!;
        Assert.Same(copy.transform.Find("Pin/Text")!.GetComponent<Text>(), copiedField.textComponent);
        // The template gives only the content type; the password input type follows from "Pin".
        // The shown text then has one "#" for each character of "12", while the field's text keeps
        // the digits.
        Assert.Equal(InputField.InputType.Password, copiedField.inputType);
        Assert.Equal("##", copiedField.textComponent!.text);
        // The letter is dropped because a pin takes digits only, so "3a" becomes "3". The template
        // keeps "12", as the two share no text.
        copiedField.text = "3a";
        Assert.Equal(("3", "12"), (copiedField.text, field.text));

        // Writes the template, not the copy, and checks that a single character keeps its value
        // through the JSON.
        var again = ObjectFile.Parse(ObjectFile.Write(new[] { root }), "again.json")[0];
        Assert.Equal('#', again.transform.Find("Pin")!.GetComponent<InputField>()!.asteriskChar);
    }

    [Fact]
    public void CopiesOfATemplateDrawTheirOwnMeshes()
    {
        var template = ObjectFile.Parse("""{ "name": "Dot", "rect": true, "components": [ { "type": "Image" } ] }""", "Dot.json")[0];
        var a = GameObject.Instantiate(template, _ui.root).GetComponent<Image>()!;
        var b = GameObject.Instantiate(template, _ui.root).GetComponent<Image>()!;
        a.rectTransform!.anchoredPosition = new System.Numerics.Vector2(-100, 0);
        _ui.Frame();
        // Recoloured after a first frame has drawn both, so b must be rebuilt while a keeps its
        // white vertices. A shared mesh would turn both blue.
        b.color = Color.blue;
        _ui.Frame();

        Assert.NotSame(a.mesh, b.mesh);
        // Two quads of four vertices: a, instantiated first, fills 0 to 3 and b starts at 4. The
        // list stores premultiplied colours, so the expected ones are converted the same way.
        Assert.Equal(8, _ui.list.vertexCount);
        Assert.Equal(DrawVertex.Premultiply(Color.white), _ui.list.vertices[0].color);
        Assert.Equal(DrawVertex.Premultiply(Color.blue), _ui.list.vertices[4].color);
    }
}
