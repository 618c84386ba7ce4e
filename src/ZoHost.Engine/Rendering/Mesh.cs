/*
 * Keeps a mesh as four separate arrays that callers replace whole. Setters store a clone and
 * getters hand one out, so editing an array in the caller's hands changes nothing until it is
 * assigned back. Triangle indices are checked against the vertices held at that moment, so the
 * vertices have to be assigned before the triangles. Engine code reads the same arrays through
 * internal spans, which avoids the clone.
 */
using System.Numerics;

namespace ZoHost.Engine;

/// <summary>
/// A triangle mesh built by code: vertex positions, texture coordinates, optional vertex
/// colours and triangles (three indices each). Handed to a <see cref="CanvasRenderer"/> to draw.
/// </summary>
public sealed class Mesh : EngineObject
{
    private Vector3[] _vertices = Array.Empty<Vector3>();
    private Vector2[] _uv = Array.Empty<Vector2>();
    private Color[] _colors = Array.Empty<Color>();
    private int[] _triangles = Array.Empty<int>();

    /// <summary>The positions (copies in and out, as for the other arrays).</summary>
    public Vector3[] vertices
    {
        get => (Vector3[])_vertices.Clone();
        set => _vertices = (Vector3[])(value ?? throw new ArgumentNullException(nameof(value))).Clone();
    }

    public Vector2[] uv
    {
        get => (Vector2[])_uv.Clone();
        set => _uv = (Vector2[])(value ?? throw new ArgumentNullException(nameof(value))).Clone();
    }

    public Color[] colors
    {
        get => (Color[])_colors.Clone();
        set => _colors = (Color[])(value ?? throw new ArgumentNullException(nameof(value))).Clone();
    }

    public int[] triangles
    {
        get => (int[])_triangles.Clone();
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            if (value.Length % 3 != 0) throw new ArgumentException($"triangles need three indices each; {value.Length} is not a multiple of 3", nameof(value));
            // The cast to uint tests both bounds at once: with 4 vertices, index 4 fails, and -1
            // turns into 4294967295 and fails too.
            foreach (var i in value)
                if ((uint)i >= (uint)_vertices.Length)
                    throw new ArgumentException($"triangle index {i} is outside the {_vertices.Length} vertices", nameof(value));
            _triangles = (int[])value.Clone();
        }
    }

    public int vertexCount => _vertices.Length;

    /// <summary>
    /// These spans view the current arrays; one taken before a setter or Clear runs still shows the
    /// old array.
    /// </summary>
    internal ReadOnlySpan<Vector3> Vertices => _vertices;
    internal ReadOnlySpan<Vector2> Uvs => _uv;
    internal ReadOnlySpan<Color> Colors => _colors;
    internal ReadOnlySpan<int> Triangles => _triangles;

    public void Clear()
    {
        _vertices = Array.Empty<Vector3>();
        _uv = Array.Empty<Vector2>();
        _colors = Array.Empty<Color>();
        _triangles = Array.Empty<int>();
    }
}
