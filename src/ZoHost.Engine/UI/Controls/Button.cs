namespace ZoHost.Engine;

/// <summary>A control that raises <see cref="onClick"/> when clicked with the left button or submitted (return) while selected.</summary>
public class Button : Selectable, IPointerClickHandler, ISubmitHandler
{
    /// <summary>The click event: authored calls from the template, listeners added by scripts.</summary>
    public sealed class ButtonClickedEvent : UIEvent { }

    [SerializeField("onClick")] private ButtonClickedEvent _onClick = new();

    public ButtonClickedEvent onClick
    {
        get => _onClick;
        set => _onClick = value ?? new ButtonClickedEvent();
    }

    private void Press()
    {
        if (!isActiveAndEnabled || !IsInteractable()) return;
        _onClick.Invoke();
    }

    public virtual void OnPointerClick(PointerEventData eventData)
    {
        if (eventData.button != PointerEventData.InputButton.Left) return;
        Press();
    }

    public virtual void OnSubmit(BaseEventData eventData) => Press();
}
