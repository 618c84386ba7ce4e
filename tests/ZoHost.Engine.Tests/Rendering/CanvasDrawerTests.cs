/*
 * Checks what the canvas drawer puts into the draw list: order and batching of graphics, clip
 * rectangles and mask shapes, inherited alpha, canvas sorting, and how little work a small change
 * costs. A test builds a tree through Quad or the scene's Box and Add, calls Frame, then reads
 * vertices, indices, batches and masks from _ui.list, and calls Frame again before it looks at the
 * effect of a change on the list. Counters on the drawer tell how the list came about:
 * rebuiltGraphics for meshes made again, walks for passes over the tree. xUnit makes a new
 * instance for each test case, so cases share neither scene nor textures.
 */
using System.Numerics;
using ZoHost.Engine.Tests.UI;

namespace ZoHost.Engine.Tests.Rendering;

public sealed class CanvasDrawerTests : IDisposable
{
    private readonly UIScene _ui;
    private readonly Texture2D _atlas = UIScene.Texture("atlas");
    private readonly Texture2D _font = UIScene.Texture("font page");

    /// <summary>
    /// xUnit accepts a single public constructor on a test class, so the one taking a scene has to
    /// stay private. The scene is created before the texture fields, because field initialisers run
    /// in the constructor this one calls.
    /// </summary>
    public CanvasDrawerTests() : this(new UIScene(800, 600)) { }

    /// <summary>
    /// Lets a test use the helpers of this class on a second scene, as the test of moved graphics
    /// does for its comparison canvas.
    /// </summary>
    private CanvasDrawerTests(UIScene ui) => _ui = ui;

    public void Dispose() => _ui.Dispose();

    /// <summary>
    /// Positions count from the parent's lower-left corner: x = 0 inside a box whose left edge is
    /// at 250 gives a quad that starts at 250.
    /// </summary>
    private RawImage Quad(string name, float x, float y, float w, float h, Texture2D? texture, Transform? parent = null)
    {
        var g = _ui.Add<RawImage>(name, x, y, w, h, parent);
        g.texture = texture;
        return g;
    }

    /// <summary>The batches as (texture name, index count / 6) – quads per batch.</summary>
    private (string, int)[] Batches() => _ui.list.batches.Select(b => (b.texture.name, b.indexCount / 6)).ToArray();

    /// <summary>The lower-left x of each drawn quad, in draw order.</summary>
    private float[] QuadsInDrawOrder()
    {
        var v = _ui.list.vertices;
        // Right only while each drawn graphic is a plain quad of four vertices with its lower-left
        // corner first. A sliced image has more vertices and would shift the entries after it.
        var result = new float[v.Length / 4];
        for (int i = 0; i < result.Length; i++) result[i] = v[i * 4].position.X;
        return result;
    }

    /// <summary>
    /// Icon 0 spans x 10 to 34 and its label starts at 30, so the label must come after it. Row 0
    /// ends at y = 34 and row 1 starts at 35, so rows never touch and all icons may go before all
    /// labels: 2 batches instead of 40.
    /// </summary>
    [Fact]
    public void RowsOfIconAndLabelNeedOneBatchPerTexture()
    {
        // Twenty rows; the label starts over its icon's right part, so each pair overlaps.
        for (int row = 0; row < 20; row++)
        {
            var r = _ui.Box($"row{row}", 10, 10 + row * 25, 300, 24);
            Quad("icon", 0, 0, 24, 24, _atlas, r);
            Quad("label", 20, 2, 200, 20, _font, r);
        }
        _ui.Frame();
        Assert.Equal(new[] { ("atlas", 20), ("font page", 20) }, Batches());
        // With no mask in the tree the clip is the whole 800 by 600 screen; a different clip per
        // row would split the batches.
        Assert.All(_ui.list.batches, b => Assert.Equal(new RectInt(0, 0, 800, 600), b.clip));
    }

    /// <summary>
    /// Each of a to d starts 10 further right and is 100 wide, so they all overlap and none may
    /// pass another. Their textures alternate, which leaves four batches for the five quads.
    /// </summary>
    [Fact]
    public void OverlappingGraphicsKeepHierarchyOrderAcrossTextures()
    {
        Quad("a", 0, 0, 100, 100, _atlas);
        Quad("b", 10, 0, 100, 100, _font);
        Quad("c", 20, 0, 100, 100, _atlas);
        var d = Quad("d", 30, 0, 100, 100, _font);
        Quad("far", 500, 0, 50, 50, _atlas);
        _ui.Frame();
        // "far" overlaps nothing and joins the first atlas batch.
        Assert.Equal(new[] { ("atlas", 2), ("font page", 1), ("atlas", 1), ("font page", 1) }, Batches());
        Assert.Equal(new float[] { 0, 500, 10, 20, 30 }, QuadsInDrawOrder());

        // As first sibling d lies under the others, so its font batch comes first. The quad at 500
        // then precedes a, although it is later in the hierarchy: order is kept only between
        // graphics that overlap.
        d.transform.SetAsFirstSibling();
        _ui.Frame();
        // "far" now joins the atlas batch that follows d.
        Assert.Equal(new float[] { 30, 500, 0, 10, 20 }, QuadsInDrawOrder());
    }

    [Fact]
    public void NeighboursWithTheSameTextureShareABatchEvenWhenOverlapping()
    {
        Quad("a", 0, 0, 100, 100, _atlas);
        Quad("b", 50, 50, 100, 100, _atlas);
        // An Image without a sprite draws with the texture named "white". At 60 to 70 it lies over
        // both atlas quads, so it needs a batch of its own after them.
        _ui.Add<Image>("plain", 60, 60, 10, 10);
        _ui.Frame();
        Assert.Equal(new[] { ("atlas", 2), ("white", 1) }, Batches());
    }

    /// <summary>
    /// The outer mask covers 100 to 300 on both axes. The inner box starts at 100 + 150 = 250 and
    /// 100 + 50 = 150 and is 200 by 100, so it covers x 250 to 450 and y 150 to 250. What both
    /// share is x 250 to 300 and y 150 to 250, the clip (250, 150, 50, 100).
    /// </summary>
    [Fact]
    public void NestedMasksClipToTheirIntersectionAndDropWhatTheyHideEntirely()
    {
        var outer = _ui.Box("outer", 100, 100, 200, 200);
        outer.gameObject.AddComponent<RectMask2D>();
        var inner = _ui.Box("inner", 150, 50, 200, 100, outer);
        inner.gameObject.AddComponent<Image>();
        inner.gameObject.AddComponent<Mask>();
        Quad("seen", 0, 0, 400, 400, _atlas, inner);
        // Spans x -50 to 0 on the screen, wholly outside the clip, so it must add no indices.
        Quad("hidden", -300, 0, 50, 50, _atlas, inner);
        _ui.Frame();

        var batches = _ui.list.batches;
        Assert.Equal(2, batches.Count);
        // The mask's own image is clipped by the outer mask only; its children by both.
        Assert.Equal(new RectInt(100, 100, 200, 200), batches[0].clip);
        Assert.Equal(new RectInt(250, 150, 50, 100), batches[1].clip);
        // Six indices are one quad: the hidden one was left out and not merely clipped.
        Assert.Equal(6, batches[1].indexCount);

        // A mask that hides its own graphic still clips.
        inner.GetComponent<Mask>()!.showMaskGraphic = false;
        _ui.Frame();
        Assert.Equal(new[] { ("atlas", 1) }, Batches());
        Assert.Equal(new RectInt(250, 150, 50, 100), _ui.list.batches[0].clip);
    }

    /// <summary>
    /// An entry in the mask list holds the index of its parent, -1 for none, its nesting depth
    /// counted from 1, and the index range of its shape. A batch names the innermost shape it draws
    /// inside, again with -1 for none.
    /// </summary>
    [Fact]
    public void ShapedMasksGoIntoTheListNestedAndOnlyWhileInUse()
    {
        var outer = _ui.Add<Image>("outer", 100, 100, 200, 200);
        var outerMask = outer.gameObject.AddComponent<Mask>();
        var inner = _ui.Add<Image>("inner", 50, 50, 100, 100, outer.transform);
        var innerMask = inner.gameObject.AddComponent<Mask>();
        innerMask.showMaskGraphic = false;
        Quad("seen", 0, 0, 100, 100, _atlas, inner.transform);
        var box = _ui.Box("rect", 500, 100, 100, 100);
        box.gameObject.AddComponent<RectMask2D>();
        Quad("in rect", 0, 0, 50, 50, _font, box);
        _ui.Frame();

        // The same list object is read after each later frame, but its contents are filled anew,
        // so the mask entry is fetched again before it is used.
        var list = _ui.list;
        Assert.Equal(new[] { (-1, 1), (0, 2) }, list.masks.Select(m => (m.parent, m.depth)));
        // The hidden inner graphic is no batch, yet its quad is in the list as the inner shape.
        var shape = list.masks[1];
        Assert.Equal(6, shape.indexCount);
        // Compared as a set, because six indices name four corners and neither the starting corner
        // nor the winding matters here. The inner image starts at 100 + 50 = 150 and is 100 wide,
        // hence 150 to 250.
        var corners = list.indices.Slice(shape.indexStart, 6).ToArray().Select(i => list.vertices[i].position).ToHashSet();
        Assert.Equal(new HashSet<Vector2> { new(150, 150), new(250, 150), new(250, 250), new(150, 250) }, corners);
        // The outer graphic draws outside any shape, the quad inside the inner one; a rectangle mask needs none.
        Assert.Equal(new[] { ("atlas", 1), ("font page", -1), ("white", -1) }, BatchMasks());

        // The shape follows its graphic's mesh, hidden or not: a fill cut to a quarter cuts the shape and its clip.
        inner.type = Image.Type.Filled;
        inner.fillMethod = Image.FillMethod.Horizontal;
        // A quarter of 100 is 25, so the shape now runs from x = 150 to 175, and the batch inside
        // it gets a clip 25 wide.
        inner.fillAmount = 0.25f;
        _ui.Frame();
        shape = list.masks[1];
        Assert.Equal(new[] { 150f, 175f }, list.indices.Slice(shape.indexStart, shape.indexCount).ToArray().Select(i => list.vertices[i].position.X).Distinct().Order());
        Assert.Equal(new RectInt(150, 150, 25, 100), list.batches.Single(b => b.mask == 1).clip);

        // Without its mask the inner image is an ordinary graphic again: it appears as a white
        // batch inside shape 0, and the atlas quad moves from shape 1 to shape 0.
        innerMask.enabled = false;
        _ui.Frame();
        Assert.Equal(new[] { (-1, 1) }, list.masks.Select(m => (m.parent, m.depth)));
        Assert.Equal(new[] { ("atlas", 0), ("font page", -1), ("white", -1), ("white", 0) }, BatchMasks());

        outerMask.enabled = false;
        _ui.Frame();
        Assert.Empty(list.masks);
        Assert.All(list.batches, b => Assert.Equal(-1, b.mask));

        // (texture, mask) of each batch, in name order: the batch order may put apart graphics that do not overlap.
        (string, int)[] BatchMasks() => list.batches.Select(b => (b.texture.name, b.mask)).Order().ToArray();
    }

    /// <summary>
    /// The alpha a graphic draws with is its own colour's alpha times that of each group from its
    /// object upwards, ending at a group that ignores its parents.
    /// </summary>
    [Fact]
    public void CanvasGroupsMultiplyTheirAlphaDownTheTree()
    {
        var outer = _ui.Box("outer", 0, 0, 100, 100);
        outer.gameObject.AddComponent<CanvasGroup>().alpha = 0.5f;
        var inner = _ui.Box("inner", 0, 0, 100, 100, outer);
        var innerGroup = inner.gameObject.AddComponent<CanvasGroup>();
        innerGroup.alpha = 0.5f;
        var img = inner.gameObject.AddComponent<Image>();
        img.color = new Color(1, 0, 0, 0.8f);
        _ui.Frame();
        // 0.8 × 0.5 × 0.5 = 0.2: red premultiplied.
        Assert.Equal(DrawVertex.Premultiply(new Color(1, 0, 0, 0.2f)), _ui.list.vertices[0].color);

        // The outer 0.5 now drops out, which leaves 0.8 × 0.5 = 0.4. AlphaAt answers for the
        // groups alone, without the image's 0.8, so it gives 0.5.
        innerGroup.ignoreParentGroups = true;
        _ui.Frame();
        Assert.Equal(DrawVertex.Premultiply(new Color(1, 0, 0, 0.4f)), _ui.list.vertices[0].color);
        Assert.Equal(0.5f, CanvasGroup.AlphaAt(img.transform));

        // Read without a Frame: these answers come from the groups, not from the draw list.
        // Turning interactable off leaves blocking of raycasts as it was.
        innerGroup.interactable = false;
        Assert.False(CanvasGroup.InteractableAt(img.transform));
        Assert.True(CanvasGroup.BlocksRaycastsAt(img.transform));
    }

    /// <summary>
    /// Each quad starts at a different x, so that number identifies it in the expected orders: back
    /// 0, popup image 10, front 20, top image 30. They all overlap, so none may change places for
    /// the sake of batching.
    /// </summary>
    [Fact]
    public void NestedCanvasesWithTheirOwnSortingDrawByTheirOrder()
    {
        var back = Quad("back", 0, 0, 100, 100, _atlas);
        var popup = _ui.Box("popup", 0, 0, 100, 100);
        var popupCanvas = popup.gameObject.AddComponent<Canvas>();
        Quad("popup image", 10, 0, 50, 50, _font, popup);
        Quad("front", 20, 0, 100, 100, _atlas);
        _ui.Frame();
        // Without its own sorting a nested canvas draws in hierarchy order.
        Assert.Equal(new float[] { 0, 10, 20 }, QuadsInDrawOrder());

        popupCanvas.overrideSorting = true;
        popupCanvas.sortingOrder = 1;
        _ui.Frame();
        Assert.Equal(new float[] { 0, 20, 10 }, QuadsInDrawOrder());

        // A negative order puts the nested canvas beneath the graphics of the canvas that contains
        // it.
        popupCanvas.sortingOrder = -1;
        _ui.Frame();
        Assert.Equal(new float[] { 10, 0, 20 }, QuadsInDrawOrder());

        // A second root canvas sorts among them too.
        var top = new GameObject("Top", rect: true).AddComponent<Canvas>();
        top.sortingOrder = 5;
        Quad("top image", 30, 0, 10, 10, _atlas, top.transform);
        // Moving back to the end changes its place only within its own canvas: it passes front,
        // but stays above the popup at -1 and below the top canvas at 5.
        back.transform.SetAsLastSibling();
        _ui.Frame();
        Assert.Equal(new float[] { 10, 20, 0, 30 }, QuadsInDrawOrder());
    }

    /// <summary>
    /// Covers both ways to hide a graphic, by its own enabled flag and by an inactive object above
    /// it.
    /// </summary>
    [Fact]
    public void InactiveObjectsAndDisabledGraphicsAreNotDrawn()
    {
        var a = Quad("a", 0, 0, 10, 10, _atlas);
        var holder = _ui.Box("holder", 0, 0, 200, 10);
        var box = _ui.Box("box", 100, 0, 10, 10, holder);
        Quad("b", 0, 0, 10, 10, _atlas, box);
        _ui.Frame();
        Assert.Equal(2, QuadsInDrawOrder().Length);

        a.enabled = false;
        box.gameObject.SetActive(false);
        _ui.Frame();
        Assert.Empty(_ui.list.batches);
        Assert.Equal(0, _ui.list.vertexCount);

        // Shown again after its parent moved while it was hidden: drawn where it is now.
        holder.anchoredPosition += new Vector2(5, 0);
        _ui.Frame();
        box.gameObject.SetActive(true);
        _ui.Frame();
        Assert.Equal(new float[] { 105 }, QuadsInDrawOrder());
    }

    /// <summary>
    /// The images stand 20 apart and are 10 wide, so none overlap, and image i keeps vertices 4i to
    /// 4i + 3. The checks below find an image's vertices by that.
    /// </summary>
    [Fact]
    public void OnlyChangedGraphicsRebuildAndAnUnchangedFrameAllocatesNothing()
    {
        var images = new List<Image>();
        for (int i = 0; i < 30; i++) images.Add(_ui.Add<Image>($"i{i}", i * 20, 0, 10, 10));
        _ui.Frame();
        Assert.Equal(30, _ui.world.CanvasDrawer.rebuiltGraphics);
        int version = _ui.list.version;

        // One unchanged frame runs before the measured one, so that first-time allocations are not
        // counted. The counter covers the current thread only.
        _ui.Frame();
        long before = GC.GetAllocatedBytesForCurrentThread();
        _ui.Frame();
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(0, allocated);
        Assert.Equal(version, _ui.list.version);

        images[3].color = Color.green;
        // Setting the same colour twice between frames still costs one rebuild and one step of the
        // version.
        images[3].color = Color.green;
        _ui.Frame();
        Assert.Equal(1, _ui.world.CanvasDrawer.rebuiltGraphics);
        Assert.Equal(version + 1, _ui.list.version);
        Assert.Equal(DrawVertex.Premultiply(Color.green), _ui.list.vertices[3 * 4].color);

        // New pixels in a drawn texture move the list on, with nothing else redone.
        images[0].sprite = Sprite.Create(_atlas, new Rect(0, 0, 8, 8), new Vector2(0.5f, 0.5f));
        _ui.Frame();
        version = _ui.list.version;
        _atlas.SetPixel(0, 0, Color.red);
        _atlas.Apply();
        _ui.Frame();
        Assert.Equal(version + 1, _ui.list.version);
        Assert.Equal(0, _ui.world.CanvasDrawer.rebuiltGraphics);
        // The pixel change counts once; a further frame must leave the version alone.
        _ui.Frame();
        Assert.Equal(version + 1, _ui.list.version);

        // Moving a graphic places it again without rebuilding its mesh; once the buffers have
        // grown, a frame that walks, reorders and refills the list allocates nothing either.
        images[5].rectTransform!.anchoredPosition += new Vector2(0, 50);
        // This first move lets the buffers reach their size. The second move, measured below, must
        // then allocate nothing, and it brings y from 50 to 100.
        _ui.Frame();
        Assert.Equal(0, _ui.world.CanvasDrawer.rebuiltGraphics);
        Assert.Equal(50, _ui.list.vertices[5 * 4].position.Y);
        before = GC.GetAllocatedBytesForCurrentThread();
        images[5].rectTransform!.anchoredPosition += new Vector2(0, 50);
        _ui.Frame();
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal(100, _ui.list.vertices[5 * 4].position.Y);
    }

    /// <summary>
    /// The images stand at x = 0, 100 and 200, each 50 wide, and the change is applied to the
    /// middle one.
    /// </summary>
    public static TheoryData<string, Action<Image, Texture2D>, int, int, string> OneImageChanges => new()
    {
        // change, triangles of the middle image afterwards, batches, texture of the middle batch
        { "colour", (img, _) => img.color = Color.red, 2, 1, "white" },
        { "fill to a wedge", (img, _) => { img.type = Image.Type.Filled; img.fillMethod = Image.FillMethod.Radial360; img.fillAmount = 0.6f; }, 3, 1, "white" },
        { "emptied", (img, _) => { img.type = Image.Type.Filled; img.fillAmount = 0; }, 0, 1, "white" },
        { "another texture", (img, t) => img.sprite = Sprite.Create(t, new Rect(0, 0, 8, 8), new Vector2(0.5f, 0.5f)), 2, 2, "atlas" },
        { "grown over its neighbour", (img, _) => img.rectTransform!.sizeDelta = new Vector2(300, 10), 2, 1, "white" },
    };

    [Theory]
    [MemberData(nameof(OneImageChanges))]
    public void AChangedGraphicShowsInTheNextFrame(string change, Action<Image, Texture2D> apply, int triangles, int batches, string middleTexture)
    {
        var images = Enumerable.Range(0, 3).Select(i => _ui.Add<Image>($"{change} {i}", i * 100, 0, 50, 10)).ToArray();
        _ui.Frame();
        apply(images[1], _atlas);
        _ui.Frame();

        Assert.Equal(batches, _ui.list.batches.Count);
        // With one batch this looks at index 0, with two at index 1. The white images on both
        // sides overlap nothing, so they share the first batch and the atlas image follows in the
        // second.
        Assert.Equal(middleTexture, _ui.list.batches[batches / 2].texture.name);
        // Each neighbour keeps its two triangles: the wedge gives (2 + 3 + 2) × 3 = 21 indices,
        // the emptied fill (2 + 0 + 2) × 3 = 12.
        Assert.Equal((2 + triangles + 2) * 3, _ui.list.indexCount);
        // Every index points at a vertex of the list.
        Assert.All(_ui.list.indices.ToArray(), i => Assert.InRange(i, 0, _ui.list.vertexCount - 1));
        // The checks below look for the middle image's own vertices in the list, so the emptied
        // case ends here.
        if (triangles == 0) return;
        Assert.Equal(8 + images[1].mesh.currentVertCount, _ui.list.vertexCount);
        Assert.Contains(_ui.list.vertices.ToArray(), v => v.color == DrawVertex.Premultiply(images[1].color));
    }

    /// <summary>
    /// A mesh set on the renderer takes the place of the graphic's own quad. Its points are offsets
    /// from the object, so the third one, (10, 0), lands at (110, 100); its uv goes through
    /// unchanged.
    /// </summary>
    [Fact]
    public void ACanvasRendererDrawsAMeshMadeByCodeWithTheGraphicsTextureAndColour()
    {
        var raw = Quad("wobble", 100, 100, 50, 50, _atlas);
        raw.color = new Color(1, 1, 1, 0.5f);
        var renderer = raw.gameObject.AddComponent<CanvasRenderer>();
        var mesh = new Mesh
        {
            vertices = new[] { new Vector3(0, 0, 0), new Vector3(0, 10, 0), new Vector3(10, 0, 0) },
            uv = new[] { Vector2.Zero, Vector2.UnitY, Vector2.UnitX },
        };
        mesh.triangles = new[] { 0, 1, 2 };
        renderer.SetMesh(mesh);
        _ui.Frame();

        Assert.Equal("atlas", Assert.Single(_ui.list.batches).texture.name);
        Assert.Equal(3, _ui.list.indexCount);
        Assert.Equal(new Vector2(110, 100), _ui.list.vertices[2].position);
        Assert.Equal(Vector2.UnitX, _ui.list.vertices[2].uv);
        Assert.Equal(DrawVertex.Premultiply(new Color(1, 1, 1, 0.5f)), _ui.list.vertices[0].color);

        // Clearing the renderer brings the graphic's own quad back, six indices instead of three.
        renderer.Clear();
        _ui.Frame();
        Assert.Equal(6, _ui.list.indexCount);
    }

    /// <summary>
    /// Applied to icons 1 and 4, which start as simple and sliced. The first case therefore changes
    /// only icon 4's type, the second changes icon 1's type and merely recolours icon 4, and the
    /// third changes both.
    /// </summary>
    public static TheoryData<string, Action<Image>> CountChanges => new()
    {
        { "sliced to simple", img => img.type = Image.Type.Simple },
        { "simple to sliced and recoloured", img => { img.type = Image.Type.Sliced; img.color = Color.red; } },
        { "tiled", img => img.type = Image.Type.Tiled },
    };

    /// <summary>
    /// Graphics changing their vertex count without moving: the list is filled again in its old
    /// order, with no walk, and is the list a walk makes.
    /// </summary>
    [Theory]
    [MemberData(nameof(CountChanges))]
    public void ANewVertexCountGivesTheListAWalkGives(string change, Action<Image> apply)
    {
        var sliced = Sprite.Create(_atlas, new Rect(0, 0, 32, 32), new Vector2(0.5f, 0.5f), 100, new Vector4(8, 8, 8, 8));
        var images = new List<Image>();
        for (int i = 0; i < 6; i++)
        {
            var row = _ui.Box($"{change} {i}", 10, 10 + i * 30, 300, 28);
            var icon = _ui.Add<Image>("icon", 0, 0, 60, 28, row);
            icon.sprite = sliced;
            icon.type = i % 2 == 0 ? Image.Type.Sliced : Image.Type.Simple;
            images.Add(icon);
            Quad("label", 40, 4, 200, 20, _font, row);
        }
        // A mask with no graphic beneath it. Turning it off later brings on a walk without
        // altering anything that is drawn.
        var elsewhere = new GameObject("elsewhere", rect: true).AddComponent<RectMask2D>();
        _ui.Frame();
        int version = _ui.list.version, walks = _ui.world.CanvasDrawer.hitVersion;

        apply(images[1]);
        apply(images[4]);
        _ui.Frame();
        Assert.Equal(version + 1, _ui.list.version);
        Assert.Equal(walks, _ui.world.CanvasDrawer.hitVersion);
        // Copies, since the next frame fills the same list again.
        var patched = (_ui.list.vertices.ToArray(), _ui.list.indices.ToArray(), _ui.list.batches.ToArray());

        elsewhere.enabled = false;
        _ui.Frame();
        Assert.Equal(patched.Item1, _ui.list.vertices.ToArray());
        Assert.Equal(patched.Item2, _ui.list.indices.ToArray());
        Assert.Equal(patched.Item3, _ui.list.batches.ToArray());
        // Rows are 28 high and 30 apart, so they never overlap, and all icons share one batch and
        // all labels another.
        Assert.Equal(2, _ui.list.batches.Count);
    }

    /// <summary>
    /// A walk is needed when the order or the set of drawn graphics may differ, or when the size
    /// changes; otherwise the new positions go into the graphic's existing range. The icon starts
    /// at x 10 to 34, y 85 to 109. Moved by (30, -24) it covers x 40 to 64, y 61 to 85, and so
    /// meets the label of row 2 at y 62 to 82.
    /// </summary>
    public static TheoryData<string, Action<RectTransform>, int> Moves => new()
    {
        // change to the fourth row's icon, walks it takes
        { "turned a little", rt => rt.localRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 0.2f), 0 },
        { "moved within its row", rt => rt.anchoredPosition += new Vector2(3, 1), 0 },
        { "scaled", rt => rt.localScale = new Vector3(1.2f, 1.2f, 1), 0 },
        // Under the label of the row below, which is before it in the hierarchy: drawn after it now.
        { "moved under the row below's label", rt => rt.anchoredPosition += new Vector2(30, -24), 1 },
        { "moved off the screen", rt => rt.anchoredPosition += new Vector2(-500, 0), 1 },
        { "resized", rt => rt.sizeDelta = new Vector2(30, 30), 1 },
    };

    /// <summary>
    /// Returns the icon of the fourth row, index 3, which has rows on both sides to run into. The
    /// textures are parameters so that the same rows can be built in another scene.
    /// </summary>
    private RawImage IconRows(Texture2D atlas, Texture2D font)
    {
        RawImage? fourth = null;
        for (int row = 0; row < 5; row++)
        {
            var r = _ui.Box($"row{row}", 10, 10 + row * 25, 300, 24);
            var icon = _ui.Add<RawImage>("icon", 0, 0, 24, 24, r);
            icon.texture = atlas;
            _ui.Add<RawImage>("label", 20, 2, 200, 20, r).texture = font;
            if (row == 3) fourth = icon;
        }
        return fourth!;
    }

    /// <summary>
    /// A graphic moved, turned or scaled is placed again without a walk while it keeps its order
    /// against what it overlaps; either way the list is the one a canvas built that way draws.
    /// </summary>
    [Theory]
    [MemberData(nameof(Moves))]
    public void AMovedGraphicIsPlacedInItsRangeOfTheListAndDrawsAsIfBuiltThere(string move, Action<RectTransform> apply, int walks)
    {
        var icon = IconRows(_atlas, _font);
        _ui.Frame();
        int walked = _ui.world.CanvasDrawer.walks, version = _ui.list.version;
        apply(icon.rectTransform!);
        _ui.Frame();
        Assert.Equal(walks, _ui.world.CanvasDrawer.walks - walked);
        Assert.Equal(version + 1, _ui.list.version);
        // The moved icon covers x 13 to 37 and y 86 to 110. The point lies inside that, outside
        // the old place, which ended at 34 and 109, and above the label, which ends at y = 107.
        // Only an icon found at its new place can answer.
        if (move == "moved within its row")
            Assert.Same(icon, _ui.world.EventSystem.raycaster.RaycastTop(new Vector2(35.5f, 109.5f)));
        // Textures are compared by name, because the second scene has texture objects of its own.
        var moved = (_ui.list.vertices.ToArray(), _ui.list.indices.ToArray(), _ui.list.batches.Select(b => (b.texture.name, b.clip, b.indexStart, b.indexCount)).ToArray());

        using var fresh = new UIScene(800, 600);
        var freshIcon = new CanvasDrawerTests(fresh).IconRows(UIScene.Texture("atlas"), UIScene.Texture("font page"));
        // Applied before the first frame here, so this list is built in one go with the icon
        // already in its final place.
        apply(freshIcon.rectTransform!);
        fresh.Frame();
        Assert.Equal(moved.Item1, fresh.list.vertices.ToArray());
        Assert.Equal(moved.Item2, fresh.list.indices.ToArray());
        Assert.Equal(moved.Item3, fresh.list.batches.Select(b => (b.texture.name, b.clip, b.indexStart, b.indexCount)).ToArray());
    }
}
