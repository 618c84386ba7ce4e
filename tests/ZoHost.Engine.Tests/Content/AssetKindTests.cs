/*
 * Packs small assets into bundles in memory with BundleWriter, loads them back and checks what
 * LoadAsset makes of audio, animations, fonts, phrases, raw bytes, textures, sprites and
 * templates. Loaded bundles are registered by name, which lets a template in one bundle find
 * assets in another, so a test loads the shared bundle before it asks for the template. Bad
 * content must make LoadAsset return null and log a single error that names the place. Dispose
 * unloads the bundles, since several tests use the same bundle names.
 */
using System.Text;

namespace ZoHost.Engine.Tests.Content;

public sealed class AssetKindTests : IDisposable
{
    private readonly World _world = new();

    /// <summary>
    /// Templates name their components by type name, so ContentHolder has to be known before a
    /// template is parsed. xUnit makes a new instance for each test, and the registration is
    /// repeated with it.
    /// </summary>
    public AssetKindTests() => ComponentRegistry.Register<ContentHolder>();

    public void Dispose()
    {
        // The bundle list is static and would outlive the test; true also destroys the assets
        // loaded from it.
        foreach (var b in AssetBundle.GetAllLoadedAssetBundles()) b.Unload(true);
        _world.Dispose();
    }

    private static byte[] Utf8(string s) => Encoding.UTF8.GetBytes(s);

    private static AssetBundle Load(BundleWriter w) => AssetBundle.LoadFromMemory(w.ToBytes())!;

    /// <summary>
    /// A header without sound data is enough, because the clip's bytes are compared and never
    /// played here.
    /// </summary>
    private static readonly byte[] Wav = Utf8("RIFF\u0024\0\0\0WAVEfmt ");
    private static readonly byte[] Ttf = { 0, 1, 0, 0, 0, 4, 0, 0, 0, 0, 0, 0, 9, 9 };

    /// <summary>
    /// Idle gives no length and must take it from its last key, 1.5; walk states 2 although its one
    /// key is at 0. The default state is deliberately not the first clip, so taking the first would
    /// be noticed.
    /// </summary>
    private const string Anim = """
        { "defaultState": "walk",
          "clips": [ { "name": "idle", "loop": true,
                       "tracks": [ { "property": "localPosition.y", "keys": [[0, 0], [0.5, 10], [1.5, 0]] } ] },
                     { "name": "walk", "length": 2,
                       "tracks": [ { "path": "Legs", "property": "color.a", "keys": [[0, 1]] } ] } ] }
        """;

    /// <summary>
    /// "only.en" lacks the second language, for the lookup that has to find nothing.
    /// </summary>
    private const string Lang = """
        { "languages": ["English", "ChineseSimplified"],
          "phrases": { "title": { "English": "Log in", "ChineseSimplified": "登录" }, "only.en": { "English": "Hi" } } }
        """;

    [Fact]
    public void Every_kind_round_trips_through_a_bundle()
    {
        var b = Load(new BundleWriter("kinds")
            .Add("beep", AssetKind.Audio, "beep.wav", Wav)
            .Add("hero", AssetKind.Animation, "hero.anim.json", Utf8(Anim))
            .Add("ui", AssetKind.Font, "ui.ttf", Ttf)
            .Add("words", AssetKind.Localization, "words.lang.json", Utf8(Lang))
            .AddText("raw.bytes", new byte[] { 0, 255, 7 }));

        var clip = b.LoadAsset<AudioClip>("beep")!;
        Assert.Equal("beep", clip.name);
        Assert.Equal(Wav, clip.bytes);

        var ctl = b.LoadAsset<RuntimeAnimatorController>("hero")!;
        Assert.Equal(new[] { "idle", "walk" }, ctl.animationClips.Select(c => c.name));
        Assert.Equal("walk", ctl.defaultState);
        Assert.Equal(1.5f, ctl.FindClip("idle")!.length);  // from the last key
        Assert.True(ctl.FindClip("idle")!.isLooping);
        Assert.Equal(2f, ctl.FindClip("walk")!.length);
        // Two-number keys run straight from key to key: the slopes of the segments beside them.
        Assert.Equal(new CurveKey(0.5f, 10f, 20f, -10f), ctl.animationClips[0].tracks[0].keys[1]);
        Assert.Equal("Legs", ctl.animationClips[1].tracks[0].path);
        // A track without a path gets an empty string, not null.
        Assert.Equal("", ctl.animationClips[0].tracks[0].path);

        Assert.Equal(Ttf, b.LoadAsset<Font>("ui")!.bytes);
        Assert.True(Font.IsFontFile(Ttf));
        // The sound's bytes serve as the counterexample that the font check has to turn down.
        Assert.False(Font.IsFontFile(Wav));

        var words = b.LoadAsset<LocalizationTable>("words")!;
        Assert.Equal(new[] { "English", "ChineseSimplified" }, words.languages);
        Assert.Equal(new[] { "title", "only.en" }, words.keys);
        Assert.Equal("登录", words.Get("title", "ChineseSimplified"));
        // A phrase without a translation gives null and does not fall back to another language.
        Assert.Null(words.Get("only.en", "ChineseSimplified"));

        Assert.Equal(new byte[] { 0, 255, 7 }, b.LoadAsset<TextAsset>("raw.bytes")!.bytes);
    }

    [Fact]
    public void Texture_pixels_are_readable_and_writable_and_changes_are_flagged()
    {
        // Top row red, bottom row blue: the texture keeps rows from the bottom up.
        var png = TestPng.Encode(2, 2, (x, y) => y == 0 ? ((byte)255, (byte)0, (byte)0, (byte)255) : ((byte)0, (byte)0, (byte)255, (byte)255));
        var t = Load(new BundleWriter("img").Add("pic", AssetKind.Texture, "pic.png", png)).LoadAsset<Texture2D>("pic")!;
        Assert.Equal((2, 2), (t.width, t.height));
        // The PNG counts rows from the top and GetPixel from the bottom, so (0, 0) is in the blue
        // row and (1, 1) in the red one.
        Assert.Equal(Color.blue, t.GetPixel(0, 0));
        Assert.Equal(Color.red, t.GetPixel(1, 1));

        // The version number tells that pixels changed. SetPixel alters the readable data at once,
        // but the number rises on Apply, so many writes can count as one change.
        int v = t.version;
        t.SetPixel(0, 0, Color.green);
        Assert.Equal(Color.green, t.GetPixel(0, 0));
        Assert.Equal(v, t.version);   // not yet applied
        t.Apply();
        Assert.True(t.version > v);
        // The raw data begins with the bottom-left pixel as red, green, blue and alpha, here the
        // green just set.
        Assert.Equal(new byte[] { 0, 255, 0, 255 }, t.rawData[..4].ToArray());
    }

    [Fact]
    public void Raw_pixels_go_in_and_come_back_out_of_a_PNG_unchanged()
    {
        var t = new Texture2D(5, 3);
        var rgba = new byte[5 * 3 * 4];
        // The cast wraps at 256, so i = 7 gives 259 - 256 = 3. Alpha varies as well, starting at
        // 111, so a colour multiplied by its alpha on the way would be noticed.
        for (int i = 0; i < rgba.Length; i++) rgba[i] = (byte)(i * 37);
        int v = t.version;
        t.LoadRawTextureData(rgba);
        // Loading raw data raises the version by itself, without a call to Apply.
        Assert.True(t.version > v);
        var png = t.EncodeToPNG();
        Assert.Equal(rgba, Texture2D.Decode("again", png).rawData.ToArray());
        // Encoding the same pixels twice has to give the same bytes.
        Assert.Equal(png, t.EncodeToPNG());
        // The length must fit the size exactly: 5 * 3 * 4 = 60 bytes are needed and 4 are refused.
        Assert.Throws<ArgumentException>(() => t.LoadRawTextureData(new byte[4]));
    }

    [Fact]
    public void Sprites_come_from_settings_in_the_bundle_or_are_made_at_run_time()
    {
        var png = TestPng.Solid(8, 4, 1, 2, 3);
        // The pivot is given here as a fraction of the rectangle but read back in pixels: (0, 1)
        // on a 4 by 4 rectangle becomes (0, 4).
        var settings = new SpriteSettings { rect = new Rect(0, 0, 4, 4), pivot = new(0, 1), pixelsPerUnit = 50, border = new(1, 2, 1, 2) };
        var b = Load(new BundleWriter("atlas").Add("btn", AssetKind.Texture, "btn.png", png, settings));
        // The bundle stores "btn" as a texture; asking for a Sprite gives one cut out by the
        // settings stored beside it.
        var s = b.LoadAsset<Sprite>("btn")!;
        Assert.Equal(("btn", new Rect(0, 0, 4, 4), 50f), (s.name, s.rect, s.pixelsPerUnit));
        Assert.Equal(new System.Numerics.Vector4(1, 2, 1, 2), s.border);
        Assert.Equal(new System.Numerics.Vector2(0, 4), s.pivot);

        // The rectangle covers x from 4 to 8, right up to the edge of the 8-pixel texture.
        var made = Sprite.Create(s.texture, new Rect(4, 0, 4, 4), new(0.5f, 0.5f), 100);
        Assert.Same(s.texture, made.texture);
        Assert.Equal(new System.Numerics.Vector2(2, 2), made.pivot);
        // From 6 with a width of 4 the rectangle would end at 10, beyond the 8 pixels, and is
        // refused.
        Assert.Throws<ArgumentException>(() => Sprite.Create(s.texture, new Rect(6, 0, 4, 4), default));
    }

    /// <summary>
    /// Icon and picture name the same asset; the type of the receiving field decides whether it
    /// arrives as a sprite or a texture. The path in "ref" starts with the root's own name.
    /// </summary>
    private const string Template = """
        { "name": "Window", "rect": true,
          "components": [ { "type": "ContentHolder", "count": 3,
                            "icon": { "bundle": "shared", "asset": "btn" },
                            "picture": { "bundle": "shared", "asset": "btn" },
                            "sound": { "bundle": "shared", "asset": "beep" },
                            "target": { "ref": "Window/Body" } } ],
          "children": [ { "name": "Body" } ] }
        """;

    [Fact]
    public void A_template_resolves_assets_of_loaded_bundles_and_instantiates()
    {
        // Has to be loaded before the template is asked for, because its references are resolved
        // against loaded bundles.
        var shared = Load(new BundleWriter("shared")
            .Add("btn", AssetKind.Texture, "btn.png", TestPng.Solid(2, 2, 9, 9, 9))
            .Add("beep", AssetKind.Audio, "beep.wav", Wav));
        var win = Load(new BundleWriter("window").Add("Window", AssetKind.Template, "Window.json", Utf8(Template)));

        var template = win.LoadAsset<GameObject>("Window")!;
        Assert.False(template.InScene);
        var holder = template.GetComponent<ContentHolder>()!;
        // Same works because repeated loads of an asset as one type return one object.
        Assert.Same(shared.LoadAsset<Sprite>("btn"), holder.icon);
        Assert.Same(shared.LoadAsset<Texture2D>("btn"), holder.picture);
        Assert.Same(shared.LoadAsset<AudioClip>("beep"), holder.sound);

        var copy = GameObject.Instantiate(template);
        Assert.True(copy.InScene);
        var copied = copy.GetComponent<ContentHolder>()!;
        Assert.Equal(3, copied.count);
        Assert.Same(holder.icon, copied.icon);                         // assets are shared
        Assert.Same(copy.transform.Find("Body")!.gameObject, copied.target); // inner references point into the copy

        // Unloading with true destroys the template, which belongs to the bundle.
        win.Unload(true);
        Assert.False(template.IsAlive());
        Assert.True(copy.IsAlive());                                   // copies are never touched
    }

    /// <summary>
    /// A row holds a label for the failure message, the template text and the pieces the error must
    /// mention: the bundle and file, then as a rule the object's path and the field at fault.
    /// </summary>
    public static TheoryData<string, string, string[]> BadTemplates() => new()
    {
        { "unknown field", """{ "name": "W", "children": [ { "name": "Row", "components": [ { "type": "ContentHolder", "colour": 1 } ] } ] }""",
          new[] { "window/W.json", "W/Row", "colour" } },
        { "wrong value type", """{ "name": "W", "components": [ { "type": "ContentHolder", "count": "three" } ] }""",
          new[] { "window/W.json", "W", "ContentHolder.count" } },
        { "unknown component", """{ "name": "W", "children": [ { "name": "A" , "components": [ { "type": "Nope" } ] } ] }""",
          new[] { "window/W.json", "W/A", "Nope" } },
        { "missing asset", """{ "name": "W", "components": [ { "type": "ContentHolder", "sound": { "bundle": "shared", "asset": "gone" } } ] }""",
          new[] { "window/W.json", "W", "ContentHolder.sound", "gone" } },
        { "bundle not loaded", """{ "name": "W", "components": [ { "type": "ContentHolder", "font": { "bundle": "fonts", "asset": "ui" } } ] }""",
          new[] { "window/W.json", "W", "ContentHolder.font", "fonts" } },
        { "invalid JSON", """{ "name": "W", """, new[] { "window/W.json", "invalid JSON" } },
        { "refers to itself", """{ "name": "W", "components": [ { "type": "ContentHolder", "anything": { "bundle": "window", "asset": "W" } } ] }""",
          new[] { "window/W.json", "W", "ContentHolder.anything", "refers to itself" } },
    };

    [Theory]
    [MemberData(nameof(BadTemplates))]
    public void A_bad_template_logs_the_file_the_object_path_and_the_field(string what, string json, string[] mentioned)
    {
        // Holds "beep" and nothing else, so "gone" is an asset missing from a loaded bundle, while
        // "fonts" is a bundle that is not loaded at all.
        Load(new BundleWriter("shared").Add("beep", AssetKind.Audio, "beep.wav", Wav));
        var win = Load(new BundleWriter("window").Add("W", AssetKind.Template, "W.json", Utf8(json)));
        using var log = EngineLog.Capture();
        Assert.Null(win.LoadAsset("W"));
        // Exactly one error: a fault reported again on the way up would fail here.
        var error = Assert.Single(log.Messages(LogLevel.Error));
        foreach (var m in mentioned) Assert.True(error.Contains(m, StringComparison.Ordinal), $"{what}: \"{error}\" does not mention \"{m}\"");
    }

    /// <summary>
    /// The place points at the offending element counted from zero: in the first row the times run
    /// 1, 0, so the second key, keys[1], is at fault.
    /// </summary>
    [Theory]
    [InlineData("""{ "clips": [ { "name": "a", "tracks": [ { "property": "localPosition.x", "keys": [[1, 0], [0, 1]] } ] } ] }""", "clips[0].tracks[0].keys[1]")]
    [InlineData("""{ "clips": [ { "name": "a", "tracks": [ { "property": "colour.a", "keys": [[0, 1]] } ] } ] }""", "clips[0].tracks[0].property")]
    [InlineData("""{ "clips": [ { "name": "a", "tracks": [ { "property": "sprite", "keys": [[0, 3]] } ] } ] }""", "clips[0].tracks[0].keys[0]")]
    [InlineData("""{ "clips": [ { "name": "a", "tracks": [ { "property": "sprite", "keys": [[0, "none"]] } ] } ] }""", "clips[0].tracks[0].keys[0]")]
    [InlineData("""{ "clips": [ { "name": "a", "events": [ { "time": 0.5 } ] } ] }""", "clips[0].events[0]")]
    [InlineData("""{ "clips": [ { "name": "a", "tracks": [ { "property": "color.a", "keys": [[0, 1]], "interpolation": "cubic" } ] } ] }""", "clips[0].tracks[0].interpolation")]
    [InlineData("""{ "clips": [ { "length": 1 } ] }""", "clips[0]")]
    [InlineData("""{ "clips": [], "defaultState": "run" }""", "defaultState")]
    [InlineData("""{ "languages": ["en"], "phrases": { "t": { "fr": "x" } } }""", "phrases.t.fr")]
    public void Bad_animation_and_localization_data_names_the_file_and_place(string json, string where)
    {
        // The rows do not carry the kind; the word "languages" in the text selects it, so an
        // animation row must not contain that word.
        var kind = json.Contains("languages") ? AssetKind.Localization : AssetKind.Animation;
        var b = Load(new BundleWriter("data1").Add("d", kind, "d.json", Utf8(json)));
        using var log = EngineLog.Capture();
        Assert.Null(b.LoadAsset("d"));
        var error = Assert.Single(log.Messages(LogLevel.Error));
        // The message opens with bundle, file and place in this exact form, as in "data1/d.json:
        // defaultState:".
        Assert.StartsWith("data1/d.json: " + where + ":", error);
    }
}
