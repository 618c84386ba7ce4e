using System.Numerics;

namespace ZoHost.Engine;

/// <summary>
/// A text field: while focused it takes the window's typed text (whole characters, so a
/// composed Chinese word arrives at once), moves a blinking caret and a selection with the
/// keys and the pointer, and copies, cuts and pastes through <see cref="Clipboard"/>. What it
/// accepts follows its <see cref="contentType"/>; it shows its text in <see cref="textComponent"/>
/// (masked for passwords, scrolled to keep the caret in view) and <see cref="placeholder"/>
/// while the text is empty. Focus comes from selection (<see cref="OnSelect"/>) or a press.
/// Split by concern: editing keys and text (InputField.Editing.cs), what each content type
/// accepts (InputField.Validation.cs), and the shown text, caret and pointer (InputField.Layout.cs).
/// </summary>
public partial class InputField : Selectable, IBeginDragHandler, IDragHandler, IEndDragHandler, IUpdateSelectedHandler, ISubmitHandler
{
    public enum ContentType { Standard, Autocorrected, IntegerNumber, DecimalNumber, Alphanumeric, Name, EmailAddress, Password, Pin, Custom }

    public enum LineType { SingleLine, MultiLineSubmit, MultiLineNewline }

    public enum InputType { Standard, AutoCorrect, Password }

    public enum CharacterValidation { None, Integer, Decimal, Alphanumeric, Name, EmailAddress }

    [SerializeField("textComponent")] private Text? _textComponent;
    [SerializeField("placeholder")] private Graphic? _placeholder;
    [SerializeField("contentType")] private ContentType _contentType = ContentType.Standard;
    [SerializeField("lineType")] private LineType _lineType = LineType.SingleLine;
    [SerializeField("inputType")] private InputType _inputType = InputType.Standard;
    [SerializeField("characterValidation")] private CharacterValidation _characterValidation = CharacterValidation.None;
    [SerializeField("characterLimit")] private int _characterLimit;
    [SerializeField("caretBlinkRate")] private float _caretBlinkRate = 0.85f;
    [SerializeField("caretWidth")] private int _caretWidth = 1;
    [SerializeField("caretColor")] private Color _caretColor = new(50f / 255, 50f / 255, 50f / 255, 1f);
    [SerializeField("customCaretColor")] private bool _customCaretColor;
    [SerializeField("selectionColor")] private Color _selectionColor = new(168f / 255, 206f / 255, 1f, 192f / 255);
    [SerializeField("text")] private string _text = "";
    [SerializeField("readOnly")] private bool _readOnly;
    [SerializeField("asteriskChar")] private char _asteriskChar = '*';

    [NonSerialized] public readonly UIEvent<string> onValueChanged = new();
    /// <summary>Called with the text when the field loses focus.</summary>
    [NonSerialized] public readonly UIEvent<string> onEndEdit = new();
    /// <summary>Called with the text when Return ends the editing of a field that takes no line breaks.</summary>
    [NonSerialized] public readonly UIEvent<string> onSubmit = new();

    /// <summary>Decides each typed or pasted character: (text, insert position, character) → the character to insert, or '\0' to refuse it.</summary>
    [NonSerialized] public Func<string, int, char, char>? onValidateInput;

    [NonSerialized] private bool _focused;
    [NonSerialized] private string _originalText = "";
    // The selection runs from the anchor to the focus; the caret is at the focus.
    [NonSerialized] private int _anchor;
    [NonSerialized] private int _focus;

    public Text? textComponent
    {
        get => _textComponent;
        set
        {
            if (_textComponent == value) return;
            _textComponent = value;
            if (value != null) value.supportRichText = false;
            UpdateLabel();
        }
    }

    public Graphic? placeholder
    {
        get => _placeholder;
        set
        {
            _placeholder = value;
            UpdateLabel();
        }
    }

    /// <summary>The text; setting it keeps only what the field accepts and reports a change.</summary>
    public string text
    {
        get => _text;
        set => SetText(value, notify: true);
    }

    /// <summary>Sets the text like <see cref="text"/> without calling the value-changed listeners.</summary>
    public void SetTextWithoutNotify(string value) => SetText(value, notify: false);

    public ContentType contentType
    {
        get => _contentType;
        set
        {
            _contentType = value;
            EnforceContentType();
            SetText(_text, notify: true);
        }
    }

    public LineType lineType
    {
        get => _lineType;
        set
        {
            _lineType = value;
            if (_contentType is not (ContentType.Standard or ContentType.Autocorrected)) _contentType = ContentType.Custom;
            UpdateLabel();
        }
    }

    public InputType inputType
    {
        get => _inputType;
        set
        {
            _inputType = value;
            _contentType = ContentType.Custom;
            UpdateLabel();
        }
    }

    public CharacterValidation characterValidation
    {
        get => _characterValidation;
        set
        {
            _characterValidation = value;
            _contentType = ContentType.Custom;
            SetText(_text, notify: true);
        }
    }

    /// <summary>The most characters the text may have; 0 for no limit.</summary>
    public int characterLimit
    {
        get => _characterLimit;
        set
        {
            _characterLimit = Math.Max(0, value);
            SetText(_text, notify: true);
        }
    }

    public bool multiLine => _lineType != LineType.SingleLine;

    /// <summary>Blinks per second of the caret; 0 keeps it shown.</summary>
    public float caretBlinkRate
    {
        get => _caretBlinkRate;
        set
        {
            _caretBlinkRate = Math.Max(0, value);
            RestartBlink();
        }
    }

    public int caretWidth
    {
        get => _caretWidth;
        set
        {
            _caretWidth = Math.Clamp(value, 1, 5);
            CaretChanged();
        }
    }

    /// <summary>The caret's colour: its own when <see cref="customCaretColor"/> is set, else the text's.</summary>
    public Color caretColor
    {
        get => _customCaretColor ? _caretColor : _textComponent?.color ?? _caretColor;
        set
        {
            _caretColor = value;
            CaretChanged();
        }
    }

    public bool customCaretColor
    {
        get => _customCaretColor;
        set
        {
            _customCaretColor = value;
            CaretChanged();
        }
    }

    public Color selectionColor
    {
        get => _selectionColor;
        set
        {
            _selectionColor = value;
            CaretChanged();
        }
    }

    /// <summary>A read-only field can be focused, moved through, selected and copied from, but not changed.</summary>
    public bool readOnly { get => _readOnly; set => _readOnly = value; }

    /// <summary>The character a password shows for each of its characters.</summary>
    public char asteriskChar
    {
        get => _asteriskChar;
        set
        {
            _asteriskChar = value;
            UpdateLabel();
        }
    }

    // Taking input away ends the editing.
    protected override void InteractableChanged()
    {
        if (!IsInteractable()) DeactivateInputField();
    }

    /// <summary>Tab moves the selection on to the next input field.</summary>
    public override bool takesTab => true;

    public bool isFocused => _focused;

    public bool wasCanceled { get; private set; }

    /// <summary>Where the caret is (the moving end of the selection); setting it drops the selection.</summary>
    public int caretPosition
    {
        get => _focus;
        set
        {
            _anchor = _focus = Clamp(value);
            CaretMoved();
        }
    }

    /// <summary>The fixed end of the selection.</summary>
    public int selectionAnchorPosition
    {
        get => _anchor;
        set
        {
            _anchor = Clamp(value);
            CaretMoved();
        }
    }

    /// <summary>The moving end of the selection, where the caret is.</summary>
    public int selectionFocusPosition
    {
        get => _focus;
        set
        {
            _focus = Clamp(value);
            CaretMoved();
        }
    }

    public bool hasSelection => _anchor != _focus;

    /// <summary>Focuses the field: it takes keys and text from the next frame's input on.</summary>
    public void ActivateInputField() => Activate(selectAll: true);

    /// <summary>Ends the editing: the caret hides and the end-edit listeners get the text.</summary>
    public void DeactivateInputField()
    {
        if (!_focused) return;
        _focused = false;
        _dragSelecting = false;
        if (wasCanceled) SetText(_originalText, notify: true);
        _drawStart = 0;
        UpdateLabel();
        onEndEdit.Invoke(_text);
    }

    public override void OnSelect(BaseEventData eventData)
    {
        base.OnSelect(eventData);
        // A press places the caret itself; selecting by keys takes the whole text.
        Activate(selectAll: eventData is not PointerEventData);
    }

    public override void OnDeselect(BaseEventData eventData)
    {
        base.OnDeselect(eventData);
        DeactivateInputField();
    }

    public void OnSubmit(BaseEventData eventData)
    {
        if (!_focused) Activate(selectAll: true);
    }

    public override void OnPointerDown(PointerEventData eventData)
    {
        base.OnPointerDown(eventData);
        if (eventData.button != PointerEventData.InputButton.Left || !CanFocus()) return;
        Activate(selectAll: false);
        int index = CharacterIndexAt(eventData.position);
        if (eventData.clickCount >= 2 && !IsPassword)
        {
            (_anchor, _focus) = WordAround(index);
            _dragSelecting = false;
        }
        else
        {
            // Shift+click moves the caret but keeps the selection's anchor.
            if (!Shift) _anchor = index;
            _focus = index;
            _dragSelecting = true;
        }
        CaretMoved();
        eventData.Use();
    }

    public void OnBeginDrag(PointerEventData eventData)
    {
        if (eventData.button != PointerEventData.InputButton.Left || !_focused) return;
        _dragSelecting = true;
    }

    public void OnDrag(PointerEventData eventData)
    {
        if (eventData.button != PointerEventData.InputButton.Left || !_focused || !_dragSelecting) return;
        _focus = CharacterIndexAt(eventData.position);
        CaretMoved();
        eventData.Use();
    }

    public void OnEndDrag(PointerEventData eventData)
    {
        if (eventData.button == PointerEventData.InputButton.Left) _dragSelecting = false;
    }

    // Object files set the fields directly: the content type's settings are applied once they are in.
    protected internal override void OnEnable()
    {
        base.OnEnable();
        EnforceContentType();
        if (_textComponent != null) _textComponent.supportRichText = false;
        UpdateLabel();
    }

    protected internal override void OnDisable()
    {
        base.OnDisable();
        DeactivateInputField();
        CaretChanged();
    }

    protected internal override void OnDestroy()
    {
        if (IsAlive(_caret)) Destroy(_caret!.gameObject);
    }

    protected internal override void LateUpdate()
    {
        if (!_focused) return;
        // A resized text rectangle shows a different share of the text.
        if (_textComponent != null && _textComponent.rectTransform is { } rt && rt.rect.size != _layoutSize) UpdateLabel();
        FollowText();
        bool shown = CaretShown();
        if (shown != _caretShown)
        {
            _caretShown = shown;
            CaretChanged();
        }
    }

    private bool CanFocus() => isActiveAndEnabled && IsInteractable() && _textComponent != null;

    private void Activate(bool selectAll)
    {
        if (!CanFocus()) return;
        if (!_focused)
        {
            _focused = true;
            _originalText = _text;
            wasCanceled = false;
            if (selectAll)
            {
                _anchor = 0;
                _focus = _text.Length;
            }
        }
        CaretMoved();
    }

    private int Clamp(int position)
    {
        position = Math.Clamp(position, 0, _text.Length);
        // Never between the two halves of a surrogate pair.
        if (position > 0 && position < _text.Length && char.IsLowSurrogate(_text[position]) && char.IsHighSurrogate(_text[position - 1])) position--;
        return position;
    }

    // A content type fixes the line type, the masking and the validation that go with it.
    private void EnforceContentType()
    {
        switch (_contentType)
        {
            case ContentType.Standard:
                _inputType = InputType.Standard;
                _characterValidation = CharacterValidation.None;
                break;
            case ContentType.Autocorrected:
                _inputType = InputType.AutoCorrect;
                _characterValidation = CharacterValidation.None;
                break;
            case ContentType.IntegerNumber:
                SingleLineOf(InputType.Standard, CharacterValidation.Integer);
                break;
            case ContentType.DecimalNumber:
                SingleLineOf(InputType.Standard, CharacterValidation.Decimal);
                break;
            case ContentType.Alphanumeric:
                SingleLineOf(InputType.Standard, CharacterValidation.Alphanumeric);
                break;
            case ContentType.Name:
                SingleLineOf(InputType.Standard, CharacterValidation.Name);
                break;
            case ContentType.EmailAddress:
                SingleLineOf(InputType.Standard, CharacterValidation.EmailAddress);
                break;
            case ContentType.Password:
                SingleLineOf(InputType.Password, CharacterValidation.None);
                break;
            case ContentType.Pin:
                SingleLineOf(InputType.Password, CharacterValidation.Integer);
                break;
        }
    }

    private void SingleLineOf(InputType input, CharacterValidation validation)
    {
        _lineType = LineType.SingleLine;
        _inputType = input;
        _characterValidation = validation;
    }

    private bool IsPassword => _inputType == InputType.Password;
}
