/*
 * Checks that Shadow and Outline put shifted, recoloured copies of a text's vertices in front of
 * its own in the mesh. The plain mesh is saved as arrays first, then the effect is added and the
 * text rebuilt, and each copy is compared with the saved vertices.
 */
using System.Numerics;

namespace ZoHost.Engine.Tests.Texts;

public sealed class MeshEffectTests : IDisposable
{
    private readonly TextScene _scene = new();

    public void Dispose() => _scene.Dispose();

    public static TheoryData<bool, Vector2[]> Effects => new()
    {
        { false, new[] { new Vector2(2, -3) } },
        { true, new[] { new Vector2(2, -3), new Vector2(2, 3), new Vector2(-2, -3), new Vector2(-2, 3) } },
    };

    [Theory, MemberData(nameof(Effects))]
    public void EffectsDrawShiftedCopiesInTheEffectColourBeneathTheText(bool outline, Vector2[] offsets)
    {
        var plain = _scene.Label("ab", setup: t => t.color = new Color(1, 1, 1, 0.5f));
        var original = plain.mesh.vertices.ToArray();
        var originalIndices = plain.mesh.indices.ToArray();

        Shadow effect = outline ? plain.gameObject.AddComponent<Outline>() : plain.gameObject.AddComponent<Shadow>();
        effect.effectColor = new Color(0, 0, 1, 0.8f);
        effect.effectDistance = new Vector2(2, -3);
        Assert.True(plain.verticesDirty);
        plain.Rebuild();

        var mesh = plain.mesh;
        int n = original.Length;
        // "ab" has 8 vertices, so a shadow makes 16 and an outline, with its four copies, 40.
        Assert.Equal(n * (offsets.Length + 1), mesh.currentVertCount);
        var shifts = new List<Vector2>();
        for (int copy = 0; copy < offsets.Length; copy++)
        {
            var d = mesh.vertices[copy * n].position - original[0].position;
            shifts.Add(new Vector2(d.X, d.Y));
            for (int i = 0; i < n; i++)
            {
                var v = mesh.vertices[copy * n + i];
                Assert.Equal(original[i].position + new Vector3(d.X, d.Y, 0), v.position);
                Assert.Equal(original[i].uv0, v.uv0);
                // The effect's alpha is multiplied by the text's: 0.8 * 0.5 = 0.4. Without
                // useGraphicAlpha it stays 0.8.
                Assert.Equal(new Color(0, 0, 1, 0.8f * 0.5f), v.color);
            }
        }
        // Both sides are sorted, so the order in which the copies are drawn is left open.
        Assert.Equal(offsets.OrderBy(o => (o.X, o.Y)), shifts.OrderBy(o => (o.X, o.Y)));
        Assert.Equal(original, mesh.vertices[(offsets.Length * n)..].ToArray());
        // The text's own triangles come last, so they are drawn over the copies.
        Assert.Equal(originalIndices.Select(i => i + offsets.Length * n), mesh.indices[^originalIndices.Length..].ToArray());

        effect.useGraphicAlpha = false;
        plain.Rebuild();
        Assert.Equal(0.8f, mesh.vertices[0].color.a);
    }
}
