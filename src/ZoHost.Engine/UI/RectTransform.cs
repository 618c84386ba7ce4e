using System.Numerics;

namespace ZoHost.Engine;

/// <summary>
/// A layout rectangle: anchors in the parent's rectangle, a pivot, a size delta and the
/// anchored position of the pivot relative to the anchors' reference point.
/// Coordinates are canvas units, origin bottom left, y up; under a canvas that covers the
/// screen, world space is screen pixels.
/// </summary>
public class RectTransform : Transform
{
    private Vector2 _anchorMin = new(0.5f, 0.5f);
    private Vector2 _anchorMax = new(0.5f, 0.5f);
    private Vector2 _pivot = new(0.5f, 0.5f);
    private Vector2 _sizeDelta = new(100, 100);
    private Vector2 _anchoredPosition;
    private float _z;

    // Placement as the canvas drawer last computed it; placementChanged asks it to compute
    // this rectangle and everything under it again.
    internal bool placementChanged = true;
    internal Rect drawnRect;
    internal Matrix4x4 drawnWorld;

    // The canvas drawer's culling: what this subtree drew as of the walk that last reached it
    // (in the parent's units), whether anything in it changed since (and which children did),
    // and the children's boxes summed up for finding the ones in view (see CanvasDrawer).
    internal bool drawDirty = true;
    // Marked for its own placement and nothing else: its subtree's box in its own units (ownBounds) stands.
    internal bool drawMovedOnly;
    internal int drawnWalk = -1;
    internal Matrix4x4 drawnLocal;
    internal DrawBounds drawnBounds = DrawBounds.Unknown;
    internal DrawBounds ownBounds = DrawBounds.Unknown;
    internal DrawBounds childBounds = DrawBounds.Unknown;
    internal List<RectTransform>? dirtyChildren;
    internal bool childListChanged = true;
    internal float[]? childKeys;
    internal int childKeyCount = -1;
    internal int rangeWalk = -1;
    // The screen area its graphics can be hit in, as last worked out, and the clip it was cut to.
    internal Rect hitArea;
    internal RectInt hitClip;
    internal bool hitAreaKnown;
    internal bool moveQueued;
    internal const int DrawnChangedChildren = 8;

    // The layout queue's marks: waiting to be laid out, and the layout step that last did.
    internal bool layoutQueued;
    internal int layoutPass;

    /// <summary>The layout controller that sets some of this rectangle's values, or null.</summary>
    public EngineObject? drivenByObject { get; internal set; }

    /// <summary>Which values <see cref="drivenByObject"/> sets.</summary>
    public DrivenTransformProperties drivenProperties { get; internal set; }

    public Vector2 anchorMin { get => _anchorMin; set { if (_anchorMin == value) return; _anchorMin = value; Resized(); } }
    public Vector2 anchorMax { get => _anchorMax; set { if (_anchorMax == value) return; _anchorMax = value; Resized(); } }
    public Vector2 pivot { get => _pivot; set { if (_pivot == value) return; _pivot = value; Resized(); } }
    public Vector2 sizeDelta { get => _sizeDelta; set { if (_sizeDelta == value) return; _sizeDelta = value; Resized(); } }
    public Vector2 anchoredPosition { get => _anchoredPosition; set { if (_anchoredPosition == value) return; _anchoredPosition = value; Changed(); } }

    public Vector3 anchoredPosition3D
    {
        get => new(_anchoredPosition, _z);
        set { _anchoredPosition = new Vector2(value.X, value.Y); _z = value.Z; Changed(); }
    }

    /// <summary>The parent's rectangle in the parent's local space (zero size at the root).</summary>
    public Rect ParentRect => (parent as RectTransform)?.rect ?? new Rect(0, 0, 0, 0);

    /// <summary>This rectangle in its own local space, relative to its pivot.</summary>
    public Rect rect => RectIn(ParentRect);

    /// <summary>The rectangle this one has inside a parent rectangle <paramref name="p"/>.</summary>
    internal Rect RectIn(Rect p)
    {
        var size = new Vector2(p.width, p.height) * (_anchorMax - _anchorMin) + _sizeDelta;
        return new Rect(-_pivot.X * size.X, -_pivot.Y * size.Y, size.X, size.Y);
    }

    private Vector2 AnchorReference() => AnchorReferenceIn(ParentRect);

    private Vector2 AnchorReferenceIn(Rect p)
    {
        var a = _anchorMin + (_anchorMax - _anchorMin) * _pivot;
        return new Vector2(p.x + p.width * a.X, p.y + p.height * a.Y);
    }

    /// <summary>Local to parent matrix inside a parent rectangle <paramref name="p"/> (row vectors).</summary>
    internal Matrix4x4 LocalMatrixIn(Rect p) =>
        Matrix4x4.CreateScale(localScale) * Matrix4x4.CreateFromQuaternion(localRotation) *
        Matrix4x4.CreateTranslation(new Vector3(AnchorReferenceIn(p) + _anchoredPosition, _z));

    public override Vector3 localPosition
    {
        get => new(AnchorReference() + _anchoredPosition, _z);
        set
        {
            var r = AnchorReference();
            _anchoredPosition = new Vector2(value.X, value.Y) - r;
            _z = value.Z;
            Changed();
        }
    }

    /// <summary>Lower-left corner relative to the lower-left anchor.</summary>
    public Vector2 offsetMin
    {
        get => _anchoredPosition - _sizeDelta * _pivot;
        set
        {
            var d = value - offsetMin;
            _sizeDelta -= d;
            _anchoredPosition += d * (Vector2.One - _pivot);
            Resized();
        }
    }

    /// <summary>Upper-right corner relative to the upper-right anchor.</summary>
    public Vector2 offsetMax
    {
        get => _anchoredPosition + _sizeDelta * (Vector2.One - _pivot);
        set
        {
            var d = value - offsetMax;
            _sizeDelta += d;
            _anchoredPosition += d * _pivot;
            Resized();
        }
    }

    public enum Axis { Horizontal = 0, Vertical = 1 }

    /// <summary>The four corners in this rectangle's own space: bottom-left, top-left, top-right, bottom-right.</summary>
    public void GetLocalCorners(Vector3[] corners)
    {
        var r = rect;
        corners[0] = new Vector3(r.xMin, r.yMin, 0);
        corners[1] = new Vector3(r.xMin, r.yMax, 0);
        corners[2] = new Vector3(r.xMax, r.yMax, 0);
        corners[3] = new Vector3(r.xMax, r.yMin, 0);
    }

    /// <summary>Sets the size along one axis keeping the anchors.</summary>
    public void SetSizeWithCurrentAnchors(Axis axis, float size)
    {
        var p = ParentRect;
        int i = (int)axis;
        var s = _sizeDelta;
        float parentSize = i == 0 ? p.width : p.height;
        float anchorSpan = i == 0 ? _anchorMax.X - _anchorMin.X : _anchorMax.Y - _anchorMin.Y;
        if (i == 0) s.X = size - parentSize * anchorSpan;
        else s.Y = size - parentSize * anchorSpan;
        sizeDelta = s;
    }

    /// <summary>The four corners in world space: bottom-left, top-left, top-right, bottom-right.</summary>
    public void GetWorldCorners(Vector3[] corners)
    {
        var r = rect;
        var m = localToWorldMatrix;
        corners[0] = Vector3.Transform(new Vector3(r.xMin, r.yMin, 0), m);
        corners[1] = Vector3.Transform(new Vector3(r.xMin, r.yMax, 0), m);
        corners[2] = Vector3.Transform(new Vector3(r.xMax, r.yMax, 0), m);
        corners[3] = Vector3.Transform(new Vector3(r.xMax, r.yMin, 0), m);
    }

    private void Changed() => OnTransformChanged();

    // A graphic's mesh is made in its rectangle's units: a new size or pivot needs a new mesh.
    // (Rectangles that change with their parent's are found by the canvas drawer.) A new size
    // may change the layout this rectangle is part of, and the ones it holds.
    private void Resized()
    {
        Changed();
        if (gameObject == null) return;
        foreach (var c in gameObject.components)
            if (c is Graphic g) g.SetVerticesDirty();
        LayoutRebuilder.SizeChanged(this);
    }

    // The parent's layout changes with a child's size or activity; a group's with its children.
    internal void ActivityChanged()
    {
        MarkDrawDirty();
        gameObject?.World?.CanvasDrawer.MarkChanged();
        LayoutRebuilder.MarkLayoutForRebuild(this);
    }

    internal override void ChildrenChanged() => LayoutRebuilder.MarkLayoutForRebuild(this);

    protected override void OnParentChanged() => MarkPlacementChanged();

    protected override void OnTransformChanged() => MarkPlacementChanged();


    private void MarkPlacementChanged()
    {
        placementChanged = true;
        MarkDrawDirty(placement: true);
        gameObject?.World?.CanvasDrawer.TransformMoved(this);
    }

    /// <summary>Something this subtree draws may differ: the drawer's next walk reaches it even where it was out of view.</summary>
    internal void MarkDrawDirty() => MarkDrawDirty(placement: false);

    // A mark for this rectangle's own placement alone leaves what its subtree draws, in its own
    // units, as it was: the drawer may carry its box along instead of walking it (see drawMovedOnly).
    private void MarkDrawDirty(bool placement)
    {
        for (var t = this; ;)
        {
            if (t.drawDirty)
            {
                // The rectangles above were marked with it.
                if (t != this || !placement) t.drawMovedOnly = false;
                return;
            }
            t.drawDirty = true;
            t.drawMovedOnly = placement && t == this;
            if (t.parent is not RectTransform p) return;
            // Past a few, the drawer goes through all the children anyway.
            if (!p.childListChanged)
            {
                var list = p.dirtyChildren ??= new();
                if (list.Count < DrawnChangedChildren) list.Add(t);
                else p.childListChanged = true;
            }
            t = p;
        }
    }

    internal override void ChildListChanged()
    {
        childListChanged = true;
        MarkDrawDirty();
        gameObject?.World?.CanvasDrawer.MarkChanged();
    }

    internal override void CopyLocalFrom(Transform other)
    {
        base.CopyLocalFrom(other);
        if (other is RectTransform r)
        {
            _anchorMin = r._anchorMin;
            _anchorMax = r._anchorMax;
            _pivot = r._pivot;
            _sizeDelta = r._sizeDelta;
            _anchoredPosition = r._anchoredPosition;
            _z = r._z;
        }
        else
        {
            var p = other.localPosition;
            _anchoredPosition = new Vector2(p.X, p.Y) - AnchorReference();
            _z = p.Z;
        }
    }
}
