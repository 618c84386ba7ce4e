using System.Numerics;
using ZoHost.Engine;

namespace ZoHost.Benchmarks;

/// <summary>Builds the benchmarks' UI scenes: a layout rectangle placed by its lower-left corner.</summary>
public static class UIBox
{
    /// <summary>A rectangle with its lower-left corner at (x, y) of its parent's lower-left corner, w × h canvas units.</summary>
    public static RectTransform Box(string name, Transform parent, float x, float y, float w, float h)
    {
        var go = new GameObject(name, rect: true);
        go.transform.SetParent(parent, false);
        var rt = (RectTransform)go.transform;
        rt.anchorMin = rt.anchorMax = rt.pivot = Vector2.Zero;
        rt.anchoredPosition = new Vector2(x, y);
        rt.sizeDelta = new Vector2(w, h);
        return rt;
    }
}
