using System.Numerics;

namespace ZoHost.Engine;

public partial class InputField
{
    // The whole shown text laid out (one unbroken line for a single-line field, all lines for
    // a multi-line one), to choose the part that fits; and that part as the text component
    // shows it, to place the caret and find characters under the pointer.
    [NonSerialized] private readonly TextGenerator _whole = new();
    [NonSerialized] private readonly TextGenerator _shown = new();
    [NonSerialized] private string _shownText = "";
    [NonSerialized] private int _drawStart;
    [NonSerialized] private Vector2 _layoutSize;
    [NonSerialized] private InputFieldCaret? _caret;
    [NonSerialized] private bool _caretShown;
    [NonSerialized] private float _blinkStart;

    /// <summary>The text as the field shows it: masked for a password.</summary>
    private string Masked => IsPassword ? new string(_asteriskChar, _text.Length) : _text;

    /// <summary>Shows the part of the text that fits around the caret in the text component, and the placeholder when the text is empty.</summary>
    private void UpdateLabel()
    {
        if (_placeholder != null) _placeholder.enabled = _text.Length == 0;
        if (_textComponent == null || _textComponent.rectTransform is not { } rt) return;
        var masked = Masked;
        _layoutSize = rt.rect.size;
        var (start, end) = VisibleRange(masked, _layoutSize, _focused ? _focus : 0);
        _drawStart = start;
        _shownText = masked[start..end];
        _textComponent.text = _shownText;
        // An empty text still needs a line for the caret.
        _shown.Populate(_shownText.Length == 0 ? " " : _shownText, _textComponent.GetGenerationSettings(_layoutSize));
        CaretChanged();
    }

    // The characters [start, end) of the shown text that fit the rectangle with the caret among them.
    private (int start, int end) VisibleRange(string masked, Vector2 size, int caret)
    {
        if (masked.Length == 0) return (0, 0);
        var settings = _textComponent!.GetGenerationSettings(size);
        if (multiLine) settings.verticalOverflow = VerticalWrapMode.Overflow;
        else settings.horizontalOverflow = HorizontalWrapMode.Overflow;
        _whole.Populate(masked, settings);
        var chars = _whole.characters;
        int length = masked.Length;
        if (chars.Length != length + 1) return (0, length);
        caret = Math.Clamp(caret, 0, length);
        int start = Math.Min(_drawStart, length);
        return multiLine ? VisibleLines(caret, start, size.Y, length) : VisibleRun(chars, caret, start, size.X, length);
    }

    // A single line scrolls sideways: from the last start as far as fits, moved just enough to show the caret.
    private static (int, int) VisibleRun(ReadOnlySpan<UICharInfo> chars, int caret, int start, float width, int length)
    {
        if (chars[length].cursorPos.X - chars[0].cursorPos.X <= width) return (0, length);
        if (caret < start) start = caret;
        int end = start;
        while (end < length && chars[end + 1].cursorPos.X - chars[start].cursorPos.X <= width) end++;
        // Past the end: the caret at the right edge. At the text's end: no empty room after the text while earlier text is hidden.
        if (caret > end || end == length)
        {
            end = Math.Max(end, caret);
            start = end;
            while (start > 0 && chars[end].cursorPos.X - chars[start - 1].cursorPos.X <= width) start--;
        }
        return (start, end);
    }

    // Several lines scroll by whole lines: from the last first line as many as fit, moved just enough to show the caret's.
    private (int, int) VisibleLines(int caret, int start, float height, int length)
    {
        var lines = _whole.lines;
        if (lines.Count == 0) return (0, length);
        float Bottom(int l) => lines[l].topY - lines[l].height;
        int caretLine = LineOf(_whole, caret), first = Math.Min(LineOf(_whole, start), caretLine);
        while (first < caretLine && lines[first].topY - Bottom(caretLine) > height + 0.01f) first++;
        int last = first;
        while (last + 1 < lines.Count && lines[first].topY - Bottom(last + 1) <= height + 0.01f) last++;
        // Fill the rectangle upwards when the last lines leave room.
        while (last == lines.Count - 1 && first > 0 && lines[first - 1].topY - Bottom(last) <= height + 0.01f) first--;
        int end = last + 1 < lines.Count ? lines[last + 1].firstCharIdx : length;
        return (lines[first].firstCharIdx, end);
    }

    // The line an index is on: the last one starting at or before it.
    private static int LineOf(TextGenerator layout, int index)
    {
        var lines = layout.lines;
        int l = 0;
        while (l + 1 < lines.Count && lines[l + 1].firstCharIdx <= index) l++;
        return l;
    }

    // The caret place on a line nearest to x: before the first character whose middle is right of x.
    private static int IndexOnLine(TextGenerator layout, string laidOut, int line, float x)
    {
        var lines = layout.lines;
        var chars = layout.characters;
        int first = lines[line].firstCharIdx;
        int end = laidOut.Length;
        if (line + 1 < lines.Count)
        {
            end = lines[line + 1].firstCharIdx;
            // A line ending in a break or a space ends before it; one broken inside a word ends after its last character.
            if (end > first && (laidOut[end - 1] == '\n' || char.IsWhiteSpace(laidOut[end - 1]))) end--;
        }
        for (int i = first; i < end && i < chars.Length; i++)
            if (x < chars[i].cursorPos.X + chars[i].charWidth / 2) return i;
        return end;
    }

    /// <summary>The index in the text of the caret place nearest to a screen point.</summary>
    private int CharacterIndexAt(Vector2 screenPoint)
    {
        if (_textComponent?.rectTransform is not { } rt || _shown.lineCount == 0) return _focus;
        if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(rt, screenPoint, out var local)) return _focus;
        var lines = _shown.lines;
        int line = lines.Count - 1;
        for (int l = 0; l < lines.Count; l++)
            if (local.Y >= lines[l].topY - lines[l].height)
            {
                line = l;
                break;
            }
        return Clamp(_drawStart + IndexOnLine(_shown, _shownText, line, local.X));
    }

    // The caret place on the line above (-1) or below (+1) nearest to where the caret is; past the first or last line, the text's start or end.
    private int LineNeighbour(int position, int direction)
    {
        var masked = Masked;
        if (masked.Length == 0) return 0;
        if (_whole.characters.Length != masked.Length + 1) VisibleRange(masked, _layoutSize, position);
        if (_whole.characters.Length != masked.Length + 1) return position;
        int line = LineOf(_whole, position) + direction;
        if (line < 0) return 0;
        if (line >= _whole.lineCount) return _text.Length;
        return IndexOnLine(_whole, masked, line, _whole.characters[position].cursorPos.X);
    }

    /// <summary>The caret, or the selection's highlight, in the text component's own space.</summary>
    internal void PopulateCaret(VertexHelper vh)
    {
        if (!_focused || _textComponent?.rectTransform is not { } rt || _shown.lineCount == 0) return;
        var chars = _shown.characters;
        int length = _shownText.Length;
        if (chars.Length == 0) return;
        int focus = Math.Clamp(_focus - _drawStart, 0, length), anchor = Math.Clamp(_anchor - _drawStart, 0, length);
        var bounds = rt.rect;
        var lines = _shown.lines;
        if (focus == anchor)
        {
            if (!_caretShown) return;
            var line = lines[LineOf(_shown, focus)];
            float x = Math.Clamp(chars[Math.Min(focus, chars.Length - 1)].cursorPos.X, bounds.xMin, bounds.xMax - _caretWidth);
            Quad(vh, x, line.topY - line.height, x + _caretWidth, line.topY, caretColor);
            return;
        }
        int start = Math.Min(focus, anchor), end = Math.Max(focus, anchor);
        for (int l = LineOf(_shown, start); l < lines.Count; l++)
        {
            int lineStart = lines[l].firstCharIdx;
            int next = l + 1 < lines.Count ? lines[l + 1].firstCharIdx : length;
            if (lineStart >= end && l > 0) break;
            int s = Math.Max(start, lineStart), e = Math.Min(end, next);
            if (s >= e) continue;
            float x0 = chars[s].cursorPos.X;
            // Selected to the line's end: up to its last character's far edge.
            float x1 = e == next && next > lineStart ? chars[next - 1].cursorPos.X + chars[next - 1].charWidth : chars[e].cursorPos.X;
            if (e == length) x1 = chars[length].cursorPos.X;
            Quad(vh, Math.Max(x0, bounds.xMin), lines[l].topY - lines[l].height, Math.Min(x1, bounds.xMax), lines[l].topY, _selectionColor);
        }
    }

    private static void Quad(VertexHelper vh, float x0, float y0, float x1, float y1, Color color)
    {
        int i = vh.currentVertCount;
        vh.AddVert(new Vector3(x0, y0, 0), color, Vector2.Zero);
        vh.AddVert(new Vector3(x0, y1, 0), color, Vector2.Zero);
        vh.AddVert(new Vector3(x1, y1, 0), color, Vector2.Zero);
        vh.AddVert(new Vector3(x1, y0, 0), color, Vector2.Zero);
        vh.AddTriangle(i, i + 1, i + 2);
        vh.AddTriangle(i + 2, i + 3, i);
    }

    /// <summary>Keeps the caret's object just before the text, on the same rectangle, so it draws under the text in the text's space.</summary>
    private void FollowText()
    {
        if (_textComponent?.rectTransform is not { } textRt) return;
        if (!IsAlive(_caret)) _caret = FindOrMakeCaret(textRt);
        var rt = _caret!.rectTransform!;
        if (rt.parent != textRt.parent) rt.SetParent(textRt.parent, false);
        int textIndex = textRt.GetSiblingIndex(), index = rt.GetSiblingIndex();
        if (index != textIndex - 1) rt.SetSiblingIndex(index < textIndex ? textIndex - 1 : textIndex);
        if (rt.anchorMin != textRt.anchorMin) rt.anchorMin = textRt.anchorMin;
        if (rt.anchorMax != textRt.anchorMax) rt.anchorMax = textRt.anchorMax;
        if (rt.pivot != textRt.pivot) rt.pivot = textRt.pivot;
        if (rt.sizeDelta != textRt.sizeDelta) rt.sizeDelta = textRt.sizeDelta;
        if (rt.anchoredPosition3D != textRt.anchoredPosition3D) rt.anchoredPosition3D = textRt.anchoredPosition3D;
        if (rt.localRotation != textRt.localRotation) rt.localRotation = textRt.localRotation;
        if (rt.localScale != textRt.localScale) rt.localScale = textRt.localScale;
    }

    // A copied field finds the caret object copied with it, which has no field yet.
    private InputFieldCaret FindOrMakeCaret(RectTransform textRt)
    {
        if (textRt.parent != null)
            foreach (var child in textRt.parent.children)
                if (child.gameObject.GetComponent<InputFieldCaret>() is { } found && (found.owner == null || found.owner == this))
                {
                    found.owner = this;
                    return found;
                }
        var go = new GameObject(name + " Input Caret", rect: true);
        go.transform.SetParent(textRt.parent, false);
        var caret = go.AddComponent<InputFieldCaret>();
        caret.owner = this;
        caret.raycastTarget = false;
        return caret;
    }

    private void CaretMoved()
    {
        RestartBlink();
        if (_focused) FollowText();
        UpdateLabel();
    }

    private void RestartBlink()
    {
        _blinkStart = World.Current != null ? Time.unscaledTime : 0;
        _caretShown = true;
        CaretChanged();
    }

    private bool CaretShown() => _caretBlinkRate <= 0 || (Time.unscaledTime - _blinkStart) * _caretBlinkRate % 1f < 0.5f;

    private void CaretChanged()
    {
        if (IsAlive(_caret)) _caret!.SetVerticesDirty();
    }
}
