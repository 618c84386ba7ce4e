using ZoHost.Engine;

namespace ZoHost;

/// <summary>
/// Makes the horizontal scroll view on its object a pager: each child of the view's content is
/// a page. A drag that ends between pages glides to the nearest one, biased towards the way
/// the drag went by <see cref="sensitivity"/>; <see cref="smooting"/> sets how fast the glide
/// is. <see cref="pageTo"/> jumps to a page; <see cref="OnPageChanged"/> hears of every new
/// current page. Pressed, the pager takes the selection: the left and right keys then turn one
/// page, and so does the mouse wheel over it (turned away from the user: the next page, the
/// way it scrolls the view). The component owns the script function in
/// <see cref="OnPageChanged"/> and releases it when replaced or when it goes away.
/// </summary>
public sealed class PageView : Component,
    IBeginDragHandler, IEndDragHandler, IScrollHandler, IPointerDownHandler, IUpdateSelectedHandler
{
    [FixedName("\"smoothing\"")]
    public float smooting = 4;
    public float sensitivity;

    public ScrollRect? rect;
    public float targethorizontal;
    public bool isDrag;
    /// <summary>Each page's normalized horizontal position, first to last.</summary>
    public List<float> posList = new();
    /// <summary>The current page; -1 until one is chosen.</summary>
    public int currentPageIndex = -1;
    public bool stopMove = true;
    /// <summary>Seconds since the glide started.</summary>
    public float startTime;
    public float startDragHorizontal;

    // Not carried into copies of the object: a copy does not own the original's function.
    [NonSerialized] private Action<int>? _onPageChanged;
    // What the page positions were worked out from: pages added or resized later count too.
    [NonSerialized] private float _pagesContentWidth = float.NaN, _pagesViewWidth = float.NaN;
    [NonSerialized] private int _pagesCount = -1;

    /// <summary>Called with the new page's index whenever the current page changes.</summary>
    public Action<int>? OnPageChanged { get => _onPageChanged; set => ScriptSlots.Replace(ref _onPageChanged, value); }

    protected override void Awake()
    {
        rect = GetComponent<ScrollRect>();
        if (rect == null) EngineLog.Error($"PageView on '{name}' needs a ScrollRect on the same object; it does nothing without one", this);
        UpdatePages();
    }

    protected override void OnDestroy() => OnPageChanged = null;

    protected override void Update()
    {
        if (isDrag || stopMove || rect == null) return;
        startTime += Time.deltaTime;
        float t = startTime * smooting;
        float p = rect.horizontalNormalizedPosition;
        rect.horizontalNormalizedPosition = p + Math.Clamp(t, 0f, 1f) * (targethorizontal - p);
        if (t >= 1) stopMove = true;
    }

    /// <summary>Shows page <paramref name="index"/> at once (no glide).</summary>
    public void pageTo(int index)
    {
        if (!UpdatePages()) return;
        if (index < 0 || index >= posList.Count)
        {
            EngineLog.Warning("页码不存在", this);
            return;
        }
        rect!.horizontalNormalizedPosition = posList[index];
        SetPageIndex(index);
    }

    /// <summary>Makes <paramref name="index"/> the current page without moving the view.</summary>
    public void SetPageIndex(int index)
    {
        if (currentPageIndex == index) return;
        currentPageIndex = index;
        _onPageChanged?.Invoke(index);
    }

    public void OnBeginDrag(PointerEventData? eventData)
    {
        if (rect == null) return;
        isDrag = true;
        startDragHorizontal = rect.horizontalNormalizedPosition;
    }

    public void OnEndDrag(PointerEventData? eventData)
    {
        if (rect == null) return;
        if (UpdatePages())
        {
            float p = rect.horizontalNormalizedPosition;
            float q = Math.Clamp(p + (p - startDragHorizontal) * sensitivity, 0f, 1f);
            GlideTo(Nearest(q));
        }
        isDrag = false;
    }

    /// <summary>The wheel over the pager turns one page, the way it scrolls the view.</summary>
    public void OnScroll(PointerEventData eventData)
    {
        if (rect == null || isDrag) return;
        // As the scroll view reads it: the larger turn, positive moving the content right.
        float x = eventData.scrollDelta.X, y = -eventData.scrollDelta.Y;
        float move = MathF.Abs(y) > MathF.Abs(x) ? y : x;
        if (move != 0 && !float.IsNaN(move)) Turn(move < 0 ? 1 : -1);
    }

    /// <summary>A press takes the selection, so the arrow keys reach the pager.</summary>
    public void OnPointerDown(PointerEventData eventData)
    {
        if (eventData.button == PointerEventData.InputButton.Left) EventSystem.current?.SetSelectedGameObject(gameObject, eventData);
    }

    public void OnUpdateSelected(BaseEventData eventData)
    {
        if (rect == null || isDrag) return;
        int direction = (Input.GetKeyDown("right") ? 1 : 0) - (Input.GetKeyDown("left") ? 1 : 0);
        if (direction == 0) return;
        Turn(direction);
        eventData.Use();
    }

    // From the current page (or the nearest one before any was chosen) to its neighbour.
    private void Turn(int direction)
    {
        if (!UpdatePages()) return;
        int from = currentPageIndex;
        if (from < 0 || from >= posList.Count) from = Nearest(rect!.horizontalNormalizedPosition);
        GlideTo(Math.Clamp(from + direction, 0, posList.Count - 1));
    }

    // On equal distances the lower page wins.
    private int Nearest(float q)
    {
        int nearest = 0;
        for (int i = 1; i < posList.Count; i++)
            if (MathF.Abs(posList[i] - q) < MathF.Abs(posList[nearest] - q)) nearest = i;
        return nearest;
    }

    private void GlideTo(int page)
    {
        SetPageIndex(page);
        targethorizontal = posList[page];
        startTime = 0;
        stopMove = false;
    }

    /// <summary>
    /// The page positions: 0 for the first page, 1 for the last, and page i at w × i / (W − w)
    /// in between (W the content's width, w the view's), worked out again when the pages or
    /// the widths changed. Fewer than two pages still give the two ends. False without a
    /// content to page through.
    /// </summary>
    private bool UpdatePages()
    {
        if (rect?.content is not { } content) return false;
        float contentWidth = content.rect.width, viewWidth = ((RectTransform)transform).rect.width;
        int count = content.childCount;
        if (count == _pagesCount && contentWidth == _pagesContentWidth && viewWidth == _pagesViewWidth) return true;
        (_pagesCount, _pagesContentWidth, _pagesViewWidth) = (count, contentWidth, viewWidth);
        posList.Clear();
        posList.Add(0);
        float hidden = contentWidth - viewWidth;
        // Content no wider than the view has nowhere to go: the middle pages sit at the start.
        for (int i = 1; i < count - 1; i++) posList.Add(hidden > 0 ? Math.Clamp(viewWidth * i / hidden, 0f, 1f) : 0);
        posList.Add(1);
        return true;
    }
}
