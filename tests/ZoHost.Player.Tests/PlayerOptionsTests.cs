/*
 * Pins down how command-line arguments become PlayerOptions and what the player does with them.
 * Most tests call PlayerOptions.Parse and read its properties or its Errors; some pass the result
 * on to PlayerWorld.Settings to see what the game would be told. Wrong arguments and --help also
 * go through PlayerApp.Run, whose exit code and two output writers are checked. The default
 * folders are computed from values passed in, so those tests do not depend on the user's
 * environment.
 */
using ZoHost.Engine;

namespace ZoHost.Player.Tests;

public sealed class PlayerOptionsTests
{
    // A folder and a file that exist wherever the tests run.
    private static readonly string Folder = Path.TrimEndingDirectorySeparator(AppContext.BaseDirectory);
    /// <summary>
    /// Inside this class the plain name File means this string, so System.IO.File would have to be
    /// written out in full.
    /// </summary>
    private static readonly string File = typeof(PlayerOptionsTests).Assembly.Location;

    [Fact]
    public void NoOptionsMeansAWindowUntilTheGameQuitsWithDefaultFolders()
    {
        // An empty command line is valid: options not given stay null or false, so later code can
        // tell "not given" from a chosen value.
        var o = PlayerOptions.Parse(Array.Empty<string>());
        Assert.Empty(o.Errors);
        Assert.False(o.Headless);
        Assert.False(o.Fast);
        Assert.False(o.Help);
        Assert.Null(o.Frames);
        Assert.Null(o.StreamingAssets);
        Assert.Null(o.PersistentData);
        Assert.Null(o.LogFile);
        Assert.Null(o.Screenshot);
        Assert.Null(o.ScreenshotFrame);
        Assert.Null(o.Input);
        Assert.Null(o.Language);
        Assert.Null(o.ScriptTimeLimit);
        // The heap limit is the exception among the limits: its default is the number 0, while the
        // script time limit's is null.
        Assert.Equal(0, o.LuaHeapLimit);
        Assert.Null(o.Scripts);
        Assert.Null(o.Content);
        Assert.False(o.Watch);
    }

    [Fact]
    public void ScriptsContentAndWatchAreRead()
    {
        // --watch needs --scripts or --content beside it, so it is tried here together with a
        // folder; alone it is one of the BadCommandLines.
        var scripts = PlayerOptions.Parse(new[] { "--scripts", Folder, "--watch" });
        Assert.Empty(scripts.Errors);
        Assert.Equal(Folder, scripts.Scripts);
        Assert.True(scripts.Watch);

        var content = PlayerOptions.Parse(new[] { "--content=" + Folder });
        Assert.Empty(content.Errors);
        Assert.Equal(Folder, content.Content);
        Assert.False(content.Watch);
        // The content run's build is the packaged folder.
        Assert.Equal("/built", PlayerWorld.Settings(content, Folder, "/built").streamingAssetsPath);
    }

    [Theory]
    [InlineData("/xdg/cache", "/home/ann", "/srv/games/Demo", "/xdg/cache/ZoHost/content/Demo-")]
    [InlineData(null, "/home/ann", "/srv/games/Demo", "/home/ann/.cache/ZoHost/content/Demo-")]
    [InlineData("relative/cache", "/home/ann", "/srv/games/Demo", "/home/ann/.cache/ZoHost/content/Demo-")]
    public void ContentIsBuiltIntoAFolderOfItsOwnInTheUsersCache(string? xdgCacheHome, string home, string content, string prefix)
    {
        // A cache path that is null or relative is passed over for .cache under the home folder.
        // Only the start of the name is compared, since what follows "Demo-" differs between
        // content folders.
        var folder = ContentRun.BuildFolder(content, xdgCacheHome, home);
        Assert.StartsWith(prefix, folder);
        // Two content folders of one name get folders of their own.
        Assert.NotEqual(folder, ContentRun.BuildFolder("/elsewhere/Demo", xdgCacheHome, home));
    }

    [Fact]
    public void EveryOptionIsReadWithSeparateOrInlineValues()
    {
        // Both spellings are mixed on purpose, "--name value" and "--name=value", and
        // --installed-app appears once in each.
        var o = PlayerOptions.Parse(new[]
        {
            "--headless", "--fast", "--frames", "5", "--streaming-assets", Folder,
            "--persistent-data=data/here", "--log", "out/player.log",
            "--installed-app", "com.example.a", "--installed-app=com.example.b",
            "--screenshot", "shots/five.png", "--screenshot-frame=5", "--input", "bugs/input-0001.json",
            "--script-time-limit", "2.5", "--lua-heap-limit=256",
        });
        Assert.Empty(o.Errors);
        Assert.True(o.Headless);
        Assert.True(o.Fast);
        Assert.Equal(5, o.Frames);
        Assert.Equal(Folder, o.StreamingAssets);
        // Relative paths come out absolute, resolved against the current directory, so the
        // expected values go through GetFullPath too.
        Assert.Equal(Path.GetFullPath("data/here"), o.PersistentData);
        Assert.Equal(Path.GetFullPath("out/player.log"), o.LogFile);
        // A repeated --installed-app adds to the list in the order given; it does not replace the
        // earlier value.
        Assert.Equal(new[] { "com.example.a", "com.example.b" }, o.InstalledApps);
        Assert.Equal(Path.GetFullPath("shots/five.png"), o.Screenshot);
        Assert.Equal(5, o.ScreenshotFrame);
        Assert.Equal(Path.GetFullPath("bugs/input-0001.json"), o.Input);
        // The time limit takes fractions of a second, unlike --frames and --lua-heap-limit, which
        // accept whole numbers only.
        Assert.Equal(TimeSpan.FromSeconds(2.5), o.ScriptTimeLimit);
        // The option counts in units of 1024 * 1024 bytes while the property holds bytes: 256
        // becomes 268435456.
        Assert.Equal(256L * 1024 * 1024, o.LuaHeapLimit);
        // Only the settings' side is sorted, so the ids above must be given in alphabetical order
        // for this to hold.
        Assert.Equal(o.InstalledApps, PlayerWorld.Settings(o, Folder).installedApps.Order());

        Assert.Equal(7, PlayerOptions.Parse(new[] { "--frames=7" }).Frames);
        Assert.True(PlayerOptions.Parse(new[] { "--help" }).Help);
    }

    /// <summary>
    /// Rows cover the enum's own names in any letter case and locale names. The region picks the
    /// script, TW giving Traditional and SG Simplified, and an encoding such as ".UTF-8" does not
    /// get in the way.
    /// </summary>
    [Theory]
    [InlineData("ChineseSimplified", SystemLanguage.ChineseSimplified)]
    [InlineData("chinesetraditional", SystemLanguage.ChineseTraditional)]
    [InlineData("English", SystemLanguage.English)]
    [InlineData("zh_TW", SystemLanguage.ChineseTraditional)]
    [InlineData("zh_SG.UTF-8", SystemLanguage.ChineseSimplified)]
    public void The_language_option_names_the_system_language_the_game_is_told(string name, SystemLanguage expected)
    {
        var o = PlayerOptions.Parse(new[] { "--language", name });
        Assert.Empty(o.Errors);
        Assert.Equal(expected, PlayerWorld.Settings(o, Folder).systemLanguage);
    }

    /// <summary>
    /// Each row pairs arguments with a fragment of the expected message. An option name is not
    /// swallowed as a value, so "--frames --headless" reports a missing N, yet "-3" is taken as the
    /// value and fails the range. 99999999999 is refused because it exceeds the int maximum of
    /// 2147483647. For --language, "3" is refused even though .NET's enum parsing accepts digits.
    /// Some rows hold options that are valid alone and clash only together, such as --content with
    /// --scripts.
    /// </summary>
    public static TheoryData<string[], string> BadCommandLines => new()
    {
        { new[] { "--bogus" }, "unknown option '--bogus'" },
        { new[] { "-x" }, "unknown option '-x'" },
        { new[] { "game.zip" }, "unexpected argument 'game.zip'" },
        { new[] { "--frames" }, "--frames needs a N" },
        { new[] { "--frames", "--headless" }, "--frames needs a N" },
        { new[] { "--frames", "0" }, "'0' is not a whole number of at least 1" },
        { new[] { "--frames", "-3" }, "'-3' is not a whole number of at least 1" },
        { new[] { "--frames", "2.5" }, "'2.5' is not a whole number" },
        { new[] { "--frames", "99999999999" }, "'99999999999' is not a whole number" },
        { new[] { "--frames=" }, "--frames needs a N" },
        { new[] { "--headless=yes" }, "--headless takes no value" },
        { new[] { "--log" }, "--log needs a FILE" },
        { new[] { "--screenshot", Folder }, "is a folder, not a file" },
        { new[] { "--screenshot", "a.png", "--screenshot-frame", "0" }, "--screenshot-frame: '0' is not a whole number of at least 1" },
        { new[] { "--screenshot-frame", "3" }, "--screenshot-frame needs --screenshot FILE" },
        { new[] { "--frames", "2", "--screenshot", "a.png", "--screenshot-frame", "3" }, "--screenshot-frame 3 comes after the last frame (--frames 2)" },
        { new[] { "--log", Folder }, "is a folder, not a file" },
        { new[] { "--input", Folder }, "is a folder, not a file" },
        { new[] { "--input", "--headless" }, "--input needs a FILE" },
        { new[] { "--streaming-assets", "/no/such/folder/zohost" }, "folder '/no/such/folder/zohost' does not exist" },
        { new[] { "--streaming-assets", File }, "is a file, not a folder" },
        { new[] { "--persistent-data", File }, "is a file, not a folder" },
        { new[] { "--headless", "--frames", "5", "--nope" }, "unknown option '--nope'" },
        { new[] { "--language", "Klingon" }, "--language: 'Klingon' is neither a system language name" },
        { new[] { "--language", "3" }, "--language: '3' is neither" },
        { new[] { "--language", "Unknown" }, "--language: 'Unknown' is neither" },
        { new[] { "--language" }, "--language needs a NAME" },
        { new[] { "--script-time-limit", "0" }, "--script-time-limit: '0' is not a number of seconds from 0.001 to 86400" },
        { new[] { "--script-time-limit", "soon" }, "--script-time-limit: 'soon' is not a number of seconds" },
        { new[] { "--lua-heap-limit", "0.5" }, "--lua-heap-limit: '0.5' is not a whole number of at least 1" },
        { new[] { "--lua-heap-limit" }, "--lua-heap-limit needs a MB" },
        { new[] { "--scripts" }, "--scripts needs a DIR" },
        { new[] { "--scripts", File }, "--scripts: '" + File + "' is a file, not a folder" },
        { new[] { "--content", "/no/such/folder/zohost" }, "--content: folder '/no/such/folder/zohost' does not exist" },
        { new[] { "--content", Folder, "--streaming-assets", Folder }, "--content builds the packaged data folder itself; leave out --streaming-assets" },
        { new[] { "--content", Folder, "--scripts", Folder }, "--content runs the scripts of its own scripts/ folder; leave out --scripts" },
        { new[] { "--watch" }, "--watch needs --scripts DIR or --content DIR" },
        { new[] { "--watch=yes", "--scripts", Folder }, "--watch takes no value" },
    };

    [Theory]
    [MemberData(nameof(BadCommandLines))]
    public void BadCommandLinePrintsTheProblemAndTheUsageAndExitsWithTwo(string[] args, string problem)
    {
        // One matching error is enough, so a row still passes if its arguments cause further
        // errors.
        Assert.Contains(PlayerOptions.Parse(args).Errors, e => e.Contains(problem, StringComparison.Ordinal));

        var stdout = new StringWriter();
        var stderr = new StringWriter();
        // The writers stand in for the console, so the whole path from arguments to exit code runs
        // inside the test process.
        Assert.Equal(PlayerApp.ExitUsage, PlayerApp.Run(args, stdout, stderr));
        Assert.Contains(problem, stderr.ToString());
        Assert.Contains(PlayerOptions.Usage, stderr.ToString());
        // Usage shown because of a mistake belongs on stderr only; stdout stays empty for whoever
        // reads the player's output.
        Assert.Equal("", stdout.ToString());
    }

    [Fact]
    public void HelpPrintsTheUsageAndExitsWithZero()
    {
        var stdout = new StringWriter();
        var stderr = new StringWriter();
        // Help that was asked for is a success, so the streams swap roles: usage goes to stdout
        // and stderr stays empty.
        Assert.Equal(PlayerApp.ExitOk, PlayerApp.Run(new[] { "--help" }, stdout, stderr));
        // The comparison is exact, so an extra line break written after Usage would fail it.
        Assert.Equal(PlayerOptions.Usage, stdout.ToString());
        Assert.Equal("", stderr.ToString());
    }

    /// <summary>
    /// Only an absolute data path is used; null, empty and relative ones all fall back to
    /// .local/share under the home folder. The game's name is the last part of the path, which
    /// keeps the saved data of differently named games apart.
    /// </summary>
    [Theory]
    [InlineData("/xdg/data", "/home/ann", "/xdg/data/ZoHost/Game")]
    [InlineData(null, "/home/ann", "/home/ann/.local/share/ZoHost/Game")]
    [InlineData("", "/home/ann", "/home/ann/.local/share/ZoHost/Game")]
    [InlineData("relative/data", "/home/ann", "/home/ann/.local/share/ZoHost/Game")]
    public void PersistentDataDefaultsToTheUsersDataFolderAndTheGameName(string? xdgDataHome, string home, string expected) =>
        Assert.Equal(expected, PlayerOptions.DefaultPersistentData("Game", xdgDataHome, home));
}
