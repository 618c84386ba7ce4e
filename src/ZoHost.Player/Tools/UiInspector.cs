/*
 * Finds the game element at a screen point by testing rectangles down the scene's hierarchy, and
 * describes it in an outline, a details text and a tree drawn on a separate overlay canvas. Show
 * must switch it on first, since Update does nothing while hidden. Click and Key change the pin
 * and the open rows without touching the overlay; the next Update turns that state into drawing.
 * Update picks the selection, places the outline on every visible frame, and rebuilds the texts
 * when the selection, the pin or the draw list's version differs from what was last shown.
 */
using System.Globalization;
using System.Numerics;
using System.Reflection;
using System.Text;
using ZoHost.Engine;

namespace ZoHost.Player;

/// <summary>
/// The UI inspector: the game's element under the pointer is outlined with its rectangle and
/// name, and a panel shows its path, its components with the fields scripts see, the batch
/// that draws it with its clip, and the hierarchy of the game's canvases. A click pins the
/// element under the pointer (the game does not get the click); up and down walk the tree's
/// rows, right opens a row, left closes it or goes up. It only reads the game's scene.
/// </summary>
public sealed class UiInspector
{
    private const int PanelWidth = 440, Pad = 8, TextSize = 12, Line = TextSize + 3, TreeRows = 18;

    private readonly World _game;
    private readonly OverlayCanvas _canvas;
    private readonly Image _panel;
    private readonly Image[] _outline = new Image[4];
    private readonly Text _name, _details, _tree;
    /// <summary>
    /// Scratch buffer that each ScreenRect call overwrites; the bounds are returned by value, so
    /// one result stays valid while the next is computed.
    /// </summary>
    private readonly Vector3[] _corners = new Vector3[4];
    private readonly HashSet<Transform> _expanded = new(ReferenceEqualityComparer.Instance);
    private readonly List<(Transform t, int depth)> _rows = new();
    /// <summary>
    /// The _shown fields, with _shownVersion, record the state the texts were last built from;
    /// Update compares them to decide whether to build again.
    /// </summary>
    private RectTransform? _hovered, _pinned, _shown, _shownPinned;
    private int _shownVersion = -1;
    /// <summary>
    /// NaN equals nothing, itself included, so the first comparison in Update counts as a pointer
    /// move.
    /// </summary>
    private Vector3 _lastPointer = new(float.NaN, 0, 0);

    public UiInspector(World game, OverlayCanvas canvas)
    {
        _game = game;
        _canvas = canvas;
        // The overlay's elements are created and changed inside an Enter scope. SetShown and
        // PlaceOutline do not open one themselves, so their callers must.
        using (canvas.Enter())
        {
            _panel = canvas.Panel(canvas.Root, "Inspector", new Color(0.04f, 0.06f, 0.09f, 0.88f));
            _details = canvas.Label(_panel.transform, "Details", TextSize, new Color(0.88f, 0.92f, 1f, 1f));
            _tree = canvas.Label(_panel.transform, "Tree", TextSize, new Color(0.8f, 1f, 0.85f, 1f));
            _details.horizontalOverflow = _tree.horizontalOverflow = HorizontalWrapMode.Overflow;
            // The outline goes over everything, the panel included.
            var outlineColor = new Color(0.2f, 0.95f, 1f, 1f);
            for (int i = 0; i < 4; i++) _outline[i] = canvas.Panel(canvas.Root, "Outline", outlineColor);
            _name = canvas.Label(canvas.Root, "Name", 13, outlineColor);
            _name.horizontalOverflow = HorizontalWrapMode.Overflow;
            // Must agree with Visible, which starts false: Show returns early when the value is
            // unchanged and would not correct a mismatch.
            SetShown(false);
        }
    }

    public bool Visible { get; private set; }

    /// <summary>Where the panel starts from the top when it keeps to the left (below the profiler's panel when that shows).</summary>
    public float LeftTop { get; set; } = 8;

    /// <summary>The element outlined: the pinned one, else the one under the pointer.</summary>
    public RectTransform? Selected => _pinned ?? _hovered;

    /// <summary>The panel's text as drawn.</summary>
    public string Text => _name.text + "\n" + _details.text + "\n" + _tree.text;

    public void Show(bool show)
    {
        if (show == Visible) return;
        Visible = show;
        // The pin is dropped on hiding as well as on showing, so each showing starts from whatever
        // is under the pointer.
        _pinned = _hovered = null;
        _shown = null;
        using (_canvas.Enter()) SetShown(show);
    }

    /// <summary>A click at a screen point (pixels, y up) pins the element there, or unpins when there is none.</summary>
    public void Click(Vector2 screen)
    {
        _pinned = ElementAt(screen);
        // Clicking the element already outlined leaves the selection as it was, and Update opens
        // ancestors just for a new selection, so they are opened here.
        if (_pinned != null) ExpandTo(_pinned);
    }

    /// <summary>The inspector's keys; true when <paramref name="key"/> is one of them.</summary>
    public bool Key(string key)
    {
        if (key is not ("up" or "down" or "left" or "right")) return false;
        var at = Selected;
        // Built afresh because the scene or the open rows may have changed since the last Update,
        // and the indexes below must match the current tree.
        BuildRows();
        int row = at == null ? -1 : _rows.FindIndex(r => r.t == at);
        switch (key)
        {
            // With nothing selected row is -1, so down gives 0, the first row; up gives 0 too. In
            // an empty tree down gives -1 and up gives 0, and the range check below rejects both.
            case "down": row = Math.Min(_rows.Count - 1, row + 1); break;
            case "up": row = Math.Max(0, row - 1); break;
            case "right" when at != null: _expanded.Add(at); break;
            // The guard itself does the closing: Remove is true when the row was open, and the key
            // is then spent. On a closed row it is false, and the next case moves to the parent.
            case "left" when at != null && _expanded.Remove(at): break;
            case "left" when at?.parent is RectTransform up: row = _rows.FindIndex(r => r.t == up); break;
        }
        // Right, or a left that closes, keeps row where it was, so this pins an element that was
        // merely hovered. A parent without a row gives -1 and leaves the pin alone.
        if (row >= 0 && row < _rows.Count && _rows[row].t is RectTransform pick) _pinned = pick;
        // Opening or closing a row changes neither the selection nor the draw list's version;
        // without this reset Update would return early and leave the old tree on screen.
        _shown = null;
        return true;
    }

    /// <summary>After the game's frame: follows the pointer and redraws what changed; true when something did.</summary>
    public bool Update()
    {
        if (!Visible) return false;
        var pointer = _game.Input.mousePosition;
        // Without a pin the search runs every frame, because elements can move under a resting
        // pointer. With one, it waits until the pointer moves.
        if (pointer != _lastPointer || _pinned == null)
        {
            _lastPointer = pointer;
            _hovered = ElementAt(new Vector2(pointer.X, pointer.Y));
        }
        // A pinned element that was destroyed or deactivated is let go before anything reads its
        // rectangle or components.
        if (_pinned != null && !IsLive(_pinned)) _pinned = null;
        var selected = Selected;
        using (_canvas.Enter())
        {
            // Placed before the early return, so the outline follows a moving element even when
            // the texts stay; that is also why the early return gives true.
            PlaceOutline(selected);
            // The texts change only when the selection or the game's drawing does.
            if (selected == _shown && _pinned == _shownPinned && _game.DrawList.version == _shownVersion) return true;
            if (selected != _shown && selected != null) ExpandTo(selected);
            _shown = selected;
            _shownPinned = _pinned;
            _shownVersion = _game.DrawList.version;
            _details.text = Details(selected);
            BuildRows();
            _tree.text = TreeText(selected);
            int h = _canvas.Screen.Height, w = _canvas.Screen.Width;
            // Details trims its last line break, so breaks plus one is the line count.
            int detailLines = _details.text.Count(c => c == '\n') + 1;
            // The panel keeps to the half of the screen away from the element.
            bool right = selected == null || ScreenRect(selected).min.X + ScreenRect(selected).max.X < w;
            // The sum of the two edges is twice the centre, hence the comparison with the full
            // width. On a 1280 wide screen an element from 100 to 300 gives 400, so the panel goes
            // right, at x = 1280 - 440 - 8 = 832.
            float top = right ? 8 : LeftTop;
            // Ten detail lines ask for 16 + 29 * 15 = 451 pixels; on a 720 high screen with top 8
            // the limit is 704.
            float panelHeight = Math.Min(h - 8 - top, Pad * 2 + (detailLines + 1 + TreeRows) * Line);
            OverlayCanvas.Place(_panel, right ? w - PanelWidth - 8 : 8, top, PanelWidth, panelHeight);
            OverlayCanvas.Place(_details, Pad, Pad, PanelWidth - 2 * Pad, detailLines * Line);
            OverlayCanvas.Place(_tree, Pad, Pad + (detailLines + 1) * Line, PanelWidth - 2 * Pad, panelHeight - (detailLines + 1) * Line - 2 * Pad);
        }
        return true;
    }

    private void SetShown(bool show)
    {
        foreach (var o in _outline) o.gameObject.SetActive(show);
        _name.gameObject.SetActive(show);
        _panel.gameObject.SetActive(show);
    }

    private void PlaceOutline(RectTransform? element)
    {
        bool on = element != null;
        foreach (var o in _outline) if (o.gameObject.activeSelf != on) o.gameObject.SetActive(on);
        if (_name.gameObject.activeSelf != on) _name.gameObject.SetActive(on);
        if (element == null) return;
        var (min, max) = ScreenRect(element);
        int h = _canvas.Screen.Height;
        // Screen rectangles have y up, while the overlay is placed from the top: at height 720 an
        // upper edge of 700 becomes y = 20. A size of at least 1 keeps an empty rectangle visible.
        float x = min.X, y = h - max.Y, w = Math.Max(1, max.X - min.X), ht = Math.Max(1, max.Y - min.Y);
        // The four strips lie just outside the rectangle, so they do not cover it; the top and
        // bottom ones are 4 wider to fill the corners.
        OverlayCanvas.Place(_outline[0], x - 2, y - 2, w + 4, 2);
        OverlayCanvas.Place(_outline[1], x - 2, y + ht, w + 4, 2);
        OverlayCanvas.Place(_outline[2], x - 2, y, 2, ht);
        OverlayCanvas.Place(_outline[3], x + w, y, 2, ht);
        var label = string.Create(CultureInfo.InvariantCulture, $"{element.name}  {w:0}x{ht:0} at ({min.X:0}, {min.Y:0})");
        if (_name.text != label) _name.text = label;
        // The name goes above the element when 18 pixels are free there, else below its lower
        // edge.
        OverlayCanvas.Place(_name, x, y >= 18 ? y - 18 : y + ht + 3, 600, 16);
    }

    /// <summary>The element drawn topmost at a screen point: the last graphic there in hierarchy order, else the last rectangle.</summary>
    private RectTransform? ElementAt(Vector2 p)
    {
        // Each hit overwrites the one before, so the last in the walk wins. A graphic beats a
        // plain rectangle even when the rectangle comes later.
        RectTransform? graphic = null, rect = null;
        foreach (var root in _game.Roots)
        {
            if (!root.activeInHierarchy) continue;
            Visit(root.transform, false);
        }
        return graphic ?? rect;

        void Visit(Transform t, bool inCanvas)
        {
            if (!t.gameObject.activeInHierarchy) return;
            // The flag is passed by value, so a canvas counts for its own branch and not for its
            // siblings.
            inCanvas |= t.gameObject.GetComponent<Canvas>() is { enabled: true };
            if (inCanvas && t is RectTransform rt)
            {
                var (min, max) = ScreenRect(rt);
                // The upper edges are excluded: of two neighbours spanning 0 to 100 and 100 to
                // 200, x = 100 hits the second alone.
                if (p.X >= min.X && p.X < max.X && p.Y >= min.Y && p.Y < max.Y)
                {
                    // A canvas without an enabled graphic is no candidate; otherwise its own
                    // rectangle would be picked wherever nothing else lies.
                    if (rt.gameObject.GetComponent<Graphic>() is { enabled: true }) graphic = rt;
                    else if (rt.gameObject.GetComponent<Canvas>() == null) rect = rt;
                }
            }
            // Children are visited even when the parent misses the point, since they may reach
            // outside its rectangle.
            foreach (var c in t.Children) Visit(c, inCanvas);
        }
    }

    private (Vector2 min, Vector2 max) ScreenRect(RectTransform rt)
    {
        // All four corners are compared because rotation or negative scale can put any of them at
        // an extreme; the result is the upright box around the element.
        rt.GetWorldCorners(_corners);
        var min = new Vector2(MathF.Min(MathF.Min(_corners[0].X, _corners[1].X), MathF.Min(_corners[2].X, _corners[3].X)),
            MathF.Min(MathF.Min(_corners[0].Y, _corners[1].Y), MathF.Min(_corners[2].Y, _corners[3].Y)));
        var max = new Vector2(MathF.Max(MathF.Max(_corners[0].X, _corners[1].X), MathF.Max(_corners[2].X, _corners[3].X)),
            MathF.Max(MathF.Max(_corners[0].Y, _corners[1].Y), MathF.Max(_corners[2].Y, _corners[3].Y)));
        return (min, max);
    }

    private string Details(RectTransform? element)
    {
        if (element == null) return "UI inspector: point at an element (a click pins it; arrows walk the tree)";
        var t = new StringBuilder();
        t.Append(_pinned != null ? "pinned: " : "under the pointer: ").Append(Path(element)).Append('\n');
        var (min, max) = ScreenRect(element);
        t.Append(CultureInfo.InvariantCulture, $"screen rectangle ({min.X:0}, {min.Y:0}) to ({max.X:0}, {max.Y:0})\n");
        if (element.gameObject.GetComponent<Graphic>() is { } graphic)
        {
            int batch = _game.CanvasDrawer.BatchOf(graphic);
            if (batch < 0) t.Append("not in the draw list\n");
            else
            {
                var b = _game.DrawList.batches[batch];
                t.Append(CultureInfo.InvariantCulture, $"batch {batch} of {_game.DrawList.batches.Count}, texture '{b.texture?.name}'\n");
                t.Append(CultureInfo.InvariantCulture,
                    $"clip ({b.clip.x}, {b.clip.y}) {b.clip.width}x{b.clip.height}{(b.mask >= 0 ? $", inside mask {b.mask}" : "")}\n");
            }
        }
        foreach (var c in element.gameObject.Components)
        {
            if (!EngineObject.IsAlive(c)) continue;
            t.Append(c.GetType().Name).Append(c.enabled ? "" : " (disabled)").Append('\n');
            int shown = 0;
            foreach (var (name, value) in Fields(c))
            {
                // Eight fields are listed, and a ninth becomes the dots. Fields is lazy, so
                // leaving the loop also spares the getters after that one.
                if (++shown > 8) { t.Append("    ...\n"); break; }
                t.Append("    ").Append(name).Append(" = ").Append(value).Append('\n');
            }
        }
        return t.ToString().TrimEnd('\n');
    }

    /// <summary>The public fields and readable properties a script sees, declared by the component's own types (not by the engine's base types).</summary>
    private static IEnumerable<(string, string)> Fields(Component c)
    {
        // Goes from the component's own type towards Component, so the most derived members come
        // first and take the limited places in Details. DeclaredOnly keeps inherited members from
        // repeating at each level.
        for (var type = c.GetType(); type != null && type != typeof(Component); type = type.BaseType)
        {
            const BindingFlags flags = BindingFlags.Public | BindingFlags.Instance | BindingFlags.DeclaredOnly;
            foreach (var f in type.GetFields(flags)) yield return (f.Name, Show(() => f.GetValue(c)));
            // CanRead is also true for a non-public getter, hence the separate check; indexers are
            // left out because they need arguments.
            foreach (var p in type.GetProperties(flags))
                if (p.CanRead && p.GetIndexParameters().Length == 0 && p.GetMethod!.IsPublic)
                    yield return (p.Name, Show(() => p.GetValue(c)));
        }
    }

    private static string Show(Func<object?> read)
    {
        string text;
        // Reading runs the component's own getters, which may throw; the exception's type name
        // then stands as the value. Reflection wraps such exceptions, so the inner one is named
        // when present.
        try { text = read() switch { null => "nil", string s => '"' + s + '"', IFormattable f => f.ToString(null, CultureInfo.InvariantCulture), var v => v.ToString() ?? "" }; }
        catch (Exception e) { text = $"<{(e.InnerException ?? e).GetType().Name}>"; }
        // A value must stay on one line, because Update sizes the panel by counting line breaks.
        // Longer texts are cut to 47 characters and the ellipsis, 48 in all.
        text = text.Replace('\n', ' ');
        return text.Length > 48 ? text[..47] + "…" : text;
    }

    private static string Path(Transform t) => t.parent == null ? t.name : Path(t.parent) + "/" + t.name;

    private void ExpandTo(Transform t)
    {
        // Starts at the parent, leaving the element's own row as it is; otherwise the Update after
        // a left key would open the row just closed.
        for (var p = t.parent; p != null; p = p.parent) _expanded.Add(p);
    }

    private void BuildRows()
    {
        // Key and TreeText both index this list, so it must be rebuilt before either uses it. A
        // closed row hides its whole subtree, and inactive objects get no row.
        _rows.Clear();
        foreach (var root in _game.Roots)
            if (root.activeInHierarchy && root.GetComponentInChildren<Canvas>() != null) Add(root.transform, 0);

        void Add(Transform t, int depth)
        {
            _rows.Add((t, depth));
            if (!_expanded.Contains(t)) return;
            foreach (var c in t.Children)
                if (c.gameObject.activeInHierarchy) Add(c, depth + 1);
        }
    }

    private string TreeText(RectTransform? selected)
    {
        int at = selected == null ? 0 : Math.Max(0, _rows.FindIndex(r => r.t == selected));
        // Keeps the selection near the middle of an 18 row window: of 100 rows, row 30 starts it
        // at 21 and row 95 at 82, the last full window. The inner Max keeps the upper limit from
        // going negative in a short tree, which Clamp would reject.
        int first = Math.Clamp(at - TreeRows / 2, 0, Math.Max(0, _rows.Count - TreeRows));
        var t = new StringBuilder("hierarchy (up/down walk, right opens, left closes):\n");
        for (int i = first; i < Math.Min(_rows.Count, first + TreeRows); i++)
        {
            var (row, depth) = _rows[i];
            t.Append(row == selected ? "> " : "  ").Append(' ', depth * 2)
                .Append(row.childCount == 0 ? "  " : _expanded.Contains(row) ? "- " : "+ ").Append(row.name).Append('\n');
        }
        return t.ToString().TrimEnd('\n');
    }

    private static bool IsLive(Transform t) => EngineObject.IsAlive(t) && t.gameObject.activeInHierarchy;
}
