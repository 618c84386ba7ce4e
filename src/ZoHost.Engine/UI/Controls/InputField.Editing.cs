using System.Text;

namespace ZoHost.Engine;

public partial class InputField
{
    // A held key repeats after this delay, this many times a second.
    private const float RepeatDelay = 0.4f;
    private const float RepeatRate = 25f;

    [NonSerialized] private string? _repeatKey;
    [NonSerialized] private float _repeatAt;
    [NonSerialized] private bool _dragSelecting;

    private static bool Shift => Input.GetKey("left shift") || Input.GetKey("right shift");

    private static bool Ctrl => Input.GetKey("left ctrl") || Input.GetKey("right ctrl");

    /// <summary>One frame of editing while focused: the keys pressed and the text typed this frame.</summary>
    public void OnUpdateSelected(BaseEventData eventData)
    {
        if (!_focused) return;
        if (Input.GetKeyDown("escape"))
        {
            // Escape ends the frame's editing here, so other keys and text from the same frame are
            // dropped.
            wasCanceled = true;
            DeactivateInputField();
            eventData.Use();
            return;
        }
        HandleKeys();
        // Focus is checked again because a key such as delete raises onValueChanged, and a
        // listener may have deactivated the field.
        if (_focused) HandleTyping(Input.inputString);
        eventData.Use();
    }

    private void HandleKeys()
    {
        bool shift = Shift, ctrl = Ctrl;
        if (ctrl)
        {
            if (Input.GetKeyDown("a")) Select(0, _text.Length);
            if (Input.GetKeyDown("c")) Copy();
            if (Input.GetKeyDown("x")) Cut();
            if (Input.GetKeyDown("v")) Paste();
        }
        // Without shift, an arrow key first collapses a selection to its edge: with 1 to 4
        // selected, left goes to 1 and right to 4, even with ctrl held.
        if (Pressed("left")) MoveTo(hasSelection && !shift ? Math.Min(_anchor, _focus) : ctrl ? PreviousWordStart(_focus) : Step(_focus, -1), shift);
        if (Pressed("right")) MoveTo(hasSelection && !shift ? Math.Max(_anchor, _focus) : ctrl ? NextWordEnd(_focus) : Step(_focus, +1), shift);
        if (Pressed("up")) MoveTo(multiLine ? LineNeighbour(_focus, -1) : 0, shift);
        if (Pressed("down")) MoveTo(multiLine ? LineNeighbour(_focus, +1) : _text.Length, shift);
        if (Pressed("home")) MoveTo(0, shift);
        if (Pressed("end")) MoveTo(_text.Length, shift);
        if (Pressed("delete") && !_readOnly)
        {
            if (hasSelection) Replace("");
            else if (_focus < _text.Length) Edit(_focus, Step(_focus, +1) - _focus, "");
        }
    }

    // Down once, then again and again while held.
    private bool Pressed(string key)
    {
        float now = Time.unscaledTime;
        if (Input.GetKeyDown(key))
        {
            _repeatKey = key;
            _repeatAt = now + RepeatDelay;
            return true;
        }
        if (_repeatKey != key || !Input.GetKey(key) || now < _repeatAt) return false;
        // Counts from the last due time rather than from now, so uneven frames keep the rate. The
        // second term limits catching up after a long frame: due at 1.0 but seen at 1.5, the next
        // is due at 1.46, not 1.04.
        _repeatAt = Math.Max(_repeatAt + 1 / RepeatRate, now - 1 / RepeatRate);
        return true;
    }

    // The frame's text: runs of characters go in as one edit; "\b" is a backspace, "\n" the return key.
    private void HandleTyping(string typed)
    {
        for (int run = 0; run < typed.Length;)
        {
            int end = typed.AsSpan(run).IndexOfAny('\b', '\n');
            if (end < 0)
            {
                Insert(typed.AsSpan(run));
                return;
            }
            end += run;
            if (end > run) Insert(typed.AsSpan(run, end - run));
            run = end + 1;
            if (typed[end] == '\b') Backspace();
            else if (_lineType == LineType.MultiLineNewline) Insert("\n");
            else
            {
                onSubmit.Invoke(_text);
                DeactivateInputField();
                return;
            }
        }
    }

    private void Backspace()
    {
        if (_readOnly) return;
        if (hasSelection) Replace("");
        else if (_focus > 0)
        {
            int from = Step(_focus, -1);
            Edit(from, _focus - from, "");
        }
    }

    /// <summary>Puts typed or pasted text in place of the selection, keeping only the characters the field accepts.</summary>
    private void Insert(ReadOnlySpan<char> input)
    {
        if (_readOnly) return;
        int start = Math.Min(_anchor, _focus), end = Math.Max(_anchor, _focus);
        var kept = Accept(_text.Remove(start, end - start), start, input);
        if (kept.Length == 0 && start == end) return;
        Edit(start, end - start, kept);
    }

    /// <summary>
    /// Neither this nor Edit checks _readOnly or filters the text, so callers must do so first.
    /// </summary>
    private void Replace(string with)
    {
        int start = Math.Min(_anchor, _focus), end = Math.Max(_anchor, _focus);
        Edit(start, end - start, with);
    }

    // The one place the text changes while editing: the caret lands after the new text.
    private void Edit(int start, int length, string with)
    {
        _text = string.Concat(_text.AsSpan(0, start), with, _text.AsSpan(start + length));
        _anchor = _focus = start + with.Length;
        onValueChanged.Invoke(_text);
        // Moving the caret shows the new text too.
        CaretMoved();
    }

    private void SetText(string? value, bool notify)
    {
        value ??= "";
        var kept = Accept("", 0, value);
        if (kept == _text) return;
        _text = kept;
        // The new text may be shorter, so both ends of the selection are brought back inside it.
        _anchor = Clamp(_anchor);
        _focus = Clamp(_focus);
        if (notify) onValueChanged.Invoke(_text);
        UpdateLabel();
        CaretMoved();
    }

    /// <summary>
    /// The characters of <paramref name="input"/> that may go into <paramref name="text"/> at
    /// <paramref name="at"/>, one after the other, within the limit: the input is read only as
    /// far as the room the limit leaves, and each character costs the same however long the
    /// text (but for <see cref="onValidateInput"/>, which is handed the whole text each time).
    /// </summary>
    private string Accept(string text, int at, ReadOnlySpan<char> input)
    {
        int room = _characterLimit > 0 ? _characterLimit - text.Length : int.MaxValue;
        if (room <= 0) return "";
        var sb = new StringBuilder(Math.Min(input.Length, room));
        var around = new Surroundings(text, at);
        for (int i = 0; i < input.Length; i++)
        {
            char c = input[i];
            bool pair = char.IsHighSurrogate(c) && i + 1 < input.Length && char.IsLowSurrogate(input[i + 1]);
            if (room - sb.Length < (pair ? 2 : 1)) break;
            if (pair)
            {
                // Outside the basic plane: no validation accepts it, any other field does.
                if (_characterValidation == CharacterValidation.None && onValidateInput == null) sb.Append(c).Append(input[i + 1]);
                i++;
                continue;
            }
            if (c == '\r' || char.IsSurrogate(c)) continue;
            if (c == '\n' && _lineType != LineType.MultiLineNewline) continue;
            if (char.IsControl(c) && c != '\n' && c != '\t') continue;
            if (!multiLine && IsHiddenFormat(c)) continue;
            char accepted = onValidateInput != null
                ? onValidateInput(string.Concat(text.AsSpan(0, at), sb.ToString(), text.AsSpan(at)), at + sb.Length, c)
                : Validate(around, c);
            if (accepted == '\0') continue;
            sb.Append(accepted);
            around.Took(accepted);
        }
        return sb.ToString();
    }

    // A line's characters that show nothing or turn the text's direction (zero-width space,
    // bidirectional overrides, byte order mark, soft hyphen); the joiners inside emoji and
    // words are no such trick.
    private static bool IsHiddenFormat(char c) =>
        char.GetUnicodeCategory(c) == System.Globalization.UnicodeCategory.Format && c is not ('\u200C' or '\u200D');

    private void Select(int anchor, int focus)
    {
        _anchor = anchor;
        _focus = focus;
        CaretMoved();
    }

    private void MoveTo(int position, bool extend)
    {
        // When extending, _anchor stays put and the selection grows or shrinks from it.
        _focus = Clamp(position);
        if (!extend) _anchor = _focus;
        CaretMoved();
    }

    private string SelectedText => _text.Substring(Math.Min(_anchor, _focus), Math.Abs(_focus - _anchor));

    // A password never leaves the field.
    private void Copy()
    {
        if (hasSelection && !IsPassword) Clipboard.text = SelectedText;
    }

    private void Cut()
    {
        if (!hasSelection || IsPassword || _readOnly) return;
        Clipboard.text = SelectedText;
        Replace("");
    }

    private void Paste() => Insert(Clipboard.text);

    // One character on, keeping surrogate pairs whole.
    private int Step(int position, int direction) => Clamp(direction < 0
        ? position - (position >= 2 && char.IsLowSurrogate(_text[position - 1]) && char.IsHighSurrogate(_text[position - 2]) ? 2 : 1)
        : position + (position + 1 < _text.Length && char.IsHighSurrogate(_text[position]) && char.IsLowSurrogate(_text[position + 1]) ? 2 : 1));

    private static bool IsWordChar(char c) => char.IsLetterOrDigit(c) || c == '_';

    /// <summary>
    /// Skips separators first, then the word: in "foo  bar", position 5 goes back to 3 and then to
    /// 0.
    /// </summary>
    private int PreviousWordStart(int position)
    {
        while (position > 0 && !IsWordChar(_text[position - 1])) position--;
        while (position > 0 && IsWordChar(_text[position - 1])) position--;
        return position;
    }

    /// <summary>
    /// The mirror of PreviousWordStart: in "foo  bar", position 3 moves on to 5 and stops at 8.
    /// </summary>
    private int NextWordEnd(int position)
    {
        while (position < _text.Length && !IsWordChar(_text[position])) position++;
        while (position < _text.Length && IsWordChar(_text[position])) position++;
        return position;
    }

    // The word (or the run of other characters) a double click lands on.
    private (int start, int end) WordAround(int position)
    {
        if (_text.Length == 0) return (0, 0);
        // A click past the last character counts as one on it, which keeps the index valid.
        int at = Math.Min(position, _text.Length - 1);
        bool word = IsWordChar(_text[at]);
        // Both ends grow while the characters are of the same kind, without crossing a line break:
        // in "foo, bar", position 3 gives 3 to 5, the comma and the space.
        int start = at, end = at;
        while (start > 0 && IsWordChar(_text[start - 1]) == word && _text[start - 1] != '\n') start--;
        while (end < _text.Length && IsWordChar(_text[end]) == word && _text[end] != '\n') end++;
        return (start, end);
    }
}
