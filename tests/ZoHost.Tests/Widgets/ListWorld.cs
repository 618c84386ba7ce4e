using System.Numerics;
using ZoHost.Bundler;
using ZoHost.Engine;
using ZoHost.Tests.Scripting;

namespace ZoHost.Tests.Widgets;

/// <summary>
/// A scripted world with a list template built by the content builder: a 300 × 300 list whose
/// item template (200 × 100, an image and a text) is an inactive child, 10 units between entries.
/// Each test picks the kind of list and its settings on the loaded template before copying it
/// into the scene, as a designer sets them on a template.
/// </summary>
public sealed class ListWorld : IDisposable
{
    private readonly string _root = Path.Combine(Path.GetTempPath(), "zohost-lists-" + Guid.NewGuid().ToString("N"));
    private readonly AssetBundle _bundle;

    public ListWorld()
    {
        S = new ScriptedWorld();
        var content = Path.Combine(_root, "content");
        Directory.CreateDirectory(Path.Combine(content, "scripts"));
        File.WriteAllText(Path.Combine(content, "scripts", "Main.lua"), "function Main() end\n");
        File.WriteAllText(Path.Combine(content, "config.json"), "{}");
        var dir = Path.Combine(content, "bundles", "lists");
        Directory.CreateDirectory(dir);
        foreach (var kind in new[] { "ListView", "GridView", "DListView" })
            File.WriteAllText(Path.Combine(dir, kind + ".json"), Template(kind));
        var built = Path.Combine(_root, "built");
        Assert.Empty(ContentBuilder.Build(new BuildOptions(content, built)));
        _bundle = AssetBundle.LoadFromFile(Path.Combine(built, "data", "lists"))
            ?? throw new InvalidOperationException("the built list bundle does not load");
    }

    public ScriptedWorld S { get; }

    private static string Template(string kind) => $$"""
        {
          "name": "{{kind}}",
          "rectTransform": { "sizeDelta": [300, 300] },
          "components": [
            { "type": "Image", "color": "#00000000" },
            { "type": "{{kind}}", "itemSpacing": 10, "template": { "ref": "{{kind}}/Item" } },
            { "type": "ListViewInputHandler" }
          ],
          "children": [
            {
              "name": "Item", "active": false,
              "rectTransform": { "sizeDelta": [200, 100] },
              "components": [ { "type": "Image" } ],
              "children": [ { "name": "Label", "rectTransform": { "sizeDelta": [200, 30] }, "components": [ { "type": "Text", "text": "" } ] } ]
            }
          ]
        }
        """;

    /// <summary>
    /// A copy of the list template of <paramref name="kind"/> in the scene, set up after
    /// <paramref name="settings"/> changed the template's list; inactive (not set up yet) when asked.
    /// </summary>
    public T Make<T>(string kind, Action<T>? settings = null, bool active = true) where T : ListView
    {
        var template = _bundle.LoadAsset<GameObject>(kind) ?? throw new InvalidOperationException(kind + " is not in the bundle");
        // Under an inactive holder the copy's list is not set up yet, so the settings come first.
        var holder = new GameObject("Holder", rect: true);
        holder.SetActive(false);
        var copy = GameObject.Instantiate(template, holder.transform);
        copy.name = kind;
        var list = copy.GetComponent<T>()!;
        settings?.Invoke(list);
        if (!active) copy.SetActive(false);
        copy.transform.SetParent(null, false);
        GameObject.DestroyImmediate(holder);
        return list;
    }

    public ListView List(Action<ListView>? settings = null) => Make("ListView", settings);

    /// <summary>The anchored y of the element showing record <paramref name="index"/>.</summary>
    public static float Y(ListView list, int index) => list.datas[index].item!.rectTransform.anchoredPosition.Y;

    public static Vector2 Far => ListViewBase.FAR_POSITION;

    public void Dispose()
    {
        _bundle.Unload(true);
        S.Dispose();
        try { Directory.Delete(_root, recursive: true); } catch (IOException) { }
    }
}
