using System.Globalization;
using ZoHost.Engine;

namespace ZoHost.Player;

/// <summary>The player's command line. <see cref="Parse"/> never throws; what is wrong lands in <see cref="Errors"/>.</summary>
public sealed class PlayerOptions
{
    public const string Usage =
        """
        Usage: ZoHost.Player [options]

        Runs the game in a 1280x720 window, or without one with --headless.

        Options:
          --streaming-assets DIR  the packaged data folder
                                  (default: the folder StreamingAssets beside the player)
          --persistent-data DIR   the persistent data folder, created if missing
                                  (default: $XDG_DATA_HOME, or ~/.local/share, then ZoHost/<game name>)
          --frames N              run N frames, then quit through the app's quit path
          --headless              run without a window or GPU, at the same frame rate
          --fast                  run frames back to back, each one frame step of game time
          --log FILE              also write the engine log to FILE
          --screenshot FILE       write a frame's picture to FILE as PNG (drawn on the CPU
                                  when headless)
          --screenshot-frame N    the frame --screenshot writes (default: the last frame)
          --input FILE            replay the input events of FILE (JSON, see the README)
                                  instead of the window's; F11 in the window records
                                  such a file into the persistent data folder
          --installed-app ID      report the app ID as installed to the game's native calls
                                  (repeatable; nothing is ever started)
          --language NAME         the system language the game sees, instead of the one of
                                  $LANGUAGE, $LC_ALL, $LC_MESSAGES, $LANG: a name such as
                                  ChineseSimplified, ChineseTraditional or English, or a
                                  locale such as zh_TW
          --script-time-limit S   stop a call into the scripts that runs longer than S
                                  seconds with a script error naming the function
          --lua-heap-limit MB     the most the scripts' heap may hold; growing past it is
                                  a script error ("not enough memory")
          --scripts DIR           run the loose Lua files of DIR (a content folder's
                                  scripts/ layout) instead of the script bundles
          --content DIR           build the content folder DIR (into a cache folder of its
                                  own) and run it, its scripts loose from DIR/scripts
          --watch                 with --scripts or --content: a saved change restarts the
                                  scripts between frames; with --content a changed bundle
                                  folder is built again first
          --debug-port N          serve the script debugger (Debug Adapter Protocol) on
                                  127.0.0.1 port N; 0 takes a free port, named in the log
          --debug-wait            with --debug-port: start the scripts only once an editor
                                  has attached and sent its breakpoints
          --no-error-overlay      do not show script and content errors on a panel over
                                  the game in the window (they are always in the log)
          --error-overlay         show that panel headless too (off there by default, so
                                  headless pictures show only the game)
          --profile               start with the profiler overlay shown (F3 toggles it)
          --profile-trace FILE    write the phases of every frame, with each script beat
                                  and callback, to FILE as Chrome trace-event JSON
          --help                  show this help

        Exit codes: 0 after a clean quit, 1 when the game cannot start, 2 for a bad command line,
        3 when a quit signal found script code that could not be stopped.

        """;

    /// <summary>The packaged data folder as a full path; null means the default beside the player.</summary>
    public string? StreamingAssets { get; private set; }

    /// <summary>The persistent data folder as a full path; null means the per-user default.</summary>
    public string? PersistentData { get; private set; }

    /// <summary>Frames to run before quitting; null runs until the game or the user quits.</summary>
    public int? Frames { get; private set; }

    /// <summary>
    /// When set, PlayerApp skips the display check and opens no window, so the start also works
    /// where no display exists.
    /// </summary>
    public bool Headless { get; private set; }

    public bool Fast { get; private set; }

    /// <summary>
    /// The log file as a full path; null opens none.
    /// </summary>
    public string? LogFile { get; private set; }

    /// <summary>The PNG file the screenshot goes to, as a full path; null takes none.</summary>
    public string? Screenshot { get; private set; }

    /// <summary>The frame the screenshot shows; null means the run's last frame.</summary>
    public int? ScreenshotFrame { get; private set; }

    /// <summary>The input file to replay, as a full path; null feeds the window's input.</summary>
    public string? Input { get; private set; }

    /// <summary>How long one call into the scripts may run; null for no limit.</summary>
    public TimeSpan? ScriptTimeLimit { get; private set; }

    /// <summary>The most bytes the scripts' heap may hold; 0 for no limit.</summary>
    public long LuaHeapLimit { get; private set; }

    /// <summary>App ids the desktop native side reports as installed.</summary>
    public List<string> InstalledApps { get; } = new();

    /// <summary>The system language the game is told; null reads it from the environment.</summary>
    public SystemLanguage? Language { get; private set; }

    /// <summary>The folder of loose scripts to run, as a full path; null runs the script bundles.</summary>
    public string? Scripts { get; private set; }

    /// <summary>The content folder to build and run, as a full path; null runs a packaged folder.</summary>
    public string? Content { get; private set; }

    /// <summary>Restart the scripts (rebuilding changed bundles of <see cref="Content"/>) when their files change.</summary>
    public bool Watch { get; private set; }

    /// <summary>The port of the script debugger (0: any free one); null serves none.</summary>
    public int? DebugPort { get; private set; }

    /// <summary>The scripts wait for an editor to attach to the debugger before they start.</summary>
    public bool DebugWait { get; private set; }

    /// <summary>Errors on the overlay panel: null follows the default (on in a window, off headless).</summary>
    public bool? ErrorOverlay { get; private set; }

    /// <summary>Whether the error panel shows in this run: in a window unless turned off, headless only when asked for.</summary>
    public bool ShowsErrors => ErrorOverlay ?? !Headless;

    /// <summary>The profiler overlay shows from the first frame.</summary>
    public bool Profile { get; private set; }

    /// <summary>The trace-event file every frame's phases go to, as a full path; null writes none.</summary>
    public string? ProfileTrace { get; private set; }

    /// <summary>
    /// Acted on only when Errors is empty: "--help --bogus" prints the error and exits with 2, not
    /// 0.
    /// </summary>
    public bool Help { get; private set; }

    /// <summary>
    /// Messages in the order they were found; a single entry makes PlayerApp stop with the usage
    /// exit code before anything is opened.
    /// </summary>
    public List<string> Errors { get; } = new();

    public static PlayerOptions Parse(IReadOnlyList<string> args)
    {
        var o = new PlayerOptions();
        for (int i = 0; i < args.Count; i++)
        {
            var arg = args[i];
            string? inlineValue = null;
            int eq = arg.IndexOf('=');
            if (arg.StartsWith("--", StringComparison.Ordinal) && eq > 0)
            {
                inlineValue = arg[(eq + 1)..];
                arg = arg[..eq];
            }

            switch (arg)
            {
                case "--headless": o.Headless = NoValue(o, arg, inlineValue); break;
                case "--fast": o.Fast = NoValue(o, arg, inlineValue); break;
                case "--help" or "-h": o.Help = NoValue(o, arg, inlineValue); break;
                case "--watch": o.Watch = NoValue(o, arg, inlineValue); break;
                case "--scripts":
                    if (Value(o, args, ref i, arg, inlineValue, "DIR") is { } sd) o.Scripts = ExistingFolder(o, arg, sd);
                    break;
                case "--content":
                    if (Value(o, args, ref i, arg, inlineValue, "DIR") is { } cd) o.Content = ExistingFolder(o, arg, cd);
                    break;
                case "--debug-wait": o.DebugWait = NoValue(o, arg, inlineValue); break;
                case "--debug-port":
                    if (Value(o, args, ref i, arg, inlineValue, "N") is { } port)
                    {
                        if (int.TryParse(port, NumberStyles.None, CultureInfo.InvariantCulture, out int p) && p <= 65535) o.DebugPort = p;
                        else o.Errors.Add($"{arg}: '{port}' is not a port number from 0 to 65535");
                    }
                    break;
                case "--error-overlay": o.ErrorOverlay = NoValue(o, arg, inlineValue); break;
                case "--no-error-overlay": o.ErrorOverlay = !NoValue(o, arg, inlineValue); break;
                case "--profile": o.Profile = NoValue(o, arg, inlineValue); break;
                case "--profile-trace":
                    if (Value(o, args, ref i, arg, inlineValue, "FILE") is { } trace) o.ProfileTrace = FilePath(o, arg, trace);
                    break;
                case "--streaming-assets":
                    if (Value(o, args, ref i, arg, inlineValue, "DIR") is { } sa) o.StreamingAssets = ExistingFolder(o, arg, sa);
                    break;
                case "--persistent-data":
                    if (Value(o, args, ref i, arg, inlineValue, "DIR") is { } pd) o.PersistentData = FolderToCreate(o, arg, pd);
                    break;
                case "--log":
                    if (Value(o, args, ref i, arg, inlineValue, "FILE") is { } log) o.LogFile = FilePath(o, arg, log);
                    break;
                case "--installed-app":
                    if (Value(o, args, ref i, arg, inlineValue, "ID") is { } id) o.InstalledApps.Add(id);
                    break;
                case "--screenshot":
                    if (Value(o, args, ref i, arg, inlineValue, "FILE") is { } shot) o.Screenshot = FilePath(o, arg, shot);
                    break;
                case "--input":
                    if (Value(o, args, ref i, arg, inlineValue, "FILE") is { } input) o.Input = FilePath(o, arg, input);
                    break;
                case "--language":
                    if (Value(o, args, ref i, arg, inlineValue, "NAME") is { } lang) o.Language = LanguageName(o, arg, lang);
                    break;
                case "--script-time-limit":
                    if (Value(o, args, ref i, arg, inlineValue, "S") is { } seconds) o.ScriptTimeLimit = Seconds(o, arg, seconds);
                    break;
                case "--lua-heap-limit":
                    if (Value(o, args, ref i, arg, inlineValue, "MB") is { } mb && WholeNumber(o, arg, mb) is { } m)
                        o.LuaHeapLimit = m * 1024L * 1024L;
                    break;
                case "--frames":
                    if (Value(o, args, ref i, arg, inlineValue, "N") is { } n) o.Frames = WholeNumber(o, arg, n);
                    break;
                case "--screenshot-frame":
                    if (Value(o, args, ref i, arg, inlineValue, "N") is { } f) o.ScreenshotFrame = WholeNumber(o, arg, f);
                    break;
                default:
                    o.Errors.Add(arg.StartsWith('-') ? $"unknown option '{args[i]}'" : $"unexpected argument '{arg}'");
                    break;
            }
        }
        if (o.DebugWait && o.DebugPort == null)
            o.Errors.Add("--debug-wait needs --debug-port N to say where the editor attaches");
        if (o.ScreenshotFrame != null && o.Screenshot == null)
            o.Errors.Add("--screenshot-frame needs --screenshot FILE to say where the picture goes");
        if (o.ScreenshotFrame > o.Frames)
            o.Errors.Add($"--screenshot-frame {o.ScreenshotFrame} comes after the last frame (--frames {o.Frames})");
        if (o.Content != null && o.StreamingAssets != null)
            o.Errors.Add("--content builds the packaged data folder itself; leave out --streaming-assets");
        if (o.Content != null && o.Scripts != null)
            o.Errors.Add("--content runs the scripts of its own scripts/ folder; leave out --scripts");
        if (o.Watch && o.Content == null && o.Scripts == null && !o.Errors.Any(e => e.StartsWith("--content") || e.StartsWith("--scripts")))
            o.Errors.Add("--watch needs --scripts DIR or --content DIR to say what to watch");
        return o;
    }

    private static int? WholeNumber(PlayerOptions o, string option, string value)
    {
        if (int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out int n) && n >= 1) return n;
        o.Errors.Add($"{option}: '{value}' is not a whole number of at least 1");
        return null;
    }

    private static SystemLanguage? LanguageName(PlayerOptions o, string option, string value)
    {
        // Letters only, so a number is not taken for the enumeration's member of that value.
        if (value.All(char.IsAsciiLetter) && Enum.TryParse<SystemLanguage>(value, ignoreCase: true, out var named)
                                          && named != SystemLanguage.Unknown)
            return named;
        var fromLocale = SystemLanguageReader.FromLocale(value);
        if (fromLocale != SystemLanguage.Unknown) return fromLocale;
        o.Errors.Add($"{option}: '{value}' is neither a system language name (such as ChineseSimplified, ChineseTraditional, English) nor a known locale (such as zh_TW)");
        return null;
    }

    private static TimeSpan? Seconds(PlayerOptions o, string option, string value)
    {
        if (double.TryParse(value, NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out double s) && s >= 0.001 && s <= 86400)
            return TimeSpan.FromSeconds(s);
        o.Errors.Add($"{option}: '{value}' is not a number of seconds from 0.001 to 86400");
        return null;
    }

    private static bool NoValue(PlayerOptions o, string option, string? inlineValue)
    {
        // The flag still counts as set, which does no harm because the recorded error stops the
        // start.
        if (inlineValue != null) o.Errors.Add($"{option} takes no value (got '{inlineValue}')");
        return true;
    }

    /// <summary>
    /// Takes the inline value first, else the next argument, and then moves i forward so that Parse
    /// does not read that argument as an option.
    /// </summary>
    private static string? Value(PlayerOptions o, IReadOnlyList<string> args, ref int i, string option, string? inlineValue, string what)
    {
        var value = inlineValue;
        // An option right behind is a forgotten value, not a file called "--headless".
        if (value == null && i + 1 < args.Count && !args[i + 1].StartsWith("--", StringComparison.Ordinal)) value = args[++i];
        // "--log=" ends here with an empty value and leaves the next argument alone. "--log
        // --fast" ends here with null, and --fast is still parsed on the next turn.
        if (string.IsNullOrEmpty(value))
        {
            o.Errors.Add($"{option} needs a {what}");
            return null;
        }
        return value;
    }

    private static string? FullPath(PlayerOptions o, string option, string value)
    {
        // Relative paths are resolved against the current directory, and a trailing separator is
        // dropped, so "data/" and "data" give the same path. A root such as "/" keeps its
        // separator.
        try { return Path.TrimEndingDirectorySeparator(Path.GetFullPath(value)); }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            o.Errors.Add($"{option}: '{value}' is not a usable path ({e.Message})");
            return null;
        }
    }

    /// <summary>
    /// The folder must exist already, unlike in FolderToCreate.
    /// </summary>
    private static string? ExistingFolder(PlayerOptions o, string option, string value)
    {
        var path = FullPath(o, option, value);
        if (path == null) return null;
        if (Directory.Exists(path)) return path;
        o.Errors.Add(File.Exists(path) ? $"{option}: '{path}' is a file, not a folder" : $"{option}: folder '{path}' does not exist");
        return null;
    }

    /// <summary>
    /// A missing folder passes, since PlayerWorld.Create makes it; only a file in its place is
    /// refused.
    /// </summary>
    private static string? FolderToCreate(PlayerOptions o, string option, string value)
    {
        var path = FullPath(o, option, value);
        if (path != null && File.Exists(path))
        {
            o.Errors.Add($"{option}: '{path}' is a file, not a folder");
            return null;
        }
        return path;
    }

    /// <summary>
    /// Serves files to write and the file to read alike, so a missing file passes here and is left
    /// to the code that opens it.
    /// </summary>
    private static string? FilePath(PlayerOptions o, string option, string value)
    {
        var path = FullPath(o, option, value);
        if (path != null && Directory.Exists(path))
        {
            o.Errors.Add($"{option}: '{path}' is a folder, not a file");
            return null;
        }
        return path;
    }

    /// <summary>
    /// The per-user persistent data folder: $XDG_DATA_HOME (ignored when empty or relative, as
    /// the XDG rules say), else ~/.local/share, then "ZoHost" and the game's name.
    /// </summary>
    public static string DefaultPersistentData(string productName, string? xdgDataHome, string home)
    {
        // With home "/home/u" and the game "G", "/data" gives "/data/ZoHost/G", while "data" is
        // relative and gives "/home/u/.local/share/ZoHost/G".
        var dataHome = !string.IsNullOrEmpty(xdgDataHome) && Path.IsPathRooted(xdgDataHome)
            ? xdgDataHome
            : Path.Combine(home, ".local", "share");
        return Path.Combine(dataHome, "ZoHost", productName);
    }
}
