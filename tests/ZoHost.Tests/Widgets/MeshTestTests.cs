/*
 * Checks how MeshTest replaces a graphic's mesh with a grid of cells whose vertices wobble. `Grid`
 * builds the scene, a world tick makes the graphic draw, and only then do the tests read the mesh,
 * mostly through `Drawn`. The expected values rely on one vertex order, up a column and then on to
 * the next: with n cells a side, a vertex's index is column * (n + 1) + row. The tests cover the
 * still shape, the motion over time, the texture coordinates and the return to the graphic's plain
 * quad.
 */
using System.Numerics;
using ZoHost.Engine;

namespace ZoHost.Tests.Widgets;

/// <summary>The wobbling grid: the mesh its graphic draws, frame by frame.</summary>
public sealed class MeshTestTests : IDisposable
{
    private readonly World _world = new(new AppSettings());
    private readonly LogCapture _log = EngineLog.Capture();

    public void Dispose()
    {
        _log.Dispose();
        _world.Dispose();
    }

    /// <summary>A 40 × 20 raw image with the grid, its pivot in the middle, on a canvas.</summary>
    private (MeshTest grid, RawImage image) Grid(int cells, float dx, float dy)
    {
        var canvas = new GameObject("Canvas", rect: true).AddComponent<Canvas>();
        var go = new GameObject("grid", rect: true);
        go.transform.SetParent(canvas.transform, false);
        ((RectTransform)go.transform).sizeDelta = new Vector2(40, 20);
        var image = go.AddComponent<RawImage>();
        var grid = go.AddComponent<MeshTest>();
        (grid.sizeInterval, grid.x_disturbance, grid.y_disturbance) = (cells, dx, dy);
        return (grid, image);
    }

    /// <summary>
    /// Copies the positions into a new array, so frames collected over several ticks can still be
    /// compared after the mesh has moved on.
    /// </summary>
    private static Vector3[] Drawn(Graphic g)
    {
        var v = g.mesh.vertices;
        var p = new Vector3[v.Length];
        for (int i = 0; i < v.Length; i++) p[i] = v[i].position;
        return p;
    }

    [Fact]
    public void A_still_grid_covers_the_rectangle_with_two_triangles_a_cell()
    {
        var (grid, image) = Grid(4, 0, 0);
        _world.Tick(0.1f);
        Assert.Equal((10f, 5f), (grid.xInterval, grid.yInterval));
        var p = Drawn(image);
        // Four cells a side need 5 × 5 vertices. Index 5 therefore starts the second column, and
        // 24 is the upper right corner.
        Assert.Equal(25, p.Length);
        Assert.Equal(new Vector3(-20, -10, 0), p[0]);
        Assert.Equal(new Vector3(-20, -5, 0), p[1]);
        Assert.Equal(new Vector3(-10, -10, 0), p[5]);
        Assert.Equal(new Vector3(20, 10, 0), p[24]);
        // Vertex 7 is column 1, row 2 (1 * 5 + 2), so its coordinate is (1/4, 2/4).
        Assert.Equal(new Vector2(0.25f, 0.5f), image.mesh.vertices[7].uv0);

        // 32 triangles, each half a cell, turning the same way, together the whole rectangle.
        var idx = image.mesh.indices;
        Assert.Equal(6 * 16, idx.Length);
        float area = 0;
        for (int t = 0; t < idx.Length; t += 3)
        {
            var (a, b, c) = (p[idx[t]], p[idx[t + 1]], p[idx[t + 2]]);
            // Half the cross product of two edges: its size is the area, its sign the turning
            // direction. A 10 × 5 cell gives two triangles of 25, negative because they turn
            // clockwise with y up.
            float signed = ((b.X - a.X) * (c.Y - a.Y) - (c.X - a.X) * (b.Y - a.Y)) / 2;
            Assert.Equal(-25f, signed);
            area -= signed;
        }
        Assert.Equal(800f, area);
    }

    [Fact]
    public void The_vertices_wobble_with_time_by_up_to_the_disturbance()
    {
        var (grid, image) = Grid(2, 1.5f, 0.5f);
        var frames = new List<Vector3[]>();
        for (int f = 0; f < 4; f++)
        {
            _world.Tick(0.25f);
            frames.Add(Drawn(image));
        }
        var still = grid.baseVertices!;
        for (int f = 0; f < frames.Count; f++)
        {
            float t = 0.25f * (f + 1);
            for (int v = 0; v < still.Length; v++)
            {
                // The vertex index shifts the phase, so neighbours move differently. Vertex 0 at t
                // = 0.25 has sin(0.5) ≈ 0.479, an offset of about (-0.72, 0.24).
                float s = MathF.Sin(2 * t + v);
                var expected = still[v] + new Vector3(-1.5f * s, 0.5f * s, 0);
                Assert.True(Vector3.Distance(expected, frames[f][v]) < 1e-4f, $"frame {f}, vertex {v}: {frames[f][v]}, expected {expected}");
            }
            if (f > 0) Assert.NotEqual(frames[f - 1], frames[f]);
        }
    }

    [Fact]
    public void Removing_the_grid_gives_the_graphic_its_own_quad_back()
    {
        var (grid, image) = Grid(3, 1, 1);
        _world.Tick(0.1f);
        Assert.Equal(16, image.mesh.currentVertCount);
        EngineObject.DestroyImmediate(grid);
        // The count is read after another tick, which gives the graphic a frame to draw without
        // the grid.
        _world.Tick(0.1f);
        Assert.Equal(4, image.mesh.currentVertCount);
    }

    [Fact]
    public void A_grid_of_no_cells_is_named_in_the_log_and_draws_the_graphic_as_it_is()
    {
        var (_, image) = Grid(0, 1, 1);
        _world.Tick(0.1f);
        Assert.Equal(4, image.mesh.currentVertCount);
        Assert.Contains(_log.Messages(LogLevel.Error), m => m.Contains("'grid'") && m.Contains("sizeInterval"));
    }

    [Fact]
    public void The_grid_shows_only_the_graphics_part_of_its_texture()
    {
        // A sprite packed at (16, 8) of a 64 × 32 page, 32 × 16 big, and a raw image's UV rectangle.
        var page = new Texture2D(64, 32);
        var (_, raw) = Grid(2, 0, 0);
        raw.texture = page;
        raw.uvRect = new Rect(0.5f, 0, 0.5f, 0.25f);
        var canvas = raw.transform.parent!;
        var go = new GameObject("sprite grid", rect: true);
        go.transform.SetParent(canvas, false);
        var image = go.AddComponent<Image>();
        // Divided by the page size, the sprite runs from 16/64 to 48/64 across and from 8/32 to
        // 24/32 up: 0.25 to 0.75 both ways.
        image.sprite = Sprite.Create(page, new Rect(16, 8, 32, 16), new Vector2(0.5f, 0.5f));
        go.AddComponent<MeshTest>().sizeInterval = 2;
        _world.Tick(0.1f);

        // Vertices go up each column, then along: the first, the middle and the last.
        foreach (var (g, first, middle, last) in new (Graphic, Vector2, Vector2, Vector2)[]
        {
            (image, new(0.25f, 0.25f), new(0.5f, 0.5f), new(0.75f, 0.75f)),
            (raw, new(0.5f, 0), new(0.75f, 0.125f), new(1, 0.25f)),
        })
        {
            var v = g.mesh.vertices;
            // Two cells a side make nine vertices, so 0, 4 and 8 lie on the diagonal from corner
            // to corner.
            Assert.Equal((first, middle, last), (v[0].uv0, v[4].uv0, v[8].uv0));
        }
    }
}
