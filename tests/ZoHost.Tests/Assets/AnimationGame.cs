using ZoHost.Bundler;
using ZoHost.Engine;
using ZoHost.Engine.Tests.Content;
using ZoHost.Scripting;

namespace ZoHost.Tests.Assets;

/// <summary>
/// A game with an atlas bundle ("Icons": an 8×4 image "sword", an image stored as the text
/// asset "gem", a text "notes") and an animation bundle ("Hero": a template whose animator plays
/// "run", 0.5 s, looping, and "jump", 0.25 s), built by the content builder, unpacked and its
/// manifest loaded by the asset manager's boot step; and a script VM with the whole binding
/// surface. Time moves only when a test steps it.
/// </summary>
public sealed class AnimationGame : IDisposable
{
    private readonly AssetWorld _w = new();

    public AnimationGame()
    {
        HostComponents.RegisterAll();
        var content = Path.Combine(_w.Root, "content");
        Write(content, "scripts/Main.lua", "function Main() end\n"u8.ToArray());
        Write(content, "config.json", "{}"u8.ToArray());
        Write(content, "bundles/Icons/sword.png", TestPng.Solid(8, 4, 200, 0, 0));
        Write(content, "bundles/Icons/gem.bytes", TestPng.Solid(6, 3, 0, 200, 0));
        Write(content, "bundles/Icons/notes.txt", "not an image"u8.ToArray());
        Write(content, "bundles/Hero/Hero.json", """
            { "name": "Hero", "components": [ { "type": "Animator", "controller": { "bundle": "hero", "asset": "hero" } } ],
              "children": [ { "name": "Body" } ] }
            """u8.ToArray());
        Write(content, "bundles/Hero/hero.anim.json", """
            { "clips": [
                { "name": "run", "length": 0.5, "loop": true, "tracks": [ { "path": "Body", "property": "localPosition.y", "keys": [[0, 0], [0.5, 4]] } ] },
                { "name": "jump", "length": 0.25, "tracks": [ { "path": "Body", "property": "localScale.y", "keys": [[0, 1], [0.25, 2]] } ] } ] }
            """u8.ToArray());
        Write(content, "bundles/Plain/Plain.json", """{ "name": "Plain" }"""u8.ToArray());
        Write(content, "bundles/Pictures/sword.png", TestPng.Solid(2, 2, 1, 2, 3));
        Assert.Empty(ContentBuilder.Build(new BuildOptions(content, _w.Packaged)));
        var boot = Assets.StartCoroutine(Assets.WaitLoad());
        _w.TickUntil(() => boot.isDone && Assets.init, "the asset manager's boot step");

        Lua = new LuaState();
        LuaBinder.Bind(Lua);
        Lua.Start();
    }

    public World World => _w.World;

    public AssetManager Assets => _w.Manager;

    public LuaState Lua { get; }

    public LogCapture Log => _w.Log;

    public object?[] Run(string code) => Lua.DoString(code, "Test.lua");

    public object? Get(string code) => Run("return " + code) is { Length: > 0 } r ? r[0] : null;

    /// <summary>Ticks frames of no game time until the script global <paramref name="name"/> is set (bundle files load on the thread pool).</summary>
    public void WaitFor(string name)
    {
        try { _w.TickUntil(() => Lua[name] != null, name); }
        catch (TimeoutException e) { throw new TimeoutException(e.Message + "; log:\n" + string.Join("\n", Log.Entries.Select(x => x.Message)), e); }
    }

    /// <summary>Ticks frames of no game time until every load under way has finished.</summary>
    public void FinishLoads() => _w.TickUntil(() => Assets.mAssetsLoading.Count == 0 && Assets.mAssetsWating.Count == 0, "the loads");

    private static void Write(string root, string relative, byte[] data)
    {
        var path = Path.Combine(root, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, data);
    }

    public void Dispose()
    {
        Lua.Dispose();
        _w.Dispose();
    }
}
