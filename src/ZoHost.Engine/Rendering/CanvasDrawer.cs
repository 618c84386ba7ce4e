using System.Numerics;

namespace ZoHost.Engine;

/// <summary>
/// Turns the world's canvases into the frame's <see cref="DrawList"/>. In the layout slot it
/// fits every root canvas to the screen (scale factor from its scaler), then lays out the
/// layout roots marked since the last frame (see <see cref="LayoutRebuilder"/>), so that a
/// new screen size reaches the layout groups in the same frame; in the draw slot it
/// walks the canvases in hierarchy order, rebuilds the meshes of changed graphics, places
/// them on the screen with their canvas groups' alpha and their masks' clip (and the shape of
/// the innermost <see cref="Mask"/> that has a graphic), orders them for few batches and fills
/// the list. A frame in which nothing changed leaves the list as it
/// was; one in which only some meshes changed (colours, fills, custom meshes) rebuilds just
/// those and writes their vertices over their old place in the list, without a walk.
/// Each walk also lists every graphic front to back with its clip, for the pointer's raycasts:
/// the same order and clipping as drawn, graphics hidden by their mask included.
/// </summary>
public sealed class CanvasDrawer
{
    private readonly World _world;
    private readonly List<Canvas> _canvases = new();
    private readonly List<Canvas> _roots = new();
    private readonly List<SortUnit> _units = new();
    private int _unitCount;
    private int[] _unitOrder = new int[8];
    private readonly BatchOrder _batchOrder = new();
    private readonly List<DrawItem> _placed = new();
    private readonly List<Graphic> _changedGraphics = new();
    private readonly List<Graphic> _lookAgain = new();
    private bool _changed = true;
    private bool _orderChanged;
    private bool _listValid;
    private int _fills;
    private int _drawnWidth = -1, _drawnHeight = -1;
    private int[] _textureVersions = new int[8];
    private readonly List<HitTarget> _hitTargets = new();
    // The shaped masks of this walk and of the last, in hierarchy order (outer before inner).
    private List<MaskEntry> _masks = new(), _lastMasks = new();

    internal CanvasDrawer(World world)
    {
        _world = world;
        world.AddFrameSystem(FrameSlot.Layout, _ => UpdateLayout());
        world.AddFrameSystem(FrameSlot.Draw, Draw);
    }

    /// <summary>What the last frame draws; the renderers read it after the frame.</summary>
    public DrawList drawList { get; } = new();

    /// <summary>How many layout roots the last layout step laid out (none when nothing was marked).</summary>
    public int laidOutRoots => layoutQueue.laidOut;

    internal LayoutQueue layoutQueue { get; } = new();

    /// <summary>Fits the root canvases to the screen and lays out what was marked for layout.</summary>
    public void UpdateLayout()
    {
        FitCanvases();
        layoutQueue.Run();
    }

    /// <summary>How many graphics rebuilt their meshes in the last frame that drew anything new.</summary>
    public int rebuiltGraphics { get; private set; }

    /// <summary>The graphics as the last walk found them, front to back (last drawn first).</summary>
    internal IReadOnlyList<HitTarget> hitTargets => _hitTargets;

    /// <summary>How many graphics the pointer could hit as of the last walk.</summary>
    public int hitTargetCount => _hitTargets.Count;

    /// <summary>Moves on whenever <see cref="hitTargets"/> is made anew.</summary>
    internal int hitVersion { get; private set; }

    /// <summary>The index in <see cref="drawList"/>'s batches of the batch that draws <paramref name="g"/>, or -1 when the list draws none of it.</summary>
    public int BatchOf(Graphic g)
    {
        if (!DrawnLastFill(g) || g.drawItem!.listIndexCount == 0) return -1;
        int at = g.drawItem.listIndexStart;
        var batches = drawList.batches;
        for (int i = 0; i < batches.Count; i++)
            if (at >= batches[i].indexStart && at < batches[i].indexStart + batches[i].indexCount) return i;
        return -1;
    }

    /// <summary>Something drawn may differ: the next draw slot walks the canvases again.</summary>
    internal void MarkChanged() => _changed = true;

    /// <summary>A graphic's mesh must be rebuilt; alone, that needs no walk.</summary>
    internal void GraphicChanged(Graphic g)
    {
        if (g.queuedForDraw) return;
        g.queuedForDraw = true;
        _changedGraphics.Add(g);
    }

    internal void AddCanvas(Canvas c)
    {
        if (!_canvases.Contains(c)) _canvases.Add(c);
        _changed = true;
    }

    internal void RemoveCanvas(Canvas c)
    {
        _canvases.Remove(c);
        _changed = true;
    }

    /// <summary>Fits each root canvas to the screen: its rectangle is the screen in canvas units, its world space the screen pixels.</summary>
    private void FitCanvases()
    {
        int w = _world.App.screenWidth, h = _world.App.screenHeight;
        for (int i = 0; i < _canvases.Count; i++)
        {
            var c = _canvases[i];
            if (!c.isRootCanvas) continue;
            var scaler = c.GetComponent<CanvasScaler>();
            if (scaler != null && scaler.enabled) c.scaleFactor = scaler.ScaleFor(w, h);
            if (c.transform is not RectTransform rt) continue;
            float s = c.scaleFactor;
            if (rt.anchorMin != Vector2.Zero) rt.anchorMin = Vector2.Zero;
            if (rt.anchorMax != Vector2.Zero) rt.anchorMax = Vector2.Zero;
            var size = new Vector2(w / s, h / s);
            if (rt.sizeDelta != size) rt.sizeDelta = size;
            var at = rt.pivot * new Vector2(w, h);
            if (rt.anchoredPosition != at) rt.anchoredPosition = at;
            var scale = new Vector3(s, s, 1);
            if (rt.localScale != scale) rt.localScale = scale;
            if (rt.localRotation != Quaternion.Identity) rt.localRotation = Quaternion.Identity;
        }
    }

    private void Draw(float dt)
    {
        DrawChanges(again: false);
        // Drawing may mark graphics it drew already: a glyph atlas that grew under a later text
        // moved the glyphs of the texts before it. They are drawn again in this frame (more marks
        // than that wait for the next one).
        for (int pass = 0; pass < Redraws && _changedGraphics.Count > 0; pass++) DrawChanges(again: true);
        foreach (var g in _lookAgain)
        {
            if (g.queuedForDraw) continue;
            g.queuedForDraw = true;
            _changedGraphics.Add(g);
        }
        _lookAgain.Clear();
    }

    /// <summary>A graphic drawn now is to be told its placement again next frame, though nothing marks it.</summary>
    internal void LookAgain(Graphic g) => _lookAgain.Add(g);

    private const int Redraws = 3;

    private void DrawChanges(bool again)
    {
        int w = _world.App.screenWidth, h = _world.App.screenHeight;
        bool resized = w != _drawnWidth || h != _drawnHeight;
        if (!_changed && !resized && _changedGraphics.Count == 0)
        {
            if (!TexturesChanged()) return;
            rebuiltGraphics = 0;
            drawList.End();
            return;
        }
        if (!again) rebuiltGraphics = 0;
        if (!_changed && !resized)
        {
            if (TryRebuildInPlace())
            {
                KeepMarkedAgain();
                return;
            }
            ForgetChangedGraphics();
            // Half done: the walk below places the rest and fills the list anew.
            _listValid = false;
        }
        _drawnWidth = w;
        _drawnHeight = h;
        _placed.Clear();
        _orderChanged = resized || !_listValid;

        _roots.Clear();
        for (int i = 0; i < _canvases.Count; i++)
            if (_canvases[i].isRootCanvas) _roots.Add(_canvases[i]);
        int lastUnits = _unitCount;
        _unitCount = 0;
        (_masks, _lastMasks) = (_lastMasks, _masks);
        _masks.Clear();
        var screen = new RectInt(0, 0, w, h);
        foreach (var root in _roots)
        {
            var t = root.transform;
            var parentWorld = t.parent?.localToWorldMatrix ?? Matrix4x4.Identity;
            var parentRect = (t.parent as RectTransform)?.rect ?? default;
            var unit = BeginUnit(root);
            // What is above a root canvas tells it nothing when it moves: compare instead.
            bool moved = resized || t is RectTransform rootRect && rootRect.LocalMatrixIn(parentRect) * parentWorld != rootRect.drawnWorld;
            Visit(t, parentWorld, parentRect, moved, 1f, screen, null, unit);
            EndUnit(unit);
        }
        if (_unitCount != lastUnits || MasksChanged()) _orderChanged = true;
        SortUnits();
        ListHitTargets();
        // Marks made while drawing (meshes rebuilt above) are covered by this drawing.
        _changed = false;
        if (_orderChanged || !TryPatch()) Fill(w, h);
        KeepMarkedAgain();
    }

    /// <summary>
    /// True when a texture the list draws has new pixels since the list was last filled or
    /// checked: the list's version moves on, so a renderer that skips drawn versions draws them.
    /// </summary>
    private bool TexturesChanged()
    {
        var batches = drawList.batches;
        bool changed = false;
        for (int i = 0; i < batches.Count; i++)
        {
            int v = batches[i].texture.version;
            if (v == _textureVersions[i]) continue;
            _textureVersions[i] = v;
            changed = true;
        }
        return changed;
    }

    private void RememberTextureVersions()
    {
        var batches = drawList.batches;
        if (_textureVersions.Length < batches.Count) _textureVersions = new int[Math.Max(batches.Count, _textureVersions.Length * 2)];
        for (int i = 0; i < batches.Count; i++) _textureVersions[i] = batches[i].texture.version;
    }

    private void ForgetChangedGraphics()
    {
        foreach (var g in _changedGraphics) g.queuedForDraw = false;
        _changedGraphics.Clear();
    }

    /// <summary>
    /// Forgets the marks this drawing covered, keeping those of graphics it drew that were
    /// marked again after their rebuild (graphics it did not reach rebuild when next walked).
    /// </summary>
    private void KeepMarkedAgain()
    {
        int kept = 0;
        for (int i = 0; i < _changedGraphics.Count; i++)
        {
            var g = _changedGraphics[i];
            if (g.verticesDirty && !g.destroyed && g.drawItem?.listFill == _fills) _changedGraphics[kept++] = g;
            else g.queuedForDraw = false;
        }
        _changedGraphics.RemoveRange(kept, _changedGraphics.Count - kept);
    }

    /// <summary>
    /// Rebuilds the changed graphics where they are: possible when each was drawn last time and
    /// keeps its texture, bounds and vertex and index counts. False sends the frame to the walk,
    /// which finds whatever this left half done.
    /// </summary>
    private bool TryRebuildInPlace()
    {
        _placed.Clear();
        foreach (var g in _changedGraphics)
            if (!DrawnLastFill(g)) return false;
        // By index: a rebuild may mark more graphics (a growing glyph atlas), which join the list.
        for (int i = 0; i < _changedGraphics.Count; i++)
        {
            var g = _changedGraphics[i];
            if (!DrawnLastFill(g)) return false;
            var item = g.drawItem!;
            if (g.Rebuild()) rebuiltGraphics++;
            if (g.PlacedAt(item.world) && g.Rebuild()) rebuiltGraphics++;
            if (item.meshVersion == g.meshVersion) continue;
            item.Place(item.world, item.alpha);
            if (item.orderChanged || g.mainTexture != item.texture) return false;
            _placed.Add(item);
        }
        return TryPatch();
    }

    private bool DrawnLastFill(Graphic g) => g.drawItem is { } item && item.listFill == _fills && !g.destroyed && g.enabled;

    private void Visit(Transform t, in Matrix4x4 parentWorld, Rect parentRect, bool moved, float alpha, RectInt clip,
        Mask? mask, SortUnit unit)
    {
        var go = t.gameObject;
        if (!go.activeSelf || go.destroyed)
        {
            // Not walked now, so its placement must be worked out again when it is shown.
            if (moved && t is RectTransform hidden) hidden.placementChanged = true;
            return;
        }
        var components = go.components;
        for (int i = 0; i < components.Count; i++)
            if (components[i] is Canvas { enabled: true, overrideSorting: true } nested && nested != unit.canvas)
            {
                // A canvas of its own in the sorting: this subtree goes into its unit.
                var own = BeginUnit(nested);
                Visit(t, parentWorld, parentRect, moved, alpha, clip, mask, own);
                EndUnit(own);
                return;
            }

        Matrix4x4 world;
        Rect rect;
        bool resized = false;
        if (t is RectTransform rt)
        {
            moved |= rt.placementChanged;
            if (moved)
            {
                var r = rt.RectIn(parentRect);
                resized = r != rt.drawnRect;
                rt.drawnRect = r;
                rt.drawnWorld = rt.LocalMatrixIn(parentRect) * parentWorld;
                rt.placementChanged = false;
            }
            world = rt.drawnWorld;
            rect = rt.drawnRect;
        }
        else
        {
            // Plain transforms keep no placement of their own: work it out each time.
            moved = true;
            world = Matrix4x4.CreateScale(t.localScale) * Matrix4x4.CreateFromQuaternion(t.localRotation) *
                    Matrix4x4.CreateTranslation(t.localPosition) * parentWorld;
            rect = default;
        }

        bool drawGraphics = true;
        bool masks = false;
        Graphic? shape = null;
        Mask? shaped = null;
        for (int i = 0; i < components.Count; i++)
        {
            switch (components[i])
            {
                case CanvasGroup { enabled: true } g:
                    alpha = (g.ignoreParentGroups ? 1f : alpha) * g.alpha;
                    break;
                case Mask { enabled: true } m:
                    masks = true;
                    if (!m.showMaskGraphic) drawGraphics = false;
                    if (m.graphic is { enabled: true, destroyed: false } mg && (mask?.depth ?? 0) < Mask.MaxDepth)
                    {
                        shaped = m;
                        shape = mg;
                    }
                    break;
                case RectMask2D { enabled: true }:
                    masks = true;
                    break;
            }
        }

        for (int i = 0; i < components.Count; i++)
            if (components[i] is Graphic { enabled: true, destroyed: false } g)
            {
                if (t is RectTransform) unit.hits.Add(new HitTarget(g, Within(ScreenArea(rect, world), clip), mask));
                // A hidden mask graphic is still placed: its mesh is the mask's shape.
                if (drawGraphics || g == shape) Place(g, world, moved, resized, alpha, clip, mask, unit, drawGraphics);
            }

        if (shaped != null)
        {
            var item = shape!.drawItem!;
            shaped.parentMask = mask;
            shaped.shape = item;
            shaped.depth = (mask?.depth ?? 0) + 1;
            shaped.listIndex = _masks.Count;
            _masks.Add(new MaskEntry(shaped, mask, item));
            mask = shaped;
            // Its mesh bounds what it shows: the pixels with a centre inside them.
            clip = clip.Intersect(Bounds(item));
        }
        else if (masks) clip = clip.Intersect(ScreenBounds(rect, world));
        var children = t.children;
        for (int i = 0; i < children.Count; i++)
            Visit(children[i], world, rect, moved, alpha, clip, mask, unit);
    }

    private void Place(Graphic g, in Matrix4x4 world, bool moved, bool resized, float alpha, RectInt clip, Mask? mask,
        SortUnit unit, bool draw = true)
    {
        // The mesh is in the rectangle's local units: a new size means a new mesh.
        if (resized) g.SetVerticesDirty();
        if (g.Rebuild()) rebuiltGraphics++;
        if (g.PlacedAt(world) && g.Rebuild()) rebuiltGraphics++;
        var item = g.drawItem ??= new DrawItem(g);
        if (moved || item.meshVersion != g.meshVersion || item.alpha != alpha)
        {
            item.Place(g.snapsToPixels ? OnWholePixels(world) : world, alpha);
            _placed.Add(item);
        }
        var texture = g.mainTexture;
        if (texture != item.texture || clip != item.clip || mask != item.mask)
        {
            item.texture = texture;
            item.clip = clip;
            item.mask = mask;
            item.orderChanged = true;
        }
        if (!draw || item.vertexCount == 0 || item.indexCount == 0 || alpha <= 0 || !item.Overlaps(clip)) return;
        unit.Add(item);
    }

    /// <summary>The whole pixels whose centres may lie inside an item's placed mesh.</summary>
    private static RectInt Bounds(DrawItem item)
    {
        if (item.vertexCount == 0) return default;
        int x0 = (int)MathF.Floor(item.xMin), x1 = (int)MathF.Ceiling(item.xMax);
        int y0 = (int)MathF.Floor(item.yMin), y1 = (int)MathF.Ceiling(item.yMax);
        return new RectInt(x0, y0, x1 - x0, y1 - y0);
    }

    /// <summary>Whether the shaped masks differ from the last walk's, in which or how they nest or what they are shaped by.</summary>
    private bool MasksChanged()
    {
        if (_masks.Count != _lastMasks.Count) return true;
        for (int i = 0; i < _masks.Count; i++)
            if (_masks[i] != _lastMasks[i]) return true;
        return false;
    }

    /// <summary>A placement moved so the local origin falls on a whole screen pixel, unless it is turned.</summary>
    private static Matrix4x4 OnWholePixels(Matrix4x4 world)
    {
        if (world.M12 != 0 || world.M21 != 0) return world;
        world.M41 = MathF.Round(world.M41);
        world.M42 = MathF.Round(world.M42);
        return world;
    }

    /// <summary>The screen pixels a rectangle covers (its bounding box when turned).</summary>
    private static RectInt ScreenBounds(Rect r, in Matrix4x4 world)
    {
        var area = ScreenArea(r, world);
        int x0 = (int)MathF.Round(area.xMin), x1 = (int)MathF.Round(area.xMax);
        int y0 = (int)MathF.Round(area.yMin), y1 = (int)MathF.Round(area.yMax);
        return new RectInt(x0, y0, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0));
    }

    /// <summary>The part of <paramref name="area"/> inside <paramref name="clip"/> (empty when none).</summary>
    private static Rect Within(Rect area, RectInt clip)
    {
        float x0 = MathF.Max(area.xMin, clip.x), x1 = MathF.Min(area.xMax, clip.xMax);
        float y0 = MathF.Max(area.yMin, clip.y), y1 = MathF.Min(area.yMax, clip.yMax);
        return new Rect(x0, y0, MathF.Max(0, x1 - x0), MathF.Max(0, y1 - y0));
    }

    /// <summary>The screen area a rectangle covers, unrounded (its bounding box when turned).</summary>
    private static Rect ScreenArea(Rect r, in Matrix4x4 world)
    {
        var a = Vector3.Transform(new Vector3(r.xMin, r.yMin, 0), world);
        var b = Vector3.Transform(new Vector3(r.xMin, r.yMax, 0), world);
        var c = Vector3.Transform(new Vector3(r.xMax, r.yMax, 0), world);
        var d = Vector3.Transform(new Vector3(r.xMax, r.yMin, 0), world);
        float x0 = MathF.Min(MathF.Min(a.X, b.X), MathF.Min(c.X, d.X)), x1 = MathF.Max(MathF.Max(a.X, b.X), MathF.Max(c.X, d.X));
        float y0 = MathF.Min(MathF.Min(a.Y, b.Y), MathF.Min(c.Y, d.Y)), y1 = MathF.Max(MathF.Max(a.Y, b.Y), MathF.Max(c.Y, d.Y));
        return new Rect(x0, y0, x1 - x0, y1 - y0);
    }

    private SortUnit BeginUnit(Canvas canvas)
    {
        if (_unitCount == _units.Count) _units.Add(new SortUnit());
        var unit = _units[_unitCount++];
        if (unit.canvas != canvas || unit.sortingOrder != canvas.sortingOrder) _orderChanged = true;
        unit.canvas = canvas;
        unit.sortingOrder = canvas.sortingOrder;
        unit.count = 0;
        unit.orderChanged = false;
        unit.hits.Clear();
        return unit;
    }

    private void EndUnit(SortUnit unit)
    {
        if (unit.count < unit.items.Count)
        {
            unit.items.RemoveRange(unit.count, unit.items.Count - unit.count);
            unit.orderChanged = true;
        }
        if (!unit.orderChanged) return;
        if (unit.order.Length < unit.count) unit.order = new int[Math.Max(unit.count, unit.order.Length * 2)];
        _batchOrder.Compute(unit.items, unit.count, unit.order, _drawnWidth, _drawnHeight);
        _orderChanged = true;
    }

    /// <summary>
    /// When every drawn graphic kept its place in the list and its vertex and index counts,
    /// only the vertices (and indices) of the graphics placed again are written over.
    /// </summary>
    private bool TryPatch()
    {
        // Placed items from older fills are not drawn now: were they, the list would differ.
        foreach (var item in _placed)
            if (item.listFill == _fills && (item.vertexCount != item.listVertexCount || item.indexCount != item.listIndexCount))
                return false;
        foreach (var item in _placed)
        {
            if (item.listFill != _fills) continue;
            item.vertices.AsSpan(0, item.vertexCount).CopyTo(drawList.VerticesAt(item.listVertexStart, item.vertexCount));
            WriteIndices(item, drawList.IndicesAt(item.listIndexStart, item.indexCount));
        }
        drawList.End();
        RememberTextureVersions();
        return true;
    }

    private static void WriteIndices(DrawItem item, Span<int> into)
    {
        int b = item.listVertexStart;
        var src = item.indices;
        for (int i = 0; i < into.Length; i++) into[i] = src[i] + b;
    }

    /// <summary>Puts the units in drawing order into <see cref="_unitOrder"/>.</summary>
    private void SortUnits()
    {
        if (_unitOrder.Length < _unitCount) _unitOrder = new int[Math.Max(_unitCount, _unitOrder.Length * 2)];
        for (int i = 0; i < _unitCount; i++)
        {
            // Stable insertion by sorting order: equal orders keep hierarchy order.
            int at = i;
            while (at > 0 && _units[_unitOrder[at - 1]].sortingOrder > _units[i].sortingOrder)
            {
                _unitOrder[at] = _unitOrder[at - 1];
                at--;
            }
            _unitOrder[at] = i;
        }
    }

    /// <summary>
    /// The walk's graphics front to back: units in reverse drawing order, each in reverse
    /// hierarchy order (the batch order only swaps graphics that do not overlap).
    /// </summary>
    private void ListHitTargets()
    {
        _hitTargets.Clear();
        for (int u = _unitCount - 1; u >= 0; u--)
        {
            var hits = _units[_unitOrder[u]].hits;
            for (int k = hits.Count - 1; k >= 0; k--) _hitTargets.Add(hits[k]);
        }
        hitVersion++;
    }

    private void Fill(int w, int h)
    {
        drawList.Begin(w, h);
        _fills++;
        Texture2D? texture = null;
        RectInt clip = default;
        Mask? mask = null;
        int batchStart = 0;
        for (int u = 0; u < _unitCount; u++)
        {
            var unit = _units[_unitOrder[u]];
            for (int k = 0; k < unit.count; k++)
            {
                var item = unit.items[unit.order[k]];
                if (item.texture != texture || item.clip != clip || item.mask != mask)
                {
                    if (drawList.indexCount > batchStart)
                        drawList.AddBatch(new DrawBatch(texture!, clip, batchStart, drawList.indexCount - batchStart, mask?.listIndex ?? -1));
                    texture = item.texture;
                    clip = item.clip;
                    mask = item.mask;
                    batchStart = drawList.indexCount;
                }
                Write(item);
            }
        }
        if (drawList.indexCount > batchStart)
            drawList.AddBatch(new DrawBatch(texture!, clip, batchStart, drawList.indexCount - batchStart, mask?.listIndex ?? -1));
        // The shapes go after everything drawn; a shown mask graphic is its own shape.
        foreach (var entry in _masks)
        {
            var shape = entry.shape;
            if (shape.listFill != _fills) Write(shape);
            drawList.AddMask(new DrawMask(shape.texture!, shape.listIndexStart, shape.listIndexCount, entry.parent?.listIndex ?? -1, entry.mask.depth));
        }
        drawList.End();
        RememberTextureVersions();
        _listValid = true;
    }

    private void Write(DrawItem item)
    {
        item.listFill = _fills;
        item.listVertexStart = drawList.vertexCount;
        item.listIndexStart = drawList.indexCount;
        item.listVertexCount = item.vertexCount;
        item.listIndexCount = item.indexCount;
        item.orderChanged = false;
        item.vertices.AsSpan(0, item.vertexCount).CopyTo(drawList.AddVertices(item.vertexCount));
        WriteIndices(item, drawList.AddIndices(item.indexCount));
    }

    /// <summary>A shaped mask as one walk found it: the mask above it and the graphic's placed mesh.</summary>
    private readonly record struct MaskEntry(Mask mask, Mask? parent, DrawItem shape);

    /// <summary>The graphics of one canvas that sorts on its own, as drawn last frame and this one.</summary>
    private sealed class SortUnit
    {
        public Canvas? canvas;
        public int sortingOrder;
        public readonly List<DrawItem> items = new();
        public int count;
        public int[] order = new int[16];
        public bool orderChanged;
        public readonly List<HitTarget> hits = new();

        public void Add(DrawItem item)
        {
            if (count < items.Count)
            {
                if (items[count] != item)
                {
                    items[count] = item;
                    orderChanged = true;
                }
            }
            else
            {
                items.Add(item);
                orderChanged = true;
            }
            if (item.orderChanged) orderChanged = true;
            count++;
        }
    }
}
