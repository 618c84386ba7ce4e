using System.Numerics;

namespace ZoHost.Engine;

/// <summary>
/// The world's UI input: once a frame, before the fixed steps and Update, it raycasts the
/// mouse into the graphics (front to back, as drawn) and sends pointer enter and exit, down,
/// up, click, drag and drop, and scroll to the nearest object above the hit graphic that
/// handles each; keeps the selected object (set by presses and by Tab between controls that
/// take it) and sends it update-selected, submit (return) and cancel (escape). It also moves
/// the controls' colour fades on. A frame in which the pointer stays still over an unchanged
/// UI does not raycast again.
/// </summary>
public sealed class EventSystem
{
    private const float DoubleClickTime = 0.3f;

    private readonly World _world;
    private readonly PointerEventData[] _pointers =
    {
        new() { pointerId = -1, button = PointerEventData.InputButton.Left },
        new() { pointerId = -2, button = PointerEventData.InputButton.Right },
        new() { pointerId = -3, button = PointerEventData.InputButton.Middle },
    };
    private readonly BaseEventData _baseEventData = new();
    // Registration order, with removal by slot: showing or hiding a control costs the same in any list.
    private readonly ComponentList _selectables = new(static c => ((Selectable)c).eventSystemSlot, static (c, slot) => ((Selectable)c).eventSystemSlot = slot);
    private readonly List<Selectable> _fades = new();
    private readonly List<Selectable> _tabStops = new();
    private GameObject? _selected;
    private Graphic? _lastHit;
    private Vector2 _lastPosition;
    private int _lastHitVersion = -1;
    private bool _pointerSeen;

    internal EventSystem(World world)
    {
        _world = world;
        raycaster = new GraphicRaycaster(world.CanvasDrawer);
        world.AddFrameSystem(FrameSlot.Events, _ => Process());
    }

    /// <summary>The event system of the current world.</summary>
    public static EventSystem? current => World.Current?.EventSystem;

    /// <summary>Finds what the pointer is over.</summary>
    public GraphicRaycaster raycaster { get; }

    /// <summary>How far, in pixels, the pointer moves with a button down before a drag begins.</summary>
    public int pixelDragThreshold { get; set; } = 10;

    /// <summary>
    /// The scroll distance of one step of the wheel (<see cref="PointerEventData.scrollDelta"/>
    /// per step of <see cref="Input.mouseScrollDelta"/>): about a row of a list, so a notch
    /// moves a scroll view visibly at its authored sensitivity.
    /// </summary>
    public float scrollDistancePerStep { get; set; } = 40;

    /// <summary>Whether the keys (Tab, return, escape) act on the selection.</summary>
    public bool sendNavigationEvents { get; set; } = true;

    public GameObject? currentSelectedGameObject => EngineObject.IsAlive(_selected) ? _selected : null;

    /// <summary>True while a selection change is being sent; selecting again then is refused.</summary>
    public bool alreadySelecting { get; private set; }

    /// <summary>The record of a mouse button's pointer (-1 left, -2 right, -3 middle).</summary>
    public PointerEventData GetPointerEventData(int pointerId = -1) =>
        pointerId is <= -1 and >= -3 ? _pointers[-pointerId - 1] : throw new ArgumentOutOfRangeException(nameof(pointerId), pointerId, "mouse pointers are -1 (left), -2 (right) and -3 (middle)");

    /// <summary>Whether the pointer is over a UI object that takes raycasts.</summary>
    public bool IsPointerOverGameObject() => _pointers[0].pointerEnter != null;

    public bool IsPointerOverGameObject(int pointerId)
    {
        _ = GetPointerEventData(pointerId);   // only mouse ids are known
        return IsPointerOverGameObject();
    }

    /// <summary>Fills <paramref name="raycastResults"/> with everything under the record's position, the top first.</summary>
    public void RaycastAll(PointerEventData eventData, List<RaycastResult> raycastResults)
    {
        ArgumentNullException.ThrowIfNull(eventData);
        ArgumentNullException.ThrowIfNull(raycastResults);
        raycastResults.Clear();
        raycaster.Raycast(eventData.position, raycastResults);
    }

    /// <summary>Deselects the old object and selects <paramref name="selected"/> (null selects nothing).</summary>
    public void SetSelectedGameObject(GameObject? selected, BaseEventData? pointer = null)
    {
        if (alreadySelecting)
        {
            EngineLog.Error($"'{selected?.name}' cannot be selected while the selection is changing");
            return;
        }
        if (selected == currentSelectedGameObject) return;
        alreadySelecting = true;
        try
        {
            var data = pointer ?? Fresh(_baseEventData);
            var old = currentSelectedGameObject;
            _selected = selected;
            data.selectedObject = selected;
            ExecuteEvents.Execute(old, data, ExecuteEvents.deselectHandler);
            ExecuteEvents.Execute(selected, data, ExecuteEvents.selectHandler);
        }
        finally { alreadySelecting = false; }
    }

    private static BaseEventData Fresh(BaseEventData d)
    {
        d.Reset();
        return d;
    }

    internal void AddSelectable(Selectable s) => _selectables.Add(s);

    internal void RemoveSelectable(Selectable s)
    {
        _selectables.Remove(s);
        // Only a fading control is in the fades.
        if (s.fading) _fades.Remove(s);
    }

    internal void AddFade(Selectable s) => _fades.Add(s);

    /// <summary>A canvas group on <paramref name="at"/> changed: the controls below may have become (non-)interactable.</summary>
    internal void CanvasGroupChanged(Transform at)
    {
        _selectables.Compact();
        for (int i = 0; i < _selectables.Count; i++)
            if (_selectables[i] is Selectable s && s.transform.IsChildOf(at)) s.CanvasGroupChanged();
    }

    private void Process()
    {
        StepFades(_world.unscaledDeltaTime);
        var selected = currentSelectedGameObject;
        bool keysTaken = false;
        if (selected == null) _selected = null;
        else
        {
            var update = Fresh(_baseEventData);
            ExecuteEvents.Execute(selected, update, ExecuteEvents.updateSelectedHandler);
            // An input field that is editing takes return and escape itself.
            keysTaken = update.used;
        }
        ProcessPointer();
        if (sendNavigationEvents) ProcessKeys(keysTaken);
    }

    private void StepFades(float dt)
    {
        for (int i = _fades.Count - 1; i >= 0; i--)
        {
            if (_fades[i].StepFade(dt)) continue;
            _fades[i] = _fades[^1];
            _fades.RemoveAt(_fades.Count - 1);
        }
    }

    // ---- pointer ----------------------------------------------------------------------

    private void ProcessPointer()
    {
        var input = _world.Input;
        var position = new Vector2(input.mousePosition.X, input.mousePosition.Y);
        bool buttonChanged = false;
        for (int b = 0; b < 3; b++) buttonChanged |= input.GetMouseButtonDown(b) || input.GetMouseButtonUp(b);

        // Still pointer, same buttons, same UI: the last hit stands.
        bool stale = !_pointerSeen || position != _lastPosition || buttonChanged || raycaster.version != _lastHitVersion ||
                     _lastHit != null && !(_lastHit.raycastTarget && _lastHit.isActiveAndEnabled);
        if (stale)
        {
            _lastHit = raycaster.RaycastTop(position);
            _lastHitVersion = raycaster.version;
        }
        var over = _lastHit?.gameObject;
        var scroll = input.mouseScrollDelta;

        for (int b = 0; b < 3; b++)
        {
            var data = _pointers[b];
            data.Reset();
            data.delta = _pointerSeen ? position - data.position : Vector2.Zero;
            data.position = position;
            data.scrollDelta = b == 0 ? scroll * scrollDistancePerStep : Vector2.Zero;
            data.pointerCurrentRaycast = _lastHit;
            ProcessPress(data, over, input.GetMouseButtonDown(b), input.GetMouseButtonUp(b));
            // One mouse: the left record follows enter and exit, the others share what it is over.
            if (b == 0) ProcessMove(data, over);
            else data.pointerEnter = _pointers[0].pointerEnter;
            ProcessDrag(data);
        }
        _pointerSeen = true;
        _lastPosition = position;

        if (scroll != Vector2.Zero)
            ExecuteEvents.ExecuteHierarchy(over, _pointers[0], ExecuteEvents.scrollHandler);
    }

    private void ProcessPress(PointerEventData data, GameObject? over, bool pressed, bool released)
    {
        if (pressed)
        {
            data.eligibleForClick = true;
            data.delta = Vector2.Zero;
            data.dragging = false;
            data.useDragThreshold = true;
            data.pressPosition = data.position;
            data.pointerPressRaycast = data.pointerCurrentRaycast;
            data.pressEventCamera = null;

            // A press anywhere that cannot take the selection drops it.
            if (data.button == PointerEventData.InputButton.Left &&
                ExecuteEvents.GetEventHandler<ISelectHandler>(over) != currentSelectedGameObject)
                SetSelectedGameObject(null, data);

            var press = ExecuteEvents.ExecuteHierarchy(over, data, ExecuteEvents.pointerDownHandler);
            var click = ExecuteEvents.GetEventHandler<IPointerClickHandler>(over);
            press ??= click;

            float now = (float)_world.unscaledTime;
            if (press != null && press == data.lastPress && now - data.clickTime < DoubleClickTime) data.clickCount++;
            else data.clickCount = 1;
            data.clickTime = now;

            data.pointerPress = press;
            data.rawPointerPress = over;
            data.pointerClick = click;
            data.lastPress = press;

            data.pointerDrag = ExecuteEvents.GetEventHandler<IDragHandler>(over);
            if (data.pointerDrag != null) ExecuteEvents.Execute(data.pointerDrag, data, ExecuteEvents.initializePotentialDrag);
        }

        if (released)
        {
            ExecuteEvents.Execute(data.pointerPress, data, ExecuteEvents.pointerUpHandler);
            var click = ExecuteEvents.GetEventHandler<IPointerClickHandler>(over);
            if (data.pointerClick != null && data.pointerClick == click && data.eligibleForClick)
                ExecuteEvents.Execute(data.pointerClick, data, ExecuteEvents.pointerClickHandler);
            if (data.pointerDrag != null && data.dragging)
                ExecuteEvents.ExecuteHierarchy(over, data, ExecuteEvents.dropHandler);

            data.eligibleForClick = false;
            data.pointerPress = null;
            data.rawPointerPress = null;
            data.pointerClick = null;

            if (data.pointerDrag != null && data.dragging)
                ExecuteEvents.Execute(data.pointerDrag, data, ExecuteEvents.endDragHandler);
            data.dragging = false;
            data.pointerDrag = null;
        }
    }

    private void ProcessDrag(PointerEventData data)
    {
        if (data.pointerDrag == null || !data.IsPointerMoving()) return;
        if (!data.dragging && (!data.useDragThreshold ||
                               (data.pressPosition - data.position).LengthSquared() >= (float)pixelDragThreshold * pixelDragThreshold))
        {
            ExecuteEvents.Execute(data.pointerDrag, data, ExecuteEvents.beginDragHandler);
            data.dragging = true;
            data.eligibleForClick = false;
        }
        if (!data.dragging) return;
        // The press belongs to another object than the drag (a button in a scrolled list): it ends here.
        if (data.pointerPress != data.pointerDrag)
        {
            ExecuteEvents.Execute(data.pointerPress, data, ExecuteEvents.pointerUpHandler);
            data.pointerPress = null;
            data.rawPointerPress = null;
            data.pointerClick = null;
        }
        ExecuteEvents.Execute(data.pointerDrag, data, ExecuteEvents.dragHandler);
    }

    /// <summary>Sends exit to what the pointer left and enter to what it came over, up to their common ancestor.</summary>
    private static void ProcessMove(PointerEventData data, GameObject? over)
    {
        var old = data.pointerEnter;
        if (old == over) return;
        var common = CommonRoot(old, over);
        for (var t = old?.transform; t != null && t.gameObject != common; t = t.parent)
            ExecuteEvents.Execute(t.gameObject, data, ExecuteEvents.pointerExitHandler);
        data.pointerEnter = over;
        data.enterEventCamera = null;
        for (var t = over?.transform; t != null && t.gameObject != common; t = t.parent)
            ExecuteEvents.Execute(t.gameObject, data, ExecuteEvents.pointerEnterHandler);
        data.hovered.Clear();
        for (var t = over?.transform; t != null; t = t.parent) data.hovered.Add(t.gameObject);
    }

    private static GameObject? CommonRoot(GameObject? a, GameObject? b)
    {
        if (a == null || b == null) return null;
        for (var x = a.transform; x != null; x = x.parent)
            if (b.transform.IsChildOf(x)) return x.gameObject;
        return null;
    }

    // ---- keys -------------------------------------------------------------------------

    private void ProcessKeys(bool takenBySelected)
    {
        var input = _world.Input;
        if (!input.anyKey) return;
        var selected = currentSelectedGameObject;
        if (input.GetKeyDown("tab"))
            MoveTab(selected, backwards: input.GetKey("left shift") || input.GetKey("right shift"));
        else if (takenBySelected) return;
        else if (selected != null && input.GetKeyDown("return"))
            ExecuteEvents.Execute(selected, Fresh(_baseEventData), ExecuteEvents.submitHandler);
        else if (selected != null && input.GetKeyDown("escape"))
            ExecuteEvents.Execute(selected, Fresh(_baseEventData), ExecuteEvents.cancelHandler);
    }

    /// <summary>Selects the next control that takes Tab, in reading order (top to bottom, then left to right).</summary>
    private void MoveTab(GameObject? from, bool backwards)
    {
        _tabStops.Clear();
        _selectables.Compact();
        for (int i = 0; i < _selectables.Count; i++)
            if (_selectables[i] is Selectable s && s.takesTab && s.isActiveAndEnabled && s.IsInteractable()) _tabStops.Add(s);
        if (_tabStops.Count == 0) return;
        _tabStops.Sort(static (a, b) =>
        {
            Vector3 pa = a.transform.position, pb = b.transform.position;
            int byRow = pb.Y.CompareTo(pa.Y);
            return byRow != 0 ? byRow : pa.X.CompareTo(pb.X);
        });
        int at = from == null ? -1 : _tabStops.FindIndex(s => s.gameObject == from);
        int n = _tabStops.Count;
        int next = at < 0 ? (backwards ? n - 1 : 0) : (at + (backwards ? n - 1 : 1)) % n;
        _tabStops[next].Select();
    }
}
