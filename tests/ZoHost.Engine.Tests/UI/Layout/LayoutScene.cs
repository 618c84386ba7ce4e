using System.Numerics;

namespace ZoHost.Engine.Tests.UI;

/// <summary>Layout fixtures: a group box on a UI scene, rows with layout sizes, and where a child ended up.</summary>
internal static class LayoutScene
{
    /// <summary>A <paramref name="w"/> × <paramref name="h"/> box at the canvas's lower left carrying a <typeparamref name="T"/>.</summary>
    public static T Group<T>(UIScene ui, float w, float h) where T : Component, new() => ui.Add<T>("Group", 0, 0, w, h);

    /// <summary>A child of <paramref name="parent"/> with a layout element of the given preferred size.</summary>
    public static LayoutElement Row(UIScene ui, Component parent, float preferredWidth, float preferredHeight, string name = "Row")
    {
        var e = ui.Add<LayoutElement>(name, 0, 0, 10, 10, parent.transform);
        e.preferredWidth = preferredWidth;
        e.preferredHeight = preferredHeight;
        return e;
    }

    /// <summary>A child's place in its parent: from the parent's left and top edges, and its size.</summary>
    public static (float x, float top, float w, float h) Placed(Component child)
    {
        var rt = (RectTransform)child.transform;
        var parent = ((RectTransform)rt.parent!).rect;
        var r = rt.rect;
        var at = rt.localPosition;
        return (Round(at.X + r.xMin - parent.xMin), Round(parent.yMax - (at.Y + r.yMax)), Round(r.width), Round(r.height));
    }

    private static float Round(float v) => MathF.Round(v, 3);

    public static Vector2 Size(Component c) => ((RectTransform)c.transform).rect.size;
}
