using ZoHost.Engine;

namespace ZoHost;

/// <summary>
/// Sizes an underline to the text on the same object when it is created, and again by the end
/// of any frame in which the text changed (a language switch, a script): with
/// <see cref="Type"/> 0 the text of <see cref="URL_UderLine"/> becomes as many underscores as
/// fit under the text's widest line, with 1 the rectangle of <see cref="Line_Image"/> takes that
/// width (its height kept).
/// </summary>
public sealed class UnderLine : Component
{
    /// <summary>An object with a text, filled with underscores.</summary>
    public GameObject? URL_UderLine;
    /// <summary>An object with a line image, stretched under the text.</summary>
    public GameObject? Line_Image;
    /// <summary>0: underscores in <see cref="URL_UderLine"/>; 1: the width of <see cref="Line_Image"/>; other values do nothing.</summary>
    public int Type;

    // The text last underlined; null until an underline was sized.
    [NonSerialized] private string? _underlined;

    protected override void Awake() => SetURLUnderLine(Type);

    protected override void LateUpdate()
    {
        if (_underlined != null && GetComponent<Text>() is { } text && text.text != _underlined) SetURLUnderLine(Type);
    }

    public void SetURLUnderLine(int type)
    {
        if (type is not (0 or 1)) return;
        var text = GetComponent<Text>();
        if (text == null)
        {
            Fail("there is no text on the object");
            return;
        }
        float width = WidestLine(text);
        if (type == 0)
        {
            var line = URL_UderLine?.GetComponent<Text>();
            if (line == null)
            {
                Fail(URL_UderLine == null ? "URL_UderLine is not set" : $"URL_UderLine '{URL_UderLine.name}' has no text");
                return;
            }
            line.text = "_";
            float one = line.preferredWidth;
            if (one <= 0)
            {
                Fail($"an underscore of URL_UderLine '{URL_UderLine!.name}' has no width (no font?)");
                return;
            }
            int count = (int)Math.Round(width / one, MidpointRounding.ToEven);
            if (count > 1) line.text = new string('_', count);
        }
        else
        {
            if (Line_Image?.transform is not RectTransform rt)
            {
                Fail(Line_Image == null ? "Line_Image is not set" : $"Line_Image '{Line_Image.name}' has no layout rectangle");
                return;
            }
            rt.SetSizeWithCurrentAnchors(RectTransform.Axis.Horizontal, width);
        }
        _underlined = text.text;
    }

    // The widest line as the text lays itself out in its rectangle: a wrapped text is underlined
    // as wide as it shows, not as wide as its words would be on one line.
    private static float WidestLine(Text text)
    {
        var layout = text.cachedTextGeneratorForLayout;
        layout.Populate(text.text, text.GetGenerationSettings(text.rectTransform?.rect.size ?? default));
        float widest = 0;
        foreach (var l in layout.lines) widest = Math.Max(widest, l.width);
        return widest;
    }

    private void Fail(string problem) => EngineLog.Error($"UnderLine on '{gameObject.name}': {problem}; the underline is left as it is", this);
}
