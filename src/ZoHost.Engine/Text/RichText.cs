namespace ZoHost.Engine;

/// <summary>
/// A text with its markup taken out: the characters to draw and, for each, a style (colour,
/// bold, italic, size). Tags: &lt;b&gt;, &lt;i&gt;, &lt;color=#rrggbb[aa]&gt; or a colour name,
/// &lt;size=N&gt;, each closed by its &lt;/…&gt;; anything else, an unmatched closing tag included,
/// is text. Buffers are kept between parses, so parsing allocates nothing once they have grown.
/// </summary>
internal sealed class RichText
{
    /// <summary>A style run's look; size 0 and no colour mean the text's own.</summary>
    public struct Style
    {
        public bool hasColor;
        public Color color;
        public bool bold, italic;
        public int size;
    }

    private enum Tag : byte { Bold, Italic, Color, Size }

    private readonly List<Style> _styles = new();
    private readonly List<(Tag tag, int previous)> _open = new();
    private char[] _chars = new char[64];
    private int[] _styleOf = new int[64];

    public int length { get; private set; }
    public ReadOnlySpan<char> chars => _chars.AsSpan(0, length);
    public Style StyleAt(int i) => _styles[_styleOf[i]];

    public void Parse(ReadOnlySpan<char> text, bool markup)
    {
        length = 0;
        _styles.Clear();
        _open.Clear();
        _styles.Add(default);
        int current = 0;
        for (int i = 0; i < text.Length; i++)
        {
            if (markup && text[i] == '<' && TryTag(text, i, ref current, out int end))
            {
                i = end;
                continue;
            }
            Append(text[i], current);
        }
    }

    private void Append(char c, int style)
    {
        if (length == _chars.Length)
        {
            Array.Resize(ref _chars, length * 2);
            Array.Resize(ref _styleOf, length * 2);
        }
        _chars[length] = c;
        _styleOf[length++] = style;
    }

    // Reads a tag starting at '<'; on success the style is updated and end is the index of '>'.
    private bool TryTag(ReadOnlySpan<char> text, int at, ref int current, out int end)
    {
        end = text[(at + 1)..].IndexOf('>');
        if (end < 0) return false;
        end += at + 1;
        var body = text.Slice(at + 1, end - at - 1);
        if (body.Length > 0 && body[0] == '/')
        {
            var closing = body[1..];
            Tag? tag = closing switch { "b" => Tag.Bold, "i" => Tag.Italic, "color" => Tag.Color, "size" => Tag.Size, _ => null };
            if (tag == null || _open.Count == 0 || _open[^1].tag != tag) return false;
            current = _open[^1].previous;
            _open.RemoveAt(_open.Count - 1);
            return true;
        }
        var style = _styles[current];
        Tag opened;
        if (body is "b") { style.bold = true; opened = Tag.Bold; }
        else if (body is "i") { style.italic = true; opened = Tag.Italic; }
        else if (body.StartsWith("color=") && TryColor(Unquote(body[6..]), out var c)) { style.hasColor = true; style.color = c; opened = Tag.Color; }
        else if (body.StartsWith("size=") && int.TryParse(Unquote(body[5..]), out int size) && size > 0) { style.size = size; opened = Tag.Size; }
        else return false;
        _open.Add((opened, current));
        _styles.Add(style);
        current = _styles.Count - 1;
        return true;
    }

    private static ReadOnlySpan<char> Unquote(ReadOnlySpan<char> s) =>
        s.Length >= 2 && (s[0] == '"' || s[0] == '\'') && s[^1] == s[0] ? s[1..^1] : s;

    private static bool TryColor(ReadOnlySpan<char> s, out Color color)
    {
        color = Color.white;
        if (s.Length > 0 && s[0] == '#')
        {
            var hex = s[1..];
            if ((hex.Length != 6 && hex.Length != 8) || !uint.TryParse(hex, System.Globalization.NumberStyles.HexNumber, null, out uint v))
                return false;
            if (hex.Length == 6) v = (v << 8) | 0xFF;
            color = new Color((v >> 24) / 255f, ((v >> 16) & 0xFF) / 255f, ((v >> 8) & 0xFF) / 255f, (v & 0xFF) / 255f);
            return true;
        }
        uint? named = s switch
        {
            "black" => 0x000000, "white" => 0xFFFFFF, "red" => 0xFF0000, "green" => 0x008000, "blue" => 0x0000FF,
            "yellow" => 0xFFFF00, "cyan" or "aqua" => 0x00FFFF, "magenta" or "fuchsia" => 0xFF00FF, "grey" or "gray" => 0x808080,
            "orange" => 0xFFA500, "purple" => 0x800080, "brown" => 0xA52A2A, "lime" => 0x00FF00, "navy" => 0x000080,
            "maroon" => 0x800000, "olive" => 0x808000, "teal" => 0x008080, "silver" => 0xC0C0C0,
            _ => null,
        };
        if (named is not uint n) return false;
        color = new Color((n >> 16) / 255f, ((n >> 8) & 0xFF) / 255f, (n & 0xFF) / 255f, 1f);
        return true;
    }
}
