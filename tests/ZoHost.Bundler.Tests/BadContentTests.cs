/*
 * Feeds the content builder broken games and checks that it reports them clearly and leaves the
 * disk alone. A test starts from content that would build, plants its faults with Write, runs the
 * build and reads the returned list of messages, where an empty list means success. The large
 * table of cases covers single faults in templates, scripts, bundle names, images, fonts, clips
 * and settings. The other tests cover valid content that must pass, several faults at once, what
 * happens to an existing output folder, and the exit codes of the command line.
 */
using System.Text;

namespace ZoHost.Bundler.Tests;

public sealed class BadContentTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test and each row of a theory, so no case
    /// sees another's files. The folder already comes with a config.json, which is why only the
    /// tests about that file touch it.
    /// </summary>
    private readonly ContentFolder _dir = new();

    public void Dispose() => _dir.Dispose();

    /// <summary>
    /// The smallest script a build accepts. Tests write it so that the faults they plant are the
    /// only ones reported.
    /// </summary>
    private const string Main = "function Main() Util.Log('hi') end\n";

    /// <summary>
    /// The components land on the child, not the root, so a message has to give the path Win/Panel
    /// to point at them. With two dollar signs, single braces are plain JSON and only double ones
    /// insert a value.
    /// </summary>
    private static string Window(string components) =>
        $$"""{ "name": "Win", "rect": true, "children": [ { "name": "Panel", "rect": true, "components": [ {{components}} ] } ] }""";

    // A clip whose first track is sound, and a template whose animator plays it.
    private static string Clip(string track) =>
        "{ \"clips\": [ { \"name\": \"run\", \"loop\": true, \"tracks\": [ { \"path\": \"Body\", \"property\": \"localScale.x\", \"keys\": [[0, 1], [1, 2]] }, " + track + " ] } ] }";

    /// <summary>
    /// The controller is the asset "hero" of bundle "fx", so the clip must be written to
    /// bundles/fx/hero.anim.json to be found. Body is the child that the first track of Clip moves;
    /// with no components passed in it has no graphic, which the case about color.a needs.
    /// </summary>
    private static string Player(string bodyComponents) => $$"""
        { "name": "Hero", "components": [ { "type": "Animator", "controller": { "bundle": "fx", "asset": "hero" } } ],
          "children": [ { "name": "Body", "rect": true, "components": [ {{bodyComponents}} ] } ] }
        """;

    /// <summary>Each case: extra files on top of a valid game, and the texts its one fault message must hold.</summary>
    public static TheoryData<string, (string path, byte[] data)[], string[]> Cases()
    {
        // F is for files given as text. B takes raw bytes, for images and for a script that is
        // deliberately not valid UTF-8.
        static (string, byte[]) F(string path, string text) => (path, Encoding.UTF8.GetBytes(text));
        static (string, byte[]) B(string path, byte[] data) => (path, data);
        // The size matters to one case: a sprite rect of 8 by 8 does not fit this image, and the
        // message must name its real size, 4x4.
        var png = TestFiles.Png(4, 4);
        // The first value of a row only labels a failure. The rows about clips expect tracks[1],
        // because Clip puts a valid track of its own at index 0. The rows with Logic and logic, or
        // Shop and shop, need a file system that tells upper from lower case; elsewhere the two
        // paths would be one, and there would be no clash to report.
        return new()
        {
            { "invalid JSON", new[] { F("bundles/ui/Win.json", "{ \"name\": ") }, new[] { "bundles/ui/Win.json", "invalid JSON" } },
            { "unknown component", new[] { F("bundles/ui/Win.json", Window("""{ "type": "Blinker" }""")) },
              new[] { "bundles/ui/Win.json", "Win/Panel", "unknown component \"Blinker\"" } },
            { "unknown field", new[] { F("bundles/ui/Win.json", Window("""{ "type": "Image", "colour": "#FFFFFFFF" }""")) },
              new[] { "bundles/ui/Win.json", "Win/Panel", "unknown field \"colour\"" } },
            { "bad field value", new[] { F("bundles/ui/Win.json", Window("""{ "type": "Image", "color": "pink" }""")) },
              new[] { "bundles/ui/Win.json", "Win/Panel", "Image.color" } },
            { "missing asset", new[] { B("bundles/art/a.png", png), F("bundles/ui/Win.json", Window("""{ "type": "Image", "sprite": { "bundle": "art", "asset": "b" } }""")) },
              new[] { "bundles/ui/Win.json", "Win/Panel", "Image.sprite", "\"art\" has no Sprite \"b\"" } },
            { "missing bundle", new[] { F("bundles/ui/Win.json", Window("""{ "type": "Image", "sprite": { "bundle": "Art", "asset": "a" } }""")) },
              new[] { "bundles/ui/Win.json", "Win/Panel", "Image.sprite", "no bundle \"Art\"" } },
            { "two objects in a template", new[] { F("bundles/ui/Win.json", """{ "objects": [ { "name": "A" }, { "name": "B" } ] }""") },
              new[] { "bundles/ui/Win.json", "holds one object" } },
            { "script not UTF-8", new[] { B("scripts/Logic/Bad.lua", new byte[] { (byte)'x', 0xFF, 0xFE, (byte)'y' }) },
              new[] { "scripts/Logic/Bad.lua", "not UTF-8" } },
            { "script clash", new[] { F("scripts/Logic/A.lua", "return 1"), F("scripts/logic/A.lua", "return 2") },
              new[] { "scripts/logic/A.lua", "scripts/Logic/A.lua", "A.lua.bytes", "lua_logic" } },
            { "asset name clash", new[] { B("bundles/ui/btn.png", png), F("bundles/ui/btn.txt", "x") },
              new[] { "bundles/ui/btn.txt", "bundles/ui/btn.png", "\"btn\"" } },
            { "asset clash across subfolders", new[] { B("bundles/ui/a/icon.png", png), B("bundles/ui/b/icon.png", png) },
              new[] { "bundles/ui/b/icon.png", "bundles/ui/a/icon.png", "\"icon\"" } },
            { "bundle folder clash", new[] { F("bundles/Shop/a.txt", "1"), F("bundles/shop/b.txt", "2") },
              new[] { "bundles/shop/", "bundles/Shop/", "\"shop\"" } },
            { "bundle named like the manifest", new[] { F("bundles/Data/a.txt", "1") }, new[] { "bundles/Data/", "\"data\"" } },
            { "bundle named like a script bundle", new[] { F("bundles/lua_net/a.txt", "1"), F("scripts/Net/Proto.lua", "return 1") },
              new[] { "bundles/lua_net/", "script bundle" } },
            { "bad bundle name", new[] { F("bundles/my shop/a.txt", "1") }, new[] { "bundles/my shop/", "cannot name a bundle" } },
            { "bundle name with a dot", new[] { F("bundles/ui.v2/a.txt", "1") }, new[] { "bundles/ui.v2/", "cannot name a bundle" } },
            { "loose file in bundles", new[] { F("bundles/readme.txt", "1") }, new[] { "bundles/readme.txt", "bundle folder" } },
            { "image that does not decode", new[] { F("bundles/art/a.png", "not a png") }, new[] { "bundles/art/a.png", "PNG or JPEG" } },
            { "sound that is not WAV or Ogg", new[] { F("bundles/sfx/beep.wav", "noise") }, new[] { "bundles/sfx/beep.wav", "WAV or Ogg" } },
            { "font that is not a font", new[] { F("bundles/fonts/ui.ttf", "no glyphs here") }, new[] { "bundles/fonts/ui.ttf", "TrueType" } },
            { "sprite settings without an image", new[] { F("bundles/art/ghost.sprite.json", "{}") }, new[] { "bundles/art/ghost.sprite.json", "no image" } },
            { "sprite settings out of the image", new[] { B("bundles/art/a.png", png), F("bundles/art/a.sprite.json", """{ "rect": [0, 0, 8, 8] }""") },
              new[] { "bundles/art/a.sprite.json", "rect", "4x4" } },
            { "bad sprite settings", new[] { B("bundles/art/a.png", png), F("bundles/art/a.sprite.json", """{ "pivot": 3 }""") },
              new[] { "bundles/art/a.sprite.json", "pivot" } },
            { "image too large for an atlas page", new[] { B("bundles/art/huge.png", ZoHost.Engine.Tests.Content.TestPng.Solid(2045, 1, 0, 0, 0)) },
              new[] { "bundles/art/huge.png", "width: 2045", "atlas page", "atlas.json" } },
            { "texture settings without an image", new[] { F("bundles/art/ghost.texture.json", "{}") }, new[] { "bundles/art/ghost.texture.json", "no image" } },
            { "bad texture settings", new[] { B("bundles/art/a.png", png), F("bundles/art/a.texture.json", """{ "wrapMode": "Mirror" }""") },
              new[] { "bundles/art/a.texture.json", "wrapMode", "\"Repeat\", \"Clamp\"" } },
            { "bad atlas settings", new[] { B("bundles/art/a.png", png), F("bundles/art/atlas.json", """{ "pack": "no" }""") },
              new[] { "bundles/art/atlas.json", "pack: expected true or false" } },
            { "bad animation", new[] { F("bundles/fx/hero.anim.json", """{ "clips": [ { "name": "a", "length": "long" } ] }""") },
              new[] { "bundles/fx/hero.anim.json", "clips[0].length" } },
            { "clip naming a missing child", new[] { F("bundles/fx/hero.anim.json", Clip("""{ "path": "Arm", "property": "localPosition.x", "keys": [[0, 1]] }""")),
                F("bundles/fx/Hero.json", Player("")) },
              new[] { "bundles/fx/hero.anim.json", "clips[0].tracks[1].path", "\"Arm\"", "bundles/fx/Hero.json" } },
            { "clip animating what its object lacks", new[] { F("bundles/fx/hero.anim.json", Clip("""{ "path": "Body", "property": "color.a", "keys": [[0, 1]] }""")),
                F("bundles/fx/Hero.json", Player("")) },
              new[] { "bundles/fx/hero.anim.json", "clips[0].tracks[1].property", "\"Body\" has no graphic", "bundles/fx/Hero.json" } },
            { "clip animating an unknown property", new[] { F("bundles/fx/hero.anim.json", Clip("""{ "property": "colour.a", "keys": [[0, 1]] }""")) },
              new[] { "bundles/fx/hero.anim.json", "clips[0].tracks[1].property", "\"colour.a\"" } },
            { "clip showing a missing image", new[] { B("bundles/art/run_0.png", png), F("bundles/fx/hero.anim.json",
                Clip("""{ "property": "sprite", "keys": [[0, {"bundle": "art", "asset": "run_0"}], [0.1, {"bundle": "art", "asset": "run_1"}]] }""")) },
              new[] { "bundles/fx/hero.anim.json", "clips[0].tracks[1].keys[1]", "\"run_1\"", "\"art\"" } },
            { "bad localization", new[] { F("bundles/lang/words.lang.json", """{ "languages": ["en"], "phrases": { "hi": { "de": "Hallo" } } }""") },
              new[] { "bundles/lang/words.lang.json", "phrases.hi.de", "language \"de\" is not in \"languages\"" } },
            { "dependency on a missing bundle", new[] { F("bundles/ui/deps.json", """["common"]""") }, new[] { "bundles/ui/deps.json", "\"common\" does not exist" } },
            { "deps that are not a list", new[] { F("bundles/ui/deps.json", """{ "common": true }""") }, new[] { "bundles/ui/deps.json", "JSON array" } },
            { "missing system font", new[] { F("bundles/fonts/system-fonts.json", """["NoSuchFont-Regular.ttf"]""") },
              new[] { "bundles/fonts/system-fonts.json", "NoSuchFont-Regular.ttf", "not installed" } },
            { "system font given as a path", new[] { F("bundles/fonts/system-fonts.json", """["../../etc/passwd"]""") },
              new[] { "bundles/fonts/system-fonts.json", "not a font file name" } },
            { "invalid config", new[] { F("config.json", "{ \"a\": ") }, new[] { "config.json", "invalid JSON" } },
            { "bad version file", new[] { F("version.txt", "one.two.three") }, new[] { "version.txt", "one.two.three" } },
        };
    }

    /// <summary>
    /// Runs once per row of Cases. The row's files are written after the valid script, and may
    /// replace files already there, as the row with the broken config.json does.
    /// </summary>
    [Theory]
    [MemberData(nameof(Cases))]
    public void Each_fault_gives_one_message_naming_the_file_and_the_problem(string what, (string path, byte[] data)[] files, string[] mentioned)
    {
        _dir.Write("scripts/Main.lua", Main);
        foreach (var (path, data) in files) _dir.Write(path, data);

        var faults = _dir.Build();

        // Exactly one message is allowed, so a fault must not set off follow-up messages, such as
        // a broken image also being reported as missing.
        var fault = Assert.Single(faults);
        // The comparison is ordinal, so "Art" does not pass for "art". The order of the texts
        // within the message does not matter.
        foreach (var m in mentioned) Assert.True(fault.Contains(m, StringComparison.Ordinal), $"{what}: \"{fault}\" does not mention \"{m}\"");
        Assert.False(Directory.Exists(_dir.Out), $"{what}: the output folder was written");
        // Only the content folder may be left in the root, so a half-built or temporary folder
        // beside it fails the case as well.
        Assert.Equal(new[] { "game" }, Directory.EnumerateFileSystemEntries(_dir.Root).Select(Path.GetFileName));
    }

    /// <summary>
    /// Hero itself refers only to its own bundle, fx; the references to art stand in the clip. The
    /// dependency can therefore only be found by following the template's controller into the
    /// clip's frames.
    /// </summary>
    [Fact]
    public void A_template_may_play_clips_whose_frames_lie_in_another_bundle_which_it_then_depends_on()
    {
        _dir.Write("scripts/Main.lua", Main)
            .Write("bundles/art/run_0.png", TestFiles.Png(2, 2))
            .Write("bundles/art/run_1.png", TestFiles.Png(2, 2))
            .Write("bundles/fx/hero.anim.json", Clip("""
                { "path": "Body", "property": "sprite", "keys": [[0, {"bundle": "art", "asset": "run_0"}], [0.1, {"bundle": "art", "asset": "run_1"}]] },
                { "path": "Body", "property": "color.a", "keys": [[0, 1], [1, 0]] }
                """))
            .Write("bundles/fx/Hero.json", Player("""{ "type": "Image" }"""));
        Assert.Empty(_dir.Build());
        // The manifest is a bundle named data inside the folder data, which is also why a content
        // folder called Data is refused.
        var data = ZoHost.Engine.AssetBundle.LoadFromFile(Path.Combine(_dir.Out, "data", "data"))!;
        // Dispose of this class removes only the folder, so the bundle is unloaded here even when
        // the assertion fails.
        try
        {
            var manifest = data.LoadAsset<ZoHost.Engine.AssetBundleManifest>("AssetBundleManifest")!;
            // The list must hold art alone: fx does not count as a dependency of itself.
            Assert.Equal(new[] { "art" }, manifest.GetAllDependencies("fx"));
        }
        finally { data.Unload(true); }
    }

    /// <summary>
    /// LoadResourceView belongs to the host rather than to the engine, and the sprite lies in the
    /// same bundle as the template. Neither may be reported as unknown or missing.
    /// </summary>
    [Fact]
    public void Templates_may_use_host_components_and_refer_to_their_own_bundle()
    {
        _dir.Write("scripts/Main.lua", Main)
            .Write("bundles/boot/bar.png", TestFiles.Png(2, 2))
            .Write("bundles/boot/Loading.json", """
                { "name": "UILoadResource", "rect": true,
                  "components": [ { "type": "LoadResourceView", "start": true } ],
                  "children": [ { "name": "Panel", "rect": true,
                                  "components": [ { "type": "Image", "sprite": { "bundle": "boot", "asset": "bar" } } ] } ] }
                """);
        Assert.Empty(_dir.Build());
    }

    [Fact]
    public void A_game_without_config_json_is_refused_with_a_message_saying_so()
    {
        _dir.Write("scripts/Main.lua", Main);
        // The folder was created with this file, so it has to be taken away to get a game without
        // one.
        File.Delete(Path.Combine(_dir.Content, "config.json"));
        var fault = Assert.Single(_dir.Build());
        // A message starts with the path relative to the content folder, then a colon and a space.
        Assert.StartsWith("config.json: ", fault);
        Assert.Contains("required", fault);
        Assert.False(Directory.Exists(_dir.Out));
    }

    /// <summary>
    /// Another script is present, so the build cannot pass merely because the scripts folder has
    /// something in it.
    /// </summary>
    [Fact]
    public void A_game_without_Main_lua_is_refused()
    {
        _dir.Write("scripts/Other.lua", "return 1");
        Assert.Contains("scripts/Main.lua", Assert.Single(_dir.Build()));
    }

    /// <summary>
    /// The faults lie in three kinds of file, a script, an image and a template, so the build has
    /// to go on past the first one and through its different checks. The byte 0xC3 opens a two-byte
    /// UTF-8 sequence that never ends, which makes the script invalid.
    /// </summary>
    [Fact]
    public void Several_faults_give_one_message_each()
    {
        _dir.Write("scripts/Main.lua", Main)
            .Write("scripts/Bad.lua", new byte[] { 0xC3 })
            .Write("bundles/art/a.png", "not a png")
            .Write("bundles/ui/Win.json", Window("""{ "type": "Nope" }"""));
        var faults = _dir.Build();
        Assert.Equal(3, faults.Count);
        // The order of the messages is left open here; each is looked up by the path it starts
        // with.
        Assert.Contains(faults, f => f.StartsWith("scripts/Bad.lua: "));
        Assert.Contains(faults, f => f.StartsWith("bundles/art/a.png: "));
        Assert.Contains(faults, f => f.StartsWith("bundles/ui/Win.json: "));
    }

    /// <summary>
    /// Builds once, breaks the content and builds again into the same folder.
    /// </summary>
    [Fact]
    public void A_failed_build_leaves_the_earlier_output_as_it_was()
    {
        _dir.Write("scripts/Main.lua", Main).Write("bundles/art/a.png", TestFiles.Png(2, 2));
        Assert.Empty(_dir.Build());
        // Keeps the names and the full bytes of the first output, to compare with after the failed
        // build.
        var before = _dir.OutFiles().ToDictionary(f => f, f => File.ReadAllBytes(Path.Combine(_dir.Out, f)));

        // The changed Main.lua is valid by itself. If the build wrote files as it went, the new
        // script could reach the output before the broken image stopped it, and the byte
        // comparison would show that.
        _dir.Write("bundles/art/b.png", "broken").Write("scripts/Main.lua", "function Main() end -- changed\n");
        Assert.Single(_dir.Build());

        Assert.Equal(before.Keys, _dir.OutFiles());
        foreach (var (f, bytes) in before) Assert.Equal(bytes, File.ReadAllBytes(Path.Combine(_dir.Out, f)));
        // The output folder is still there and nothing temporary stands beside it. The names are
        // sorted because the file system promises no order.
        Assert.Equal(new[] { "game", "out" }, Directory.EnumerateFileSystemEntries(_dir.Root).Select(Path.GetFileName).Order());
    }

    /// <summary>
    /// The output folder is made by hand with a foreign file in it, as when a user passes the wrong
    /// path to --out. The build must refuse, and the file must survive.
    /// </summary>
    [Fact]
    public void An_existing_folder_that_is_not_a_packaged_folder_is_never_replaced()
    {
        _dir.Write("scripts/Main.lua", Main);
        Directory.CreateDirectory(_dir.Out);
        File.WriteAllText(Path.Combine(_dir.Out, "precious.doc"), "keep me");
        var fault = Assert.Single(_dir.Build());
        Assert.Contains("not a packaged folder", fault);
        Assert.Equal("keep me", File.ReadAllText(Path.Combine(_dir.Out, "precious.doc")));
    }

    [Fact]
    public void The_output_may_not_be_inside_the_content()
    {
        _dir.Write("scripts/Main.lua", Main);
        // Calls the builder directly, because the Build helper takes no other output path.
        var faults = ContentBuilder.Build(new BuildOptions(_dir.Content, Path.Combine(_dir.Content, "out")));
        Assert.Contains("content folder", Assert.Single(faults));
    }

    /// <summary>
    /// C and O stand for paths known only at run time. In the first row the options are complete
    /// and only the content is bad, which gives 1; a missing option, an unknown one or one without
    /// its value gives 2.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--content", "C", "--out", "O" }, 1)] // C does not exist: bad content
    [InlineData(new[] { "--content", "C" }, 2)]
    [InlineData(new[] { "--out", "O" }, 2)]
    [InlineData(new[] { "--content", "C", "--out", "O", "--fast" }, 2)]
    [InlineData(new[] { "--content" }, 2)]
    public void The_command_line_exits_1_for_bad_content_and_2_for_bad_options(string[] args, int code)
    {
        // Only an argument that is exactly "C" or "O" is replaced. The folder "nothing" is never
        // created, so C names a path that does not exist.
        var mapped = args.Select(a => a == "C" ? Path.Combine(_dir.Root, "nothing") : a == "O" ? _dir.Out : a).ToArray();
        var err = new StringWriter();
        Assert.Equal(code, BundlerCommand.Run(mapped, new StringWriter(), err));
        // Whatever the exit code, the user must be told something on the error output.
        Assert.NotEqual("", err.ToString());
    }

    [Fact]
    public void The_command_line_builds_and_prints_faults_one_per_line()
    {
        _dir.Write("scripts/Main.lua", Main);
        // The version given on the command line must end up in version.txt of the output.
        Assert.Equal(0, BundlerCommand.Run(new[] { "--content", _dir.Content, "--out", _dir.Out, "--version", "3.0.1" }, new StringWriter(), new StringWriter()));
        Assert.Equal("3.0.1", File.ReadAllText(Path.Combine(_dir.Out, "version.txt")));

        // One fault in each of two bundles, so that the order of the printed lines can be checked
        // too.
        _dir.Write("bundles/a/x.png", "bad").Write("bundles/b/y.wav", "bad");
        var err = new StringWriter();
        Assert.Equal(1, BundlerCommand.Run(new[] { "--content", _dir.Content, "--out", _dir.Out }, new StringWriter(), err));
        // Splitting at the line feed may leave a carriage return at the end of a line on Windows,
        // which does not matter because only the beginnings are compared. Further lines after the
        // two would be accepted.
        var lines = err.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.StartsWith("bundles/a/x.png: ", lines[0]);
        Assert.StartsWith("bundles/b/y.wav: ", lines[1]);
    }
}
