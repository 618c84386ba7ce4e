namespace ZoHost.Engine;

/// <summary>
/// The base of every control the pointer and the selection act on. It follows the pointer's
/// enter, exit, press and release and the event system's selection into one state (normal,
/// highlighted, pressed, selected, disabled) and shows that state on its target graphic: a
/// colour tint that fades in over <see cref="ColorBlock.fadeDuration"/>, a sprite swap, or
/// nothing; authored without a target graphic, it takes the graphic on its own object. A tint
/// multiplies the colour the graphic had before the control first tinted it (or the colour
/// something else set on it since, during a fade too).
/// Interaction is off when <see cref="interactable"/> is off or a canvas group above says so.
/// </summary>
public class Selectable : Component, IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler, IPointerUpHandler,
    ISelectHandler, IDeselectHandler
{
    public enum Transition { None, ColorTint, SpriteSwap }

    protected enum SelectionState { Normal, Highlighted, Pressed, Selected, Disabled }

    [SerializeField("interactable")] private bool _interactable = true;
    [SerializeField("transition")] private Transition _transition = Transition.ColorTint;
    [SerializeField("targetGraphic")] private Graphic? _targetGraphic;
    [SerializeField("colors")] private ColorBlock _colors = ColorBlock.defaultColorBlock;
    [SerializeField("spriteState")] private SpriteState _spriteState;

    [NonSerialized] private bool _groupsAllowInteraction = true;
    [NonSerialized] private bool _hasBaseColor;
    [NonSerialized] private Color _baseColor;
    [NonSerialized] private Color _lastTint;
    [NonSerialized] private Color _fadeFrom, _fadeTo;
    [NonSerialized] private float _fadeElapsed, _fadeDuration;
    [NonSerialized] internal bool fading;
    [NonSerialized] internal int eventSystemSlot = -1;
    [NonSerialized] private Sprite? _normalSprite;
    [NonSerialized] private bool _hasNormalSprite;
    [NonSerialized] private EventSystem? _registeredWith;

    public bool interactable
    {
        get => _interactable;
        set
        {
            if (_interactable == value) return;
            _interactable = value;
            if (!value && eventSystem is { } es && es.currentSelectedGameObject == gameObject)
                es.SetSelectedGameObject(null);
            OnSelectionStateChanged(instant: false);
            InteractableChanged();
        }
    }

    public Transition transition
    {
        get => _transition;
        set
        {
            if (_transition == value) return;
            _transition = value;
            OnSelectionStateChanged(instant: true);
        }
    }

    /// <summary>The graphic the transition acts on (and that takes the pointer for this control).</summary>
    public Graphic? targetGraphic
    {
        get => _targetGraphic;
        set
        {
            if (_targetGraphic == value) return;
            _targetGraphic = value;
            _hasBaseColor = false;
            _hasNormalSprite = false;
            OnSelectionStateChanged(instant: true);
        }
    }

    /// <summary>The target graphic when it is an image (the sprite swap's target).</summary>
    public Image? image
    {
        get => _targetGraphic as Image;
        set => targetGraphic = value;
    }

    public ColorBlock colors
    {
        get => _colors;
        set
        {
            if (_colors == value) return;
            _colors = value;
            OnSelectionStateChanged(instant: false);
        }
    }

    public SpriteState spriteState
    {
        get => _spriteState;
        set
        {
            _spriteState = value;
            OnSelectionStateChanged(instant: true);
        }
    }

    /// <summary>The event system of the control's world.</summary>
    protected EventSystem? eventSystem => gameObject?.World?.EventSystem;

    /// <summary>Whether the pointer is over the control.</summary>
    protected bool isPointerInside { get; private set; }

    /// <summary>Whether the left button went down on the control and has not come up.</summary>
    protected bool isPointerDown { get; private set; }

    /// <summary>Whether the control is the event system's selected object.</summary>
    protected bool isSelected { get; private set; }

    /// <summary>Whether Tab stops at this control (input fields want it; plain controls do not).</summary>
    public virtual bool takesTab => false;

    /// <summary>The state as the pointer, the selection and interactability make it now.</summary>
    protected SelectionState currentSelectionState
    {
        get
        {
            if (!IsInteractable()) return SelectionState.Disabled;
            if (isPointerDown) return SelectionState.Pressed;
            if (isSelected) return SelectionState.Selected;
            if (isPointerInside) return SelectionState.Highlighted;
            return SelectionState.Normal;
        }
    }

    /// <summary>Called after <see cref="interactable"/> or a canvas group above changed whether the control takes input.</summary>
    protected virtual void InteractableChanged() { }

    /// <summary>Whether the control takes input: its own switch and every canvas group above it.</summary>
    public virtual bool IsInteractable() => _interactable && _groupsAllowInteraction;

    /// <summary>Whether the control shows the pressed state now.</summary>
    protected bool IsPressed() => isActiveAndEnabled && IsInteractable() && isPointerDown;

    // Authored without a target graphic, a control shows its state on the graphic of its own object.
    protected internal override void Awake()
    {
        _targetGraphic ??= GetComponent<Graphic>();
    }

    protected internal override void OnEnable()
    {
        _groupsAllowInteraction = CanvasGroup.InteractableAt(transform);
        _registeredWith = eventSystem;
        _registeredWith?.AddSelectable(this);
        if (_registeredWith?.currentSelectedGameObject == gameObject) isSelected = true;
        OnSelectionStateChanged(instant: true);
    }

    protected internal override void OnDisable()
    {
        _registeredWith?.RemoveSelectable(this);
        _registeredWith = null;
        isPointerInside = false;
        isPointerDown = false;
        isSelected = false;
        fading = false;
        if (_transition == Transition.ColorTint && _targetGraphic != null && _hasBaseColor) _targetGraphic.color = _baseColor;
        if (_transition == Transition.SpriteSwap && image is { } img && _hasNormalSprite) img.sprite = _normalSprite;
    }

    /// <summary>A canvas group above changed: interactability may have.</summary>
    internal void CanvasGroupChanged()
    {
        bool allow = CanvasGroup.InteractableAt(transform);
        if (allow == _groupsAllowInteraction) return;
        _groupsAllowInteraction = allow;
        OnSelectionStateChanged(instant: false);
        InteractableChanged();
    }

    public virtual void OnPointerEnter(PointerEventData eventData)
    {
        isPointerInside = true;
        OnSelectionStateChanged(instant: false);
    }

    public virtual void OnPointerExit(PointerEventData eventData)
    {
        isPointerInside = false;
        OnSelectionStateChanged(instant: false);
    }

    public virtual void OnPointerDown(PointerEventData eventData)
    {
        if (eventData.button != PointerEventData.InputButton.Left) return;
        if (IsInteractable()) eventSystem?.SetSelectedGameObject(gameObject, eventData);
        isPointerDown = true;
        OnSelectionStateChanged(instant: false);
    }

    public virtual void OnPointerUp(PointerEventData eventData)
    {
        if (eventData.button != PointerEventData.InputButton.Left) return;
        isPointerDown = false;
        OnSelectionStateChanged(instant: false);
    }

    public virtual void OnSelect(BaseEventData eventData)
    {
        isSelected = true;
        OnSelectionStateChanged(instant: false);
    }

    public virtual void OnDeselect(BaseEventData eventData)
    {
        isSelected = false;
        OnSelectionStateChanged(instant: false);
    }

    /// <summary>Makes this control the event system's selected object.</summary>
    public virtual void Select()
    {
        var es = eventSystem;
        if (es == null || es.alreadySelecting) return;
        es.SetSelectedGameObject(gameObject);
    }

    /// <summary>Shows the current state (subclasses call it after changing what the state depends on).</summary>
    protected void OnSelectionStateChanged(bool instant)
    {
        if (!isActiveAndEnabled) return;
        DoStateTransition(currentSelectionState, instant);
    }

    /// <summary>Shows <paramref name="state"/> on the target graphic as the transition says.</summary>
    protected virtual void DoStateTransition(SelectionState state, bool instant)
    {
        switch (_transition)
        {
            case Transition.ColorTint:
                var tint = state switch
                {
                    SelectionState.Highlighted => _colors.highlightedColor,
                    SelectionState.Pressed => _colors.pressedColor,
                    SelectionState.Selected => _colors.selectedColor,
                    SelectionState.Disabled => _colors.disabledColor,
                    _ => _colors.normalColor,
                };
                StartColorTween(tint * _colors.colorMultiplier, instant);
                break;
            case Transition.SpriteSwap:
                DoSpriteSwap(state switch
                {
                    SelectionState.Highlighted => _spriteState.highlightedSprite,
                    SelectionState.Pressed => _spriteState.pressedSprite,
                    SelectionState.Selected => _spriteState.selectedSprite,
                    SelectionState.Disabled => _spriteState.disabledSprite,
                    _ => null,
                });
                break;
        }
    }

    private void StartColorTween(Color target, bool instant)
    {
        var g = _targetGraphic;
        if (g == null) return;
        // A colour set from outside since the last tint is the new untinted colour.
        if (!_hasBaseColor || g.color != _baseColor * _lastTint)
        {
            _baseColor = g.color;
            _hasBaseColor = true;
            _lastTint = Color.white;
        }
        if (instant || _colors.fadeDuration <= 0 || eventSystem is not { } es)
        {
            fading = false;
            ApplyTint(target);
            return;
        }
        _fadeFrom = _lastTint;
        _fadeTo = target;
        _fadeElapsed = 0;
        _fadeDuration = _colors.fadeDuration;
        if (!fading) es.AddFade(this);
        fading = true;
    }

    /// <summary>Moves a running fade on by <paramref name="dt"/> unscaled seconds; false once it reached its tint.</summary>
    internal bool StepFade(float dt)
    {
        if (!fading || _targetGraphic == null) return fading = false;
        // A colour set from outside during the fade (a script's) is the new untinted colour, not overwritten.
        if (_targetGraphic.color != _baseColor * _lastTint) _baseColor = _targetGraphic.color;
        _fadeElapsed += dt;
        float t = _fadeElapsed / _fadeDuration;
        // The end is the tint itself, not a lerp that may land a rounding step beside it.
        fading = t < 1f;
        ApplyTint(fading ? Color.LerpUnclamped(_fadeFrom, _fadeTo, t) : _fadeTo);
        return fading;
    }

    private void ApplyTint(Color tint)
    {
        _lastTint = tint;
        _targetGraphic!.color = _baseColor * tint;
    }

    private void DoSpriteSwap(Sprite? sprite)
    {
        if (image is not { } img) return;
        if (!_hasNormalSprite || img.sprite != _normalSprite && !IsStateSprite(img.sprite))
        {
            _normalSprite = img.sprite;
            _hasNormalSprite = true;
        }
        img.sprite = sprite ?? _normalSprite;
    }

    private bool IsStateSprite(Sprite? s) => s != null &&
        (s == _spriteState.highlightedSprite || s == _spriteState.pressedSprite || s == _spriteState.selectedSprite || s == _spriteState.disabledSprite);
}
