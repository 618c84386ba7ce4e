/*
 * Drives an InputField without a window and checks its text, caret, selection, shown label and
 * callbacks. Type and Press both go through Frame, which feeds one frame of input to the scene's
 * world and then has the field read it; pointer tests call the field's handlers directly. Keys are
 * sent to a field that already has focus, so tests call Focus or press the field first. Frame does
 * not advance the clock: a test that depends on time ticks the world itself. The clipboard is
 * static, so it is disconnected both before and after a test.
 */
using System.Numerics;
using ZoHost.Engine.Tests.Texts;

namespace ZoHost.Engine.Tests.UI;

/// <summary>
/// xUnit builds a new instance for each test case and disposes it afterwards, so the scene, the
/// field and the recorded lists start fresh for each row of a theory too.
/// </summary>
public sealed class InputFieldTests : IDisposable
{
    private readonly TextScene _scene = new();
    private readonly InputField _field;
    private readonly Text _label;
    private readonly Text _placeholder;
    /// <summary>
    /// The three lists record callback arguments in order, so a test can check how often an event
    /// fired as well as its value.
    /// </summary>
    private readonly List<string> _changes = new();
    private readonly List<string> _ends = new();
    private readonly List<string> _submits = new();

    // A 300×30 field at the canvas origin; its text and placeholder fill it.
    public InputFieldTests()
    {
        // This switch and the clipboard are static and outlive the instance, so the constructor
        // sets both rather than rely on what ran before.
        EngineLog.ConsoleEnabled = false;
        Clipboard.Disconnect();
        var go = new GameObject("Field", rect: true);
        go.transform.SetParent(_scene.canvas.transform, false);
        var rt = (RectTransform)go.transform;
        // Anchors and pivot in one corner make sizeDelta the plain size, 300 by 30. Tests of
        // scrolling and of the shortened label depend on these numbers.
        rt.anchorMin = rt.anchorMax = rt.pivot = Vector2.Zero;
        rt.sizeDelta = new Vector2(300, 30);
        _placeholder = Child("Placeholder", go, "Enter a name…");
        _label = Child("Text", go, "");
        // The field is added once its two texts exist, then wired to them and to the recording
        // lists.
        _field = go.AddComponent<InputField>();
        _field.textComponent = _label;
        _field.placeholder = _placeholder;
        _field.onValueChanged.AddListener(_changes.Add);
        _field.onEndEdit.AddListener(_ends.Add);
        _field.onSubmit.AddListener(_submits.Add);
    }

    /// <summary>
    /// Anchors from zero to one with a zero sizeDelta stretch the child over its parent, so both
    /// texts get the field's 300 by 30. The font size of 20 lets just one line fit in that height.
    /// </summary>
    private Text Child(string name, GameObject parent, string text)
    {
        var go = new GameObject(name, rect: true);
        go.transform.SetParent(parent.transform, false);
        var rt = (RectTransform)go.transform;
        rt.anchorMin = Vector2.Zero;
        rt.anchorMax = Vector2.One;
        rt.sizeDelta = Vector2.Zero;
        var t = go.AddComponent<Text>();
        t.font = _scene.font;
        t.fontSize = 20;
        t.text = text;
        return t;
    }

    /// <summary>
    /// Disconnecting here keeps delegates that a test passed to Clipboard.Connect from being called
    /// by later tests.
    /// </summary>
    public void Dispose()
    {
        Clipboard.Disconnect();
        _scene.Dispose();
    }

    private InputState Input => _scene.world.Input;

    // One frame of the window's input reaching the focused field.
    private void Frame(string typed = "", params string[] keys)
    {
        // The keys given are the whole set held in this frame. A key missing from the next call
        // counts as released, and one named again counts as still held.
        Input.Feed(Vector2.Zero, 0, keys, default, typed);
        _field.OnUpdateSelected(new BaseEventData());
    }

    private void Type(string typed) => Frame(typed);

    // Keys pressed together, then let go.
    private void Press(params string[] keys)
    {
        // The second, empty frame lets the keys go. Without it, pressing the same key twice in a
        // row would look like one held key, which steps again only after the repeat delay.
        Frame("", keys);
        Frame();
    }

    /// <summary>
    /// Puts the caret at the end after selecting, so tests start from a known place whatever
    /// selecting does to the caret. Both ends of the selection land there: with "hello world",
    /// shift and home then give (11, 0).
    /// </summary>
    private void Focus()
    {
        _field.OnSelect(new BaseEventData());
        _field.caretPosition = _field.text.Length;
    }

    [Fact]
    public void TypingBackspaceAndTypingOverASelectionEditTheText()
    {
        Focus();
        Type("hello");
        Assert.Equal("hello", _field.text);
        Assert.Equal(5, _field.caretPosition);
        Assert.Equal("hello", _label.text);
        Assert.False(_placeholder.enabled);

        Type("\b");
        Assert.Equal("hell", _field.text);

        // Two steps left from 4 select "ll" with the anchor at 4 and the focus at 2. Typing "p"
        // replaces them, giving "he" + "p" with the caret at 3.
        Press("left shift", "left");
        Press("left shift", "left");
        Assert.Equal((4, 2), (_field.selectionAnchorPosition, _field.selectionFocusPosition));
        Type("p");
        Assert.Equal("hep", _field.text);
        Assert.Equal(3, _field.caretPosition);

        Press("home");
        Press("delete");
        Assert.Equal("ep", _field.text);
        // Four edits give four entries: moving the caret or the selection raises no change. The
        // check comes before the text is cleared from code below.
        Assert.Equal(new[] { "hello", "hell", "hep", "ep" }, _changes);

        _field.text = "";
        Assert.True(_placeholder.enabled);
    }

    [Fact]
    public void ShiftArrowsHomeEndAndCtrlASelect()
    {
        _field.text = "hello world";
        Focus();
        Press("left shift", "home");
        Assert.Equal((11, 0), (_field.selectionAnchorPosition, _field.selectionFocusPosition));
        // An arrow without shift drops the selection at its near end.
        Press("right");
        Assert.Equal((11, 11), (_field.selectionAnchorPosition, _field.selectionFocusPosition));
        // A word step from 11 stops at 6, the start of "world", and the step back with shift runs
        // from 6 to the end at 11.
        Press("left ctrl", "left");
        Assert.Equal(6, _field.caretPosition);
        Press("left shift", "left ctrl", "right");
        Assert.Equal((6, 11), (_field.selectionAnchorPosition, _field.selectionFocusPosition));
        Press("left ctrl", "a");
        Assert.Equal((0, 11), (_field.selectionAnchorPosition, _field.selectionFocusPosition));
        Type("x");
        Assert.Equal("x", _field.text);
    }

    [Fact]
    public void AHeldArrowRepeatsAfterADelay()
    {
        _field.text = "abcdefghij";
        Focus();
        // The first frame with the key down moves at once, from 10 to 9. The loop never lets the
        // key go, so later steps come from repeating alone.
        Frame("", "left");
        Assert.Equal(9, _field.caretPosition);
        for (int i = 0; i < 12; i++)
        {
            // Twelve ticks of 0.05 s make 0.6 s. After the 0.4 s wait, 0.2 s at 25 steps a second
            // is 5 steps, from 9 to 4; the range allows one step either way for rounding.
            _scene.world.Tick(1f / 20);
            Frame("", "left");
        }
        // 0.6 s held: the first 0.4 s wait, then 25 steps a second.
        Assert.InRange(_field.caretPosition, 3, 5);
    }

    [Fact]
    public void TheCharacterLimitCutsTypedSetAndReplacingText()
    {
        _field.characterLimit = 5;
        Focus();
        Type("abcdefg");
        Assert.Equal("abcde", _field.text);
        // Replacing "cd" leaves three characters and room for two, so "xy" goes in and "z" is cut:
        // "ab" + "xy" + "e".
        _field.selectionAnchorPosition = 2;
        _field.selectionFocusPosition = 4;
        Type("xyz");
        Assert.Equal("abxye", _field.text);
        _field.text = "123456789";
        Assert.Equal("12345", _field.text);
    }

    [Fact]
    public void TheLimitLeavesRoomThatBackspacesInTheSameTextMakeAgain()
    {
        _field.characterLimit = 5;
        Focus();
        // Traced under the limit of 5: "abcde", two backspaces to "abc", then "abcxy" with "z" and
        // the whole run of q refused, a backspace to "abcx", and "1" fills the last place. Cutting
        // the input to five characters beforehand would give a different result.
        Type("abcdefg\b\bxyz" + new string('q', 100_000) + "\b1");
        Assert.Equal("abcx1", _field.text);
        Assert.Equal(5, _field.caretPosition);
    }

    // A long text typed or pasted at once goes in as it would in pieces: each character under
    // the rules as they stand after the ones before it.
    [Theory]
    [InlineData(InputField.ContentType.Standard)]
    [InlineData(InputField.ContentType.DecimalNumber)]
    [InlineData(InputField.ContentType.Name)]
    [InlineData(InputField.ContentType.EmailAddress)]
    public void ALongTextAtOnceIsKeptAsItWouldBeInPieces(InputField.ContentType type)
    {
        // The pattern mixes characters that the content types treat differently, a surrogate pair
        // and a control character. It is 16 UTF-16 units long, so the text is 1,250 repeats,
        // 20,000 units.
        const string pattern = "-ab.c@d'e 7f\u4e2d\U0001F600\u0001";
        var text = string.Concat(Enumerable.Repeat(pattern, 20_000 / pattern.Length));
        _field.contentType = type;
        // Clears the text and focuses again before entering, so the three ways of entry start from
        // the same empty field.
        string Entered(Action enter)
        {
            _field.text = "";
            Focus();
            enter();
            return _field.text;
        }

        // Pieces of 500 cut the 16-unit pattern only at offsets 4, 8, 12 and 0. The surrogate pair
        // sits at 13 and 14, so no piece splits it; a different piece size could.
        var inPieces = Entered(() => { for (int i = 0; i < text.Length; i += 500) Type(text.Substring(i, Math.Min(500, text.Length - i))); });
        Assert.Equal(inPieces, Entered(() => Type(text)));
        Clipboard.text = text;
        Assert.Equal(inPieces, Entered(() => Press("left ctrl", "v")));
        if (type == InputField.ContentType.Standard) Assert.Equal(text.Replace("\u0001", ""), inPieces);
        // Only the first minus and the first point are taken. After that each repeat adds just its
        // 7, which makes 1,250 of them.
        if (type == InputField.ContentType.DecimalNumber) Assert.Equal("-." + new string('7', text.Length / pattern.Length), inPieces);
    }

    [Fact]
    public void ACustomValidatorSeesTheTextAsItStandsAndWhereEachCharacterGoes()
    {
        var seen = new List<string>();
        _field.onValidateInput = (text, at, c) =>
        {
            // Records the arguments before deciding. Returning '\0' refuses the character, and any
            // other result goes in instead of the typed one.
            seen.Add($"{text}|{at}|{c}");
            return c == 'x' ? '\0' : char.ToUpperInvariant(c);
        };
        _field.text = "[]";
        Focus();
        _field.caretPosition = 1;
        Type("axb");
        Assert.Equal("[AB]", _field.text);
        // Only the last three calls are compared, because text set from code is validated too and
        // the validator was installed before "[]" was set. The refused "x" leaves text and
        // position alone, so "b" sees the same "[A]" and 2.
        Assert.Equal(["[]|1|a", "[A]|2|x", "[A]|2|b"], seen[^3..]);
    }

    /// <summary>
    /// Rows hold the type, the input and what remains. In the Name row capitals are set at word
    /// starts, including after the space, while a second apostrophe, a doubled space and the digit
    /// go. In the EmailAddress row the second @, the doubled point and the space go.
    /// </summary>
    public static TheoryData<InputField.ContentType, string, string> Validations => new()
    {
        { InputField.ContentType.Standard, "Hi 你好!", "Hi 你好!" },
        { InputField.ContentType.IntegerNumber, "-12a3-4.5", "-12345" },
        { InputField.ContentType.DecimalNumber, "-1.5.2x", "-1.52" },
        { InputField.ContentType.Alphanumeric, "ab_c 1!2é", "abc12" },
        { InputField.ContentType.Name, "jOHN o'ne'il  x1", "John O'neil X" },
        { InputField.ContentType.EmailAddress, "a@b@c..d e.f+g", "a@bc.de.f+g" },
        { InputField.ContentType.Pin, "12ab-34", "1234" },
    };

    [Theory]
    [MemberData(nameof(Validations))]
    public void EachContentTypeKeepsOnlyWhatItAccepts(InputField.ContentType type, string typed, string expected)
    {
        _field.contentType = type;
        Focus();
        Type(typed);
        Assert.Equal(expected, _field.text);
        // Set from code, the text is held to the same rules.
        _field.text = typed;
        Assert.Equal(expected, _field.text);
    }

    // Characters that show nothing or turn the text's direction (zero-width space, right-to-left
    // override, byte order mark) go the way of control characters (DEL among them) in a line
    // field; the joiners that hold emoji and words together stay, and a multi-line text keeps
    // what directs its lines.
    [Theory]
    [InlineData(InputField.LineType.SingleLine, "a\u200Bb\u202Ec\uFEFFd\u007Fe\u0085f\u2066g\u00ADh", "abcdefgh")]
    [InlineData(InputField.LineType.SingleLine, "\U0001F468\u200D\U0001F469 \u0645\u200C\u06CC", "\U0001F468\u200D\U0001F469 \u0645\u200C\u06CC")]
    [InlineData(InputField.LineType.MultiLineNewline, "a\u202Eb\u007Fc", "a\u202Ebc")]
    public void ALineFieldDropsInvisibleAndDirectionChangingCharacters(InputField.LineType line, string typed, string expected)
    {
        _field.lineType = line;
        Focus();
        Type(typed);
        Assert.Equal(expected, _field.text);
        // Pasting is checked as well as typing, so both ways in must filter alike. The field keeps
        // its focus while its text is cleared.
        Clipboard.text = typed;
        _field.text = "";
        Press("left ctrl", "v");
        Assert.Equal(expected, _field.text);
    }

    [Fact]
    public void NothingGoesInFrontOfALeadingMinus()
    {
        _field.contentType = InputField.ContentType.IntegerNumber;
        _field.text = "-5";
        Focus();
        _field.caretPosition = 0;
        // With the caret before the minus, both the digit and a second minus are refused, so the
        // text stays a valid number.
        Type("3-");
        Assert.Equal("-5", _field.text);
    }

    [Theory]
    [InlineData(InputField.ContentType.Standard, InputField.LineType.MultiLineNewline, InputField.InputType.Standard)]
    [InlineData(InputField.ContentType.IntegerNumber, InputField.LineType.SingleLine, InputField.InputType.Standard)]
    [InlineData(InputField.ContentType.Password, InputField.LineType.SingleLine, InputField.InputType.Password)]
    [InlineData(InputField.ContentType.Pin, InputField.LineType.SingleLine, InputField.InputType.Password)]
    public void AContentTypeSetsTheLineAndInputTypesThatGoWithIt(InputField.ContentType type, InputField.LineType line, InputField.InputType input)
    {
        // Starting from a multi-line type shows which content types force a single line: Standard
        // leaves the line type alone, the other three rows change it.
        _field.lineType = InputField.LineType.MultiLineNewline;
        _field.contentType = type;
        Assert.Equal((line, input), (_field.lineType, _field.inputType));
        // Setting the input type by hand turns the content type to Custom, even in the rows where
        // the input type was Standard already.
        _field.inputType = InputField.InputType.Standard;
        Assert.Equal(InputField.ContentType.Custom, _field.contentType);
    }

    [Fact]
    public void APasswordShowsMaskCharactersAndIsNeverCopied()
    {
        _field.contentType = InputField.ContentType.Password;
        Focus();
        Type("secret");
        Assert.Equal("secret", _field.text);
        Assert.Equal("******", _label.text);
        _field.asteriskChar = '•';
        Assert.Equal("••••••", _label.text);

        // A known clipboard value shows that neither copy nor cut writes to it. Cut must also
        // leave the text in place, or the password would be lost without a copy.
        Clipboard.text = "before";
        Press("left ctrl", "a");
        Press("left ctrl", "c");
        Press("left ctrl", "x");
        Assert.Equal("before", Clipboard.text);
        Assert.Equal("secret", _field.text);
    }

    // "ab", Return, "cd" typed in one frame.
    [Theory]
    [InlineData(InputField.LineType.SingleLine, "ab", true)]
    [InlineData(InputField.LineType.MultiLineSubmit, "ab", true)]
    [InlineData(InputField.LineType.MultiLineNewline, "ab\ncd", false)]
    public void ReturnSubmitsUnlessTheFieldTakesNewLines(InputField.LineType line, string expected, bool submits)
    {
        _field.lineType = line;
        Focus();
        // Where Return submits, it ends editing in the middle of the frame's text, so "cd" is
        // dropped, both events fire once with "ab", and focus goes. Otherwise the break is kept
        // and neither event fires.
        Type("ab\ncd");
        Assert.Equal(expected, _field.text);
        Assert.Equal(submits ? new[] { "ab" } : [], _submits);
        Assert.Equal(submits ? new[] { "ab" } : [], _ends);
        Assert.Equal(!submits, _field.isFocused);
    }

    [Fact]
    public void PasteCopyAndCutGoThroughTheClipboard()
    {
        _field.text = "x";
        Focus();
        Clipboard.text = "pasted\r\nline";
        Press("left ctrl", "v");
        // A single line takes no line breaks.
        Assert.Equal("xpastedline", _field.text);

        // One word step back from the end covers all of "xpastedline", as it holds no space.
        Press("left shift", "left ctrl", "left");
        Press("left ctrl", "c");
        Assert.Equal("xpastedline", Clipboard.text);
        // Positions 1 to 7 enclose the six letters of "pasted".
        _field.selectionAnchorPosition = 1;
        _field.selectionFocusPosition = 7;
        Press("left ctrl", "x");
        Assert.Equal("pasted", Clipboard.text);
        Assert.Equal("xline", _field.text);

        _field.readOnly = true;
        Press("left ctrl", "v");
        Type("more");
        Assert.Equal("xline", _field.text);
    }

    [Fact]
    public void TheClipboardCanBeConnectedToAnotherOne()
    {
        string system = "from the desktop";
        // Both delegates capture the same local variable, so a paste reads it and a copy shows up
        // in it.
        Clipboard.Connect(() => system, t => system = t);
        _field.text = "ab";
        Focus();
        Press("left ctrl", "v");
        Assert.Equal("abfrom the desktop", _field.text);
        Press("left ctrl", "a");
        Press("left ctrl", "c");
        Assert.Equal("abfrom the desktop", system);
    }

    [Fact]
    public void ComposedChineseTextArrivesWholeAsOneChange()
    {
        _field.text = "说";
        Focus();
        // Drops whatever the set-up recorded, so the list holds only what typing raises.
        _changes.Clear();
        Type("你好世界");
        Assert.Equal("说你好世界", _field.text);
        Assert.Equal(new[] { "说你好世界" }, _changes);
        Assert.Equal(5, _field.caretPosition);
        Type("\b");
        Assert.Equal("说你好世", _field.text);
        // A character outside the basic plane is one character for the caret and for backspace.
        Type("😀");
        // Positions count UTF-16 units: the emoji takes two, so the caret goes from 4 to 6, and
        // one step left returns to 4 rather than stopping inside the pair.
        Assert.Equal(6, _field.caretPosition);
        Press("left");
        Assert.Equal(4, _field.caretPosition);
        Press("end");
        Type("\b");
        Assert.Equal("说你好世", _field.text);
    }

    /// <summary>
    /// The cases cover the first character, one inside a word, the start of the second word and the
    /// place after the last character.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(3)]
    [InlineData(6)]
    [InlineData(11)]
    public void APressPutsTheCaretAtTheCharacterUnderThePointer(int index)
    {
        _field.text = "hello world";
        // The generator's character places are read below, so the label is rebuilt first for the
        // new text.
        _label.Rebuild();
        var place = _label.cachedTextGenerator.characters[index].cursorPos;
        var line = _label.cachedTextGenerator.lines[0];
        // Just right of the character's left edge, half way down its line.
        var world = _label.transform.TransformPoint(new Vector3(place.X + 2, line.topY - line.height / 2, 0));
        _field.OnPointerDown(new PointerEventData { position = new Vector2(world.X, world.Y) });
        Assert.True(_field.isFocused);
        Assert.Equal(index, _field.caretPosition);
        Assert.False(_field.hasSelection);
    }

    [Fact]
    public void ShiftPressAndDragSelectFromThePressedPlace()
    {
        _field.text = "hello world";
        _label.Rebuild();
        var g = _label.cachedTextGenerator;
        // Gives the pointer position for a character: one unit right of its left edge and five
        // below the top of the line, near enough to the edge to select the place before it.
        Vector2 At(int i)
        {
            var p = _label.transform.TransformPoint(new Vector3(g.characters[i].cursorPos.X + 1, g.lines[0].topY - 5, 0));
            return new Vector2(p.X, p.Y);
        }
        // The anchor stays at 2, where the press landed, and not at 4, where the drag was first
        // reported.
        _field.OnPointerDown(new PointerEventData { position = At(2) });
        _field.OnBeginDrag(new PointerEventData { position = At(4) });
        _field.OnDrag(new PointerEventData { position = At(8) });
        _field.OnEndDrag(new PointerEventData { position = At(8) });
        Assert.Equal((2, 8), (_field.selectionAnchorPosition, _field.selectionFocusPosition));

        // Shift is read from the world's input and not from the event, so it is fed first. The
        // press then moves only the focus, from 8 to 5.
        Input.Feed(Vector2.Zero, 1, ["left shift"]);
        _field.OnPointerDown(new PointerEventData { position = At(5) });
        Assert.Equal((2, 5), (_field.selectionAnchorPosition, _field.selectionFocusPosition));

        // A double press selects the word around it, "world" from 6 to 11. Shift is still held
        // from the feed above, yet the old anchor at 2 is not kept.
        _field.OnPointerDown(new PointerEventData { position = At(7), clickCount = 2 });
        Assert.Equal((6, 11), (_field.selectionAnchorPosition, _field.selectionFocusPosition));
    }

    /// <summary>
    /// Single throws unless the field has exactly one caret object, so this also guards against a
    /// missing or doubled caret.
    /// </summary>
    private InputFieldCaret Caret() => _field.gameObject.GetComponentsInChildren<InputFieldCaret>().Single();

    [Fact]
    public void TheCaretBlinksUnderTheTextAndTheSelectionIsHighlighted()
    {
        _field.text = "abc";
        Focus();
        var caret = Caret();
        // A sibling just before the label is drawn earlier, which puts the caret and highlight
        // beneath the letters.
        Assert.Equal(_label.transform.GetSiblingIndex() - 1, caret.transform.GetSiblingIndex());
        caret.Rebuild();
        // Four vertices are one quad, the caret bar. Vertices 0 and 2 are opposite corners, so
        // their difference in X is its width.
        Assert.Equal(4, caret.mesh.currentVertCount);
        var v = caret.mesh.vertices;
        Assert.Equal(_field.caretWidth, v[2].position.X - v[0].position.X, 0.001f);
        _label.Rebuild();
        // Index 3 is the place after the last letter of "abc", which the generator lists as well.
        Assert.Equal(_label.cachedTextGenerator.characters[3].cursorPos.X, v[0].position.X, 0.5f);

        // 0.85 blinks a second: hidden from 0.59 s to 1.18 s after the caret last moved.
        _scene.world.Tick(0.3f);
        _scene.world.Tick(0.4f);
        caret.Rebuild();
        Assert.Equal(0, caret.mesh.currentVertCount);
        // The ticks now add up to 1.3 s, past the 1.18 s at which the second blink begins, so the
        // bar is back.
        _scene.world.Tick(0.6f);
        caret.Rebuild();
        Assert.Equal(4, caret.mesh.currentVertCount);

        Press("left shift", "home");
        caret.Rebuild();
        Assert.Equal(4, caret.mesh.currentVertCount);
        Assert.Equal(_field.selectionColor, caret.mesh.vertices[0].color);
        _scene.world.Tick(0.01f);
        // The draw list holds premultiplied colours while the caret's own mesh holds the plain
        // one, so the colour is converted before it is looked for.
        var highlight = DrawVertex.Premultiply(_field.selectionColor);
        Assert.Contains(_scene.world.DrawList.vertices.ToArray(), d => d.color == highlight);

        // Losing focus empties the mesh and raises the end of editing, although nothing was typed.
        _field.OnDeselect(new BaseEventData());
        caret.Rebuild();
        Assert.Equal(0, caret.mesh.currentVertCount);
        Assert.Equal(new[] { "abc" }, _ends);
    }

    [Fact]
    public void ALongSingleLineShowsThePartAroundTheCaret()
    {
        var words = string.Join(" ", Enumerable.Range(1, 30).Select(i => "word" + i));
        _field.text = words;
        // Unfocused, it shows the start; with the caret at the end, the end; home goes back.
        Assert.StartsWith(_label.text, words, StringComparison.Ordinal);
        // The label must hold only a part: the whole text would also pass the check on its start.
        Assert.True(_label.text.Length < words.Length);
        Focus();
        Assert.EndsWith(_label.text, words, StringComparison.Ordinal);
        Assert.True(_label.text.Length < words.Length);
        Assert.True(_label.preferredWidth <= 300);
        Press("home");
        Assert.StartsWith(_label.text, words, StringComparison.Ordinal);
    }

    [Fact]
    public void UpAndDownMoveBetweenLinesAndScrollThemIntoTheOneLineShown()
    {
        _field.lineType = InputField.LineType.MultiLineNewline;
        _field.text = "one\ntwo\nthree";
        Focus();
        // 30 units hold one 20-point line.
        Assert.Equal("three", _label.text);
        // The lines begin at 0, 4 and 8. From 13, column 5, up lands on the shorter "two" and
        // stops at its end, 7.
        Press("up");
        Assert.StartsWith("two", _label.text, StringComparison.Ordinal);
        Assert.Equal(7, _field.caretPosition);
        Press("left");
        Press("up");
        Assert.Equal(2, _field.caretPosition);
        Assert.StartsWith("one", _label.text, StringComparison.Ordinal);
        // Up on the first line goes to the start of the text, 0. Below, down on the last line goes
        // to its end: the selection's focus moves from 4 to 8 and then to 13.
        Press("up");
        Assert.Equal(0, _field.caretPosition);
        Press("down");
        Assert.Equal(4, _field.caretPosition);
        Press("left shift", "down");
        Press("left shift", "down");
        Assert.Equal((4, 13), (_field.selectionAnchorPosition, _field.selectionFocusPosition));
    }

    [Fact]
    public void EscapeRestoresTheTextTheEditingStartedWith()
    {
        _field.text = "keep";
        Focus();
        Type("xyz");
        // Escape drops "xyz" and also ends the editing. The text returns to its value at focus,
        // not to empty.
        Press("escape");
        Assert.True(_field.wasCanceled);
        Assert.False(_field.isFocused);
        Assert.Equal("keep", _field.text);
    }

    [Fact]
    public void AFieldThatIsNotInteractableTakesNoFocus()
    {
        _field.interactable = false;
        // Both ways of gaining focus are tried, selection and a pointer press, as either could let
        // it in.
        _field.OnSelect(new BaseEventData());
        _field.OnPointerDown(new PointerEventData());
        Assert.False(_field.isFocused);
    }
}
