/*
 * Checks the transform tree: lookup by name and by path, the order of siblings, and what
 * reparenting does to placement. Each test builds its own small tree in a new World and reads the
 * results back through GameObject and Transform.
 */
using System.Numerics;

namespace ZoHost.Engine.Tests.Core;

public sealed class SceneGraphTests : IDisposable
{
    private readonly World _world = new();

    public void Dispose() => _world.Dispose();

    [Fact]
    public void FindSeesOnlyActiveObjectsAndChildPathsSeeAll()
    {
        var root = new GameObject("Root");
        var panel = new GameObject("Panel");
        var button = new GameObject("Button");
        panel.transform.SetParent(root.transform);
        button.transform.SetParent(panel.transform);

        Assert.Same(button, GameObject.Find("Button"));
        Assert.Same(button.transform, root.transform.Find("Panel/Button"));
        Assert.Null(root.transform.Find("Panel/Nope"));
        // A path starts at the direct children, so a grandchild's bare name is not found.
        Assert.Null(root.transform.Find("Button"));

        // Clears just the panel's own flag. The button keeps activeSelf but is inactive through
        // its parent, which hides it from GameObject.Find and not from the path lookup.
        panel.SetActive(false);
        Assert.Null(GameObject.Find("Button"));
        Assert.Null(GameObject.Find("Panel"));
        Assert.Same(button.transform, root.transform.Find("Panel/Button"));
        Assert.False(button.activeInHierarchy);
        Assert.True(button.activeSelf);
    }

    [Fact]
    public void SiblingOrderCanBeChanged()
    {
        var parent = new GameObject("P");
        var kids = new[] { "A", "B", "C" }.Select(n =>
        {
            var g = new GameObject(n);
            g.transform.SetParent(parent.transform);
            return g;
        }).ToArray();

        // Starting from A, B, C, this gives C, A, B. Moving A to index 1 then changes nothing, and
        // B ends at index 2.
        kids[2].transform.SetAsFirstSibling();
        kids[0].transform.SetSiblingIndex(1);
        Assert.Equal(new[] { "C", "A", "B" }, parent.transform.Children.Select(t => t.name));
        Assert.Equal(2, kids[1].transform.GetSiblingIndex());
        kids[2].transform.SetAsLastSibling();
        Assert.Equal(new[] { "A", "B", "C" }, parent.transform.Children.Select(t => t.name));
    }

    [Fact]
    public void ReparentingKeepsWorldPlacementOnlyWhenAsked()
    {
        var parent = new GameObject("P");
        parent.transform.localPosition = new Vector3(10, 0, 0);
        parent.transform.localScale = new Vector3(2, 2, 2);
        parent.transform.localEulerAngles = new Vector3(0, 0, 90);
        var a = new GameObject("A");
        a.transform.localPosition = new Vector3(1, 0, 0);
        var b = new GameObject("B");
        b.transform.localPosition = new Vector3(1, 0, 0);

        // To stay at (1,0,0) in the world, the local position must change: (-9,0,0) from the
        // parent, turned back by 90 degrees and halved, is (0,4.5,0).
        a.transform.SetParent(parent.transform, worldPositionStays: true);
        Near(new Vector3(1, 0, 0), a.transform.position);
        Near(Vector3.One, a.transform.lossyScale);

        b.transform.SetParent(parent.transform, worldPositionStays: false);
        Near(new Vector3(1, 0, 0), b.transform.localPosition);
        // The kept local (1,0,0) is scaled to (2,0,0), turned by 90 degrees to (0,2,0) and moved
        // by the parent's (10,0,0).
        Near(new Vector3(10, 2, 0), b.transform.position);

        // b is already a child of parent, so this would close a loop in the tree.
        Assert.Throws<InvalidOperationException>(() => parent.transform.SetParent(b.transform));
    }

    /// <summary>
    /// Rotations bring rounding errors, so positions are compared by distance and not for equality.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");
}
