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
/// those and writes their vertices over their old place in the list (or, when their vertex
/// counts changed, fills the list again in the order it had), without a walk.
/// A walk leaves out the subtrees that did not change since the last one and lie wholly outside
/// their masks' clip (and the screen): a scrolled list costs the rows in view and the ones that
/// changed (see <see cref="VisitChildren"/>).
/// Each walk also lists the graphics that can be hit front to back with their clip, for the
/// pointer's raycasts: the same order and clipping as drawn, graphics shown only as a mask's
/// shape included.
/// </summary>
// The walk's methods hold many matrices and boxes, each written before it is read: zeroing them
// on every call of a recursion over the whole canvas costs more than it guards.
[System.Runtime.CompilerServices.SkipLocalsInit]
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
    // Counts the walks, so that a subtree left out of one is placed again when next reached.
    private int _walk;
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

    /// <summary>How many times the canvases were walked.</summary>
    internal int walks => _walk;

    /// <summary>Moves on whenever <see cref="hitTargets"/> is made anew or moved.</summary>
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

    /// <summary>
    /// A graphic's mesh must be rebuilt; alone, that needs no walk. Its rectangle is marked for
    /// the culling (see <see cref="RectTransform.MarkDrawDirty"/>) only when a walk comes.
    /// </summary>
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
        if (!_changed && !resized && _changedGraphics.Count == 0 && _moved.Count == 0 && !_manyMoved)
        {
            if (!TexturesChanged()) return;
            rebuiltGraphics = 0;
            drawList.End();
            return;
        }
        if (!again) rebuiltGraphics = 0;
        if (!_changed && !resized)
        {
            BeginPlacing();
            bool done = MoveInPlace() && TryRebuildInPlace();
            ForgetMoves();
            if (done)
            {
                KeepMarkedAgain();
                return;
            }
            MarkForWalk();
            ForgetChangedGraphics();
            // Half done: the walk below places the rest and fills the list anew.
            _listValid = false;
        }
        else MarkForWalk();
        ForgetMoves();
        _drawnWidth = w;
        _drawnHeight = h;
        BeginPlacing();
        _orderChanged = resized || !_listValid;

        _roots.Clear();
        for (int i = 0; i < _canvases.Count; i++)
            if (_canvases[i].isRootCanvas) _roots.Add(_canvases[i]);
        int lastUnits = _unitCount;
        _unitCount = 0;
        _walk++;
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

    /// <summary>Marks the rectangles of the changed graphics, so that the walk reaches them even out of view.</summary>
    private void MarkForWalk()
    {
        foreach (var g in _changedGraphics) MarkForWalk(g);
    }

    private static void MarkForWalk(Graphic g) => (g.gameObject?.transform as RectTransform)?.MarkDrawDirty();

    private void ForgetChangedGraphics()
    {
        foreach (var g in _changedGraphics) g.queuedForDraw = false;
        _changedGraphics.Clear();
    }

    /// <summary>
    /// Forgets the marks this drawing covered, keeping those of graphics it drew that were
    /// marked again after their rebuild (graphics it did not reach rebuild when next walked, which
    /// their rectangles' marks lead it to).
    /// </summary>
    private void KeepMarkedAgain()
    {
        int kept = 0;
        for (int i = 0; i < _changedGraphics.Count; i++)
        {
            var g = _changedGraphics[i];
            if (g.verticesDirty && !g.destroyed && g.drawItem?.listFill == _fills) _changedGraphics[kept++] = g;
            else
            {
                // Not drawn by this drawing: the next walk must reach it wherever it is.
                if (g.verticesDirty && !g.destroyed) MarkForWalk(g);
                g.queuedForDraw = false;
            }
        }
        _changedGraphics.RemoveRange(kept, _changedGraphics.Count - kept);
    }

    /// <summary>
    /// Rebuilds the changed graphics where they are: possible when each was drawn last time and
    /// keeps its texture and bounds and draws something still. False sends the frame to the walk,
    /// which finds whatever this left half done.
    /// </summary>
    private bool TryRebuildInPlace()
    {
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
            if (item.orderChanged || g.mainTexture != item.texture || item.vertexCount == 0 || item.indexCount == 0) return false;
            _placed.Add(item);
        }
        // New vertex counts (a text of another length) keep the order and batches: the list is
        // filled again from the last walk's order, with no walk.
        if (!TryPatch()) Fill(_drawnWidth, _drawnHeight);
        return true;
    }

    // Counts the drawings' placing steps: an item placed and written into the list in this one
    // (see Place) is not written again by TryPatch.
    private int _placing;

    private void BeginPlacing()
    {
        _placed.Clear();
        _placing++;
    }

    private readonly List<RectTransform> _moved = new();
    private readonly List<DrawItem> _movedItems = new();
    // More moved rectangles or graphics than this (a layout moving its rows) go to the walk.
    private const int FewMoves = 32;

    /// <summary>A rectangle moved, turned or was scaled: placed again without a walk where that keeps the list's order.</summary>
    internal void TransformMoved(RectTransform rt)
    {
        if (rt.moveQueued || _manyMoved) return;
        if (_moved.Count == FewMoves)
        {
            // The walk places them all: no need to list more.
            _manyMoved = true;
            return;
        }
        rt.moveQueued = true;
        _moved.Add(rt);
    }

    private bool _manyMoved;

    private void ForgetMoves()
    {
        foreach (var rt in _moved) rt.moveQueued = false;
        _moved.Clear();
        _manyMoved = false;
    }

    /// <summary>
    /// Places the moved rectangles and everything under them again where they are: possible when
    /// each was drawn by the last walk and keeps its size, holds no mask, canvas or canvas group
    /// (whose clip, sorting or alpha reach further), and every graphic under it stays in view and
    /// keeps its order against those it overlaps. Then the batch plan stands and only their
    /// vertices are written over; false sends the frame to the walk.
    /// </summary>
    private bool MoveInPlace()
    {
        _movedItems.Clear();
        if (_manyMoved) return false;
        foreach (var rt in _moved)
        {
            // Placed with a moved parent further up.
            if (!rt.placementChanged || MovedAbove(rt)) continue;
            if (rt.parent is not RectTransform p || p.drawnWalk != _walk || !MoveSubtree(rt, p.drawnWorld, p.drawnRect)) return false;
        }
        foreach (var item in _movedItems)
            if (!KeepsOrder(item)) return false;
        foreach (var item in _movedItems) item.orderChanged = false;
        foreach (var rt in _moved)
        {
            rt.placementChanged = false;
            // Its box in the parent's units moved with it: the next walk that reaches it (it is
            // marked) works the box out again instead of keeping the old one.
            rt.drawnBounds = DrawBounds.Unknown;
        }
        if (_movedItems.Count > 0) hitVersion++;
        return true;
    }

    private static bool MovedAbove(RectTransform rt)
    {
        for (var p = rt.parent as RectTransform; p != null; p = p.parent as RectTransform)
            if (p.placementChanged) return true;
        return false;
    }

    private bool MoveSubtree(RectTransform rt, in Matrix4x4 parentWorld, Rect parentRect)
    {
        var go = rt.gameObject;
        if (go.destroyed || rt.drawnWalk != _walk) return false;
        var rect = rt.RectIn(parentRect);
        if (rect != rt.drawnRect) return false;
        var components = go.components;
        for (int i = 0; i < components.Count; i++)
            if (components[i] is (Canvas or Mask or RectMask2D or CanvasGroup) and { enabled: true }) return false;
        rt.drawnLocal = rt.LocalMatrixIn(parentRect);
        rt.drawnWorld = rt.drawnLocal * parentWorld;
        rt.hitAreaKnown = false;
        var world = rt.drawnWorld;
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is not Graphic { enabled: true, destroyed: false } g) continue;
            // Each is checked against its whole unit: many go to the walk instead.
            if (_movedItems.Count == FewMoves) return false;
            var item = g.drawItem;
            // A graphic queued for a rebuild is told its placement there, once a frame.
            if (item == null || item.listFill != _fills || !g.queuedForDraw && g.PlacedAt(world)) return false;
            item.Place(g.snapsToPixels ? OnWholePixels(world) : world, item.alpha);
            if (!item.Overlaps(item.clip)) return false;
            var area = Within(ScreenArea(rect, world), item.clip);
            if (g.hitWalk == _walk) _hitTargets[g.hitIndex] = _hitTargets[g.hitIndex] with { area = area };
            else if (area is { width: > 0, height: > 0 }) return false;
            _placed.Add(item);
            _movedItems.Add(item);
        }
        var children = rt.children;
        for (int i = 0; i < children.Count; i++)
        {
            if (children[i] is not RectTransform child) return false;
            if (!child.gameObject.activeSelf)
            {
                // Not drawn; placed when shown.
                child.placementChanged = true;
                continue;
            }
            child.placementChanged = false;
            if (!MoveSubtree(child, world, rect)) return false;
        }
        return true;
    }

    /// <summary>Whether a moved item still comes after every item it overlaps that is before it in the hierarchy, and before the others.</summary>
    private static bool KeepsOrder(DrawItem item)
    {
        var unit = (SortUnit)item.unit!;
        for (int k = 0; k < unit.count; k++)
        {
            var other = unit.items[k];
            if (other == item || !item.Overlaps(other)) continue;
            if (other.listIndexStart < item.listIndexStart != other.unitIndex < item.unitIndex) return false;
        }
        return true;
    }

    private bool DrawnLastFill(Graphic g) => g.drawItem is { } item && item.listFill == _fills && !g.destroyed && g.enabled;

    /// <summary>
    /// Places a subtree and adds what it draws to <paramref name="unit"/>; returns the box around
    /// what it draws in its parent's units (see <see cref="VisitChildren"/> for the culling).
    /// </summary>
    private DrawBounds Visit(Transform t, in Matrix4x4 parentWorld, Rect parentRect, bool moved, float alpha, RectInt clip,
        Mask? mask, SortUnit unit)
    {
        var go = t.gameObject;
        if (!go.activeSelf || go.destroyed)
        {
            // Not walked now, so its placement and children must be worked out again when it is shown.
            if (t is RectTransform hidden)
            {
                if (moved) hidden.placementChanged = true;
                hidden.drawDirty = false;
                hidden.childListChanged = true;
                hidden.drawnWalk = -1;
                hidden.drawnBounds = hidden.ownBounds = DrawBounds.Empty;
            }
            return DrawBounds.Empty;
        }

        // One pass over the components: a canvas sorting on its own, groups, masks, graphics.
        var components = go.components;
        float groupAlpha = alpha;
        bool drawGraphics = true;
        bool masks = false;
        Graphic? shape = null;
        Mask? shaped = null;
        Graphic? firstGraphic = null;
        int graphics = 0;
        for (int i = 0; i < components.Count; i++)
        {
            var c = components[i];
            if (c == t) continue;
            switch (c)
            {
                case Graphic { enabled: true, destroyed: false } g:
                    firstGraphic ??= g;
                    graphics++;
                    break;
                case Canvas { enabled: true, overrideSorting: true } nested when nested != unit.canvas:
                {
                    // A canvas of its own in the sorting: this subtree goes into its unit.
                    var own = BeginUnit(nested);
                    var drawn = Visit(t, parentWorld, parentRect, moved, alpha, clip, mask, own);
                    EndUnit(own);
                    return drawn;
                }
                case CanvasGroup { enabled: true } g:
                    groupAlpha = (g.ignoreParentGroups ? 1f : groupAlpha) * g.alpha;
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
        alpha = groupAlpha;

        Matrix4x4 world;
        Rect rect;
        bool resized = false;
        // Whether its rectangle sits where it did in its parent and on the screen (a parent that
        // moved need not move what is in it: its box and hit area stand).
        bool localSame = true, worldSame = true;
        if (t is RectTransform rt)
        {
            // Marks made from here on (a rebuild that marks again) are for the next walk.
            rt.drawDirty = false;
            // A subtree the last walk left out (out of view) may have moved with its parent since.
            bool reentered = rt.drawnWalk != _walk - 1;
            moved |= rt.placementChanged || reentered;
            rt.drawnWalk = _walk;
            if (moved)
            {
                var r = rt.RectIn(parentRect);
                resized = r != rt.drawnRect;
                var local = rt.LocalMatrixIn(parentRect);
                var placedWorld = local * parentWorld;
                localSame = !reentered && !resized && local == rt.drawnLocal;
                worldSame = !reentered && !resized && placedWorld == rt.drawnWorld;
                rt.drawnRect = r;
                rt.drawnLocal = local;
                rt.drawnWorld = placedWorld;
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

        bool boxChanged = false;
        if (graphics > 0)
        {
            // Only where it can be hit: one wholly hidden by its masks is not a target.
            var area = t is RectTransform hit ? HitArea(hit, world, !worldSame, clip) : default;
            if (graphics == 1) boxChanged = VisitGraphic(firstGraphic!, area, world, moved, resized, alpha, clip, mask, unit, drawGraphics, shape);
            else
                for (int i = 0; i < components.Count; i++)
                    if (components[i] is Graphic { enabled: true, destroyed: false } g)
                        boxChanged |= VisitGraphic(g, area, world, moved, resized, alpha, clip, mask, unit, drawGraphics, shape);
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
        if (t is not RectTransform placed)
        {
            var children = t.children;
            for (int i = 0; i < children.Count; i++)
                Visit(children[i], world, rect, moved, alpha, clip, mask, unit);
            return DrawBounds.Unknown;
        }
        var childBounds = placed.childBounds;
        bool childrenSame = true;
        int childCount = placed.children.Count;
        if (childCount > 0 || placed.childListChanged)
        {
            var before = childBounds;
            childBounds = VisitChildren(placed, world, rect, moved, resized, alpha, clip, mask, unit);
            childrenSame = childBounds == before;
        }
        // In its place, no mesh placed to another box, the same children: the box stands (a
        // graphic turned off since leaves it larger than it need be, which is safe).
        if (localSame && !boxChanged && childrenSame && placed.drawnBounds.known) return placed.drawnBounds;
        // What this object draws and can be hit in: its rectangle and its meshes, in its own units.
        var bounds = childCount > 0 ? childBounds : DrawBounds.Empty;
        if (graphics > 0)
        {
            bounds = bounds.Union(DrawBounds.Of(rect));
            if (graphics == 1) bounds = bounds.Union(MeshBounds(firstGraphic!));
            else
                for (int i = 0; i < components.Count; i++)
                    if (components[i] is Graphic { enabled: true, destroyed: false } g)
                        bounds = bounds.Union(MeshBounds(g));
        }
        placed.ownBounds = bounds;
        return placed.drawnBounds = bounds.isEmpty ? bounds : bounds.Through(placed.drawnLocal);
    }

    /// <summary>The screen area a rectangle's graphics can be hit in: kept while it is not placed again and keeps its clip.</summary>
    private static Rect HitArea(RectTransform rt, in Matrix4x4 world, bool moved, RectInt clip)
    {
        if (moved || !rt.hitAreaKnown || rt.hitClip != clip)
        {
            rt.hitArea = Within(ScreenArea(rt.drawnRect, world), clip);
            rt.hitClip = clip;
            rt.hitAreaKnown = true;
        }
        return rt.hitArea;
    }

    /// <summary>Lists a graphic for the pointer and places it (a hidden mask graphic too: its mesh is the mask's shape).</summary>
    private bool VisitGraphic(Graphic g, Rect area, in Matrix4x4 world, bool moved, bool resized, float alpha, RectInt clip,
        Mask? mask, SortUnit unit, bool drawGraphics, Graphic? shape)
    {
        if (area is { width: > 0, height: > 0 }) unit.hits.Add(new HitTarget(g, area, mask));
        return (drawGraphics || g == shape) && Place(g, world, moved, resized, alpha, clip, mask, unit, drawGraphics);
    }

    /// <summary>The screen box of a graphic's placed mesh carried back to its rectangle's units: exact unless turned, then larger (empty when it has none).</summary>
    private static DrawBounds MeshBounds(Graphic g) =>
        g.drawItem is { vertexCount: > 0 } item ? new DrawBounds(item.xMin, item.yMin, item.xMax, item.yMax).Back(item.world) : DrawBounds.Empty;

    // Parents with fewer children test each one; more get the summed-up boxes (childKeys) that
    // find the children in view by halving.
    private const int KeyedChildren = 16;
    private readonly List<int> _changedChildren = new();

    /// <summary>
    /// Visits the children of <paramref name="p"/> that may be in view or that changed; returns
    /// the box around what they draw, in <paramref name="p"/>'s units. A child that did not change
    /// since the last walk and whose box lies outside the clip is left out: it adds no vertices and
    /// no hit target, and the next walk that reaches it places it again. Unless the children
    /// changed or <paramref name="p"/> took a new size, boxes of all children, kept from the walks,
    /// find the ones in view without looking at the others (a long list behind a mask costs what
    /// its visible rows cost).
    /// </summary>
    private DrawBounds VisitChildren(RectTransform p, in Matrix4x4 world, Rect rect, bool moved, bool resized, float alpha,
        RectInt clip, Mask? mask, SortUnit unit)
    {
        var children = p.children;
        int n = children.Count;
        var dirty = p.dirtyChildren;
        int dirtyCount = dirty?.Count ?? 0;
        if (n == 0)
        {
            dirty?.Clear();
            p.childListChanged = false;
            p.childKeyCount = -1;
            return p.childBounds = DrawBounds.Empty;
        }
        DrawBounds bounds;
        // The boxes are summed up when first needed: a list laid out again every frame goes
        // through all its children anyway.
        bool halve = !resized && !p.childListChanged && n >= KeyedChildren;
        // The clip in p's units, worked out when a child could be left out.
        var view = halve ? View(clip, world) : default;
        halve &= view.known;
        if (halve && p.childKeyCount != n) halve = MakeKeys(p);
        if (halve)
        {
            // The children in view and the changed ones, in hierarchy order.
            var (from, to) = InView(p.childKeys!, n, view);
            for (int i = from; i < to; i++)
                if (children[i] is RectTransform c) c.rangeWalk = _walk;
            // The shared list is used as a stack: the children's own calls add theirs after these.
            int first = _changedChildren.Count;
            for (int k = 0; k < dirtyCount; k++)
            {
                var d = dirty![k];
                if (d.rangeWalk == _walk || d.parent != p) continue;
                int at = children.IndexOf(d);
                if (at >= 0 && _changedChildren.IndexOf(at, first) < 0) _changedChildren.Add(at);
            }
            int end = _changedChildren.Count;
            _changedChildren.Sort(first, end - first, null);
            bounds = p.childBounds;
            int next = first;
            bool haveView = true;
            for (int i = from; i < to || next < end;)
            {
                int at;
                if (next < end && (i >= to || _changedChildren[next] < i)) at = _changedChildren[next++];
                else at = i++;
                var before = (children[at] as RectTransform)?.drawnBounds;
                var child = VisitChild(children[at], world, rect, moved, false, alpha, clip, mask, unit, ref view, ref haveView);
                bounds = bounds.Union(child);
                if (!child.known) p.childKeyCount = -1;
                else if (child != before) Widen(p.childKeys, n, at, child);
            }
            _changedChildren.RemoveRange(first, end - first);
        }
        else
        {
            // Cleared first: a child marked while walked sends the next walk through the list again.
            p.childListChanged = false;
            bounds = DrawBounds.Empty;
            bool haveView = false;
            for (int i = 0; i < n; i++)
                bounds = bounds.Union(VisitChild(children[i], world, rect, moved, resized, alpha, clip, mask, unit, ref view, ref haveView));
            p.childKeyCount = -1;
        }
        dirty?.RemoveRange(0, dirtyCount);
        return p.childBounds = bounds;
    }

    /// <summary>The clip in the units of a rectangle placed by <paramref name="world"/>, a pixel wider for the rounding of placed meshes.</summary>
    private static DrawBounds View(RectInt clip, in Matrix4x4 world) =>
        new DrawBounds(clip.x - 1, clip.y - 1, clip.xMax + 1, clip.yMax + 1).Back(world);

    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    private DrawBounds VisitChild(Transform child, in Matrix4x4 world, Rect rect, bool moved, bool resized, float alpha,
        RectInt clip, Mask? mask, SortUnit unit, ref DrawBounds view, ref bool haveView)
    {
        if (child is RectTransform c && c.drawnWalk >= 0 && (!c.drawDirty || c.drawMovedOnly))
        {
            // The view is worked out for the first child that could be left out.
            if (!haveView)
            {
                view = View(clip, world);
                haveView = true;
            }
            if (!c.drawDirty && !resized) { if (!c.drawnBounds.Meets(view)) return c.drawnBounds; }
            // Moved by itself or with its parent's new size from out of view: its place comes from
            // the parent's rectangle (one that was in view is walked, as it most likely still is).
            else if (!c.drawnBounds.Meets(view) && MovedOutOfView(c, rect, view)) return c.drawnBounds;
        }
        return Visit(child, world, rect, moved, alpha, clip, mask, unit);
    }

    /// <summary>
    /// Whether a rectangle that only moved since the last walk reached it (a row a layout put
    /// elsewhere) lies outside the view now: then its subtree's box is carried to its new place
    /// and the subtree left out, as if unchanged; the walk that next reaches it places it.
    /// </summary>
    private static bool MovedOutOfView(RectTransform c, Rect parentRect, in DrawBounds view)
    {
        var go = c.gameObject;
        if (!c.ownBounds.known || !go.activeSelf || go.destroyed) return false;
        // A subtree that draws nothing draws nothing wherever it is, at any size.
        if (!c.ownBounds.isEmpty)
        {
            if (c.RectIn(parentRect) != c.drawnRect) return false;
            var bounds = c.ownBounds.Through(c.LocalMatrixIn(parentRect));
            if (bounds.Meets(view)) return false;
            c.drawnBounds = bounds;
        }
        c.drawDirty = false;
        return true;
    }

    // Per child, eight running bounds (the boxes of the children before it and after it, each
    // edge's least and greatest): the children wholly to one side of the view form a prefix or
    // a suffix of the list whose end halving finds.
    private const int Keys = 8;

    /// <summary>
    /// Sums up the children's boxes as the walks left them (a changed child's box is taken in
    /// again when it is visited); false when a child's box is not known.
    /// </summary>
    private static bool MakeKeys(RectTransform p)
    {
        var children = p.children;
        int n = children.Count;
        p.childKeyCount = -1;
        for (int i = 0; i < n; i++)
            if (children[i] is not RectTransform { drawnBounds.known: true }) return false;
        if (p.childKeys == null || p.childKeys.Length < n * Keys) p.childKeys = new float[Math.Max(n * Keys, (p.childKeys?.Length ?? 0) * 2)];
        var k = p.childKeys;
        var before = DrawBounds.Empty;
        for (int i = 0; i < n; i++)
        {
            before = before.Union(((RectTransform)children[i]).drawnBounds);
            int o = i * Keys;
            (k[o], k[o + 2], k[o + 4], k[o + 6]) = (before.xMin, before.xMax, before.yMin, before.yMax);
        }
        var after = DrawBounds.Empty;
        for (int i = n - 1; i >= 0; i--)
        {
            after = after.Union(((RectTransform)children[i]).drawnBounds);
            int o = i * Keys;
            (k[o + 1], k[o + 3], k[o + 5], k[o + 7]) = (after.xMin, after.xMax, after.yMin, after.yMax);
        }
        p.childKeyCount = n;
        return true;
    }

    /// <summary>Takes child <paramref name="at"/>'s box into the running bounds (they only widen until the list is gone through again).</summary>
    private static void Widen(float[]? k, int n, int at, in DrawBounds b)
    {
        if (k == null || b.isEmpty) return;
        // Before-and-including bounds run forward, after-and-including ones backward; each stops
        // where the box changes nothing more.
        for (int j = at; j < n && k[j * Keys] > b.xMin; j++) k[j * Keys] = b.xMin;
        for (int j = at; j < n && k[j * Keys + 2] < b.xMax; j++) k[j * Keys + 2] = b.xMax;
        for (int j = at; j < n && k[j * Keys + 4] > b.yMin; j++) k[j * Keys + 4] = b.yMin;
        for (int j = at; j < n && k[j * Keys + 6] < b.yMax; j++) k[j * Keys + 6] = b.yMax;
        for (int j = at; j >= 0 && k[j * Keys + 1] > b.xMin; j--) k[j * Keys + 1] = b.xMin;
        for (int j = at; j >= 0 && k[j * Keys + 3] < b.xMax; j--) k[j * Keys + 3] = b.xMax;
        for (int j = at; j >= 0 && k[j * Keys + 5] > b.yMin; j--) k[j * Keys + 5] = b.yMin;
        for (int j = at; j >= 0 && k[j * Keys + 7] < b.yMax; j--) k[j * Keys + 7] = b.yMax;
    }

    /// <summary>The children [from, to) that may meet <paramref name="view"/>: those before are all wholly past one edge, and so are those after.</summary>
    private static (int from, int to) InView(float[] k, int n, in DrawBounds view)
    {
        // Before i: every box ends left of the view (greatest xMax <= view.xMin), or starts right
        // of it (least xMin >= view.xMax), and the same for y; after i the same with the
        // after-bounds.
        int from = Math.Max(
            Math.Max(Lead(k, n, 2, view.xMin, below: true), Lead(k, n, 0, view.xMax, below: false)),
            Math.Max(Lead(k, n, 6, view.yMin, below: true), Lead(k, n, 4, view.yMax, below: false)));
        int to = Math.Min(
            Math.Min(Tail(k, n, 3, view.xMin, below: true), Tail(k, n, 1, view.xMax, below: false)),
            Math.Min(Tail(k, n, 7, view.yMin, below: true), Tail(k, n, 5, view.yMax, below: false)));
        return (from, Math.Max(from, to));
    }

    private static bool Past(float v, float edge, bool below) => below ? v <= edge : v >= edge;

    /// <summary>How many leading children have running bound <paramref name="key"/> past <paramref name="edge"/>.</summary>
    private static int Lead(float[] k, int n, int key, float edge, bool below)
    {
        int lo = 0, hi = n;
        while (lo < hi)
        {
            int mid = (lo + hi) >>> 1;
            if (Past(k[mid * Keys + key], edge, below)) lo = mid + 1;
            else hi = mid;
        }
        return lo;
    }

    /// <summary>The first of the trailing children whose after-bound <paramref name="key"/> is past <paramref name="edge"/>.</summary>
    private static int Tail(float[] k, int n, int key, float edge, bool below)
    {
        int lo = 0, hi = n;
        while (lo < hi)
        {
            int mid = (lo + hi) >>> 1;
            if (Past(k[mid * Keys + key], edge, below)) hi = mid;
            else lo = mid + 1;
        }
        return lo;
    }

    /// <summary>
    /// Rebuilds and places a graphic as needed and adds it to the unit; true when the box of its
    /// mesh in its rectangle's units may differ from the one its rectangle's culling box took
    /// in: a new mesh placed to another screen box, or at another place, or a graphic placed
    /// again without having been drawn by the last walk (turned on again, say, after a walk that
    /// left it out of the box).
    /// </summary>
    private bool Place(Graphic g, in Matrix4x4 world, bool moved, bool resized, float alpha, RectInt clip, Mask? mask,
        SortUnit unit, bool draw = true)
    {
        // The mesh is in the rectangle's local units: a new size means a new mesh.
        if (resized) g.SetVerticesDirtyForNewSize();
        if (g.Rebuild()) rebuiltGraphics++;
        if (g.PlacedAt(world) && g.Rebuild()) rebuiltGraphics++;
        var item = g.drawItem ??= new DrawItem(g);
        bool placed = moved || item.meshVersion != g.meshVersion || item.alpha != alpha;
        bool boxChanged = false;
        if (placed)
        {
            bool drawnLast = item.listFill == _fills, newMesh = item.meshVersion != g.meshVersion;
            var at = g.snapsToPixels ? OnWholePixels(world) : world;
            bool elsewhere = at != item.world;
            boxChanged = item.Place(at, alpha) && newMesh || newMesh && elsewhere || !drawnLast;
            _placed.Add(item);
            // While the list may still be written over where it is, the new vertices go in now,
            // fresh in the cache, instead of in a second pass over every placed item.
            if (!_orderChanged && drawnLast && item.vertexCount == item.listVertexCount && item.indexCount == item.listIndexCount)
                WriteInPlace(item);
        }
        var texture = g.mainTexture;
        if (texture != item.texture || clip != item.clip || mask != item.mask)
        {
            item.texture = texture;
            item.clip = clip;
            item.mask = mask;
            item.orderChanged = true;
        }
        if (!draw || item.vertexCount == 0 || item.indexCount == 0 || alpha <= 0 || !item.Overlaps(clip)) return boxChanged;
        unit.Add(item);
        return boxChanged;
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
            if (item.listFill == _fills && item.writtenAt != _placing) WriteInPlace(item);
        drawList.End();
        RememberTextureVersions();
        return true;
    }

    /// <summary>Writes an item's vertices and indices over its place in the list as last filled.</summary>
    private void WriteInPlace(DrawItem item)
    {
        item.vertices.AsSpan(0, item.vertexCount).CopyTo(drawList.VerticesAt(item.listVertexStart, item.vertexCount));
        WriteIndices(item, drawList.IndicesAt(item.listIndexStart, item.indexCount));
        item.writtenAt = _placing;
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
            for (int k = hits.Count - 1; k >= 0; k--)
            {
                var g = hits[k].graphic;
                g.hitIndex = _hitTargets.Count;
                g.hitWalk = _walk;
                _hitTargets.Add(hits[k]);
            }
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
            item.unit = this;
            item.unitIndex = count;
            count++;
        }
    }
}
