using System.Numerics;

namespace ZoHost.Engine;

/// <summary>
/// One pointer's state as UI events see it: where it is (screen pixels, origin bottom left),
/// how it moved, which button, where and on what it was pressed, what it is over and what it
/// drags. The event system keeps one record per button and passes it to every handler.
/// </summary>
public class PointerEventData : BaseEventData
{
    /// <summary>The buttons, with the pointer ids of the left (-1), right (-2) and middle (-3) button.</summary>
    public enum InputButton { Left = 0, Right = 1, Middle = 2 }

    public Vector2 position { get; set; }
    public Vector2 delta { get; set; }
    public Vector2 pressPosition { get; set; }
    /// <summary>The wheel's turn this frame as a scroll distance (<see cref="EventSystem.scrollDistancePerStep"/> a step), y positive away from the user.</summary>
    public Vector2 scrollDelta { get; set; }
    /// <summary>-1 left, -2 right, -3 middle button.</summary>
    public int pointerId { get; set; } = -1;
    public InputButton button { get; set; }
    public int clickCount { get; set; }
    /// <summary>Unscaled time of the last click, for counting double clicks.</summary>
    public float clickTime { get; set; }

    /// <summary>The object that took the press (the nearest ancestor handling clicks or downs).</summary>
    public GameObject? pointerPress { get; set; }
    /// <summary>The object that clicks if the release comes over it (the nearest click handler above the press).</summary>
    public GameObject? pointerClick { get; set; }
    /// <summary>The object hit by the press, before looking for a handler.</summary>
    public GameObject? rawPointerPress { get; set; }
    /// <summary>The object the pointer was last pressed on, kept after the release.</summary>
    public GameObject? lastPress { get; set; }
    /// <summary>The object being (or about to be) dragged.</summary>
    public GameObject? pointerDrag { get; set; }
    /// <summary>The object the pointer is over.</summary>
    public GameObject? pointerEnter { get; set; }
    /// <summary>The graphic the pointer hits this frame and the one it hit at the press.</summary>
    public Graphic? pointerCurrentRaycast { get; set; }
    public Graphic? pointerPressRaycast { get; set; }

    /// <summary>Cameras of the press and of the enter; screen-space canvases have none.</summary>
    public object? pressEventCamera { get; set; }
    public object? enterEventCamera { get; set; }

    /// <summary>The objects the pointer is over, from the hit object up to the root.</summary>
    public List<GameObject> hovered { get; } = new();

    public bool dragging { get; set; }
    /// <summary>Whether releasing now would click: cleared once a drag starts.</summary>
    public bool eligibleForClick { get; set; }
    /// <summary>Whether a drag starts only after the pointer moved the drag threshold.</summary>
    public bool useDragThreshold { get; set; } = true;

    public bool IsPointerMoving() => delta.LengthSquared() > 0;

    public bool IsScrolling() => scrollDelta.LengthSquared() > 0;
}
