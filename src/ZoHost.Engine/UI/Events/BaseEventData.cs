namespace ZoHost.Engine;

/// <summary>What every UI event carries: whether a handler used it up, and the selected object.</summary>
public class BaseEventData
{
    /// <summary>Set by a handler that consumed the event (<see cref="Use"/>).</summary>
    public bool used { get; private set; }

    /// <summary>The object selected when the event was sent.</summary>
    public GameObject? selectedObject { get; set; }

    public void Use() => used = true;

    /// <summary>Makes the record usable for the next event.</summary>
    public virtual void Reset() => used = false;
}
