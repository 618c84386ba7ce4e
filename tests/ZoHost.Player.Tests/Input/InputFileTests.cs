/*
 * Checks the reading and writing of input files, the JSON lists of pointer, key, wheel and text
 * events that the player takes with --input. Faulty files go through PlayerApp.Run inside the test
 * process, and a few also through the real player process, to see the exit code and the message.
 * Good files are tested on InputFile itself, by writing events and reading them back and by
 * parsing handwritten text. Files and player data are kept in a temporary folder that is disposed
 * of after each test.
 */
using System.Numerics;

namespace ZoHost.Player.Tests;

public sealed class InputFileTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test case, so no case sees another's files.
    /// </summary>
    private readonly TempFolder _temp = new();

    public void Dispose() => _temp.Dispose();

    /// <summary>
    /// A correct event to put before a faulty one: the message must then say "event 2", which shows
    /// that events are counted from 1 and that the good one was passed over.
    /// </summary>
    private const string Move = """{"frame": 1, "type": "move", "x": 10, "y": 20}""";

    public static TheoryData<string, string> MalformedFiles => new()
    {
        { """{"frame": 1}""", "must be a JSON array of events, not an object" },
        { "[" + Move, "not valid JSON at line 1" },
        { "[\n" + Move + ",\n  {\"frame\": 2 \"type\": \"up\"}]", "not valid JSON at line 3" },
        { "[5]", "event 1: must be an object" },
        { """[{"type": "move", "x": 1, "y": 2}]""", "event 1: has no \"frame\"" },
        { """[{"frame": 0, "type": "up"}]""", "event 1: \"frame\" must be a whole number of at least 1, not 0" },
        { """[{"frame": 2.5, "type": "up"}]""", "event 1: \"frame\" must be a whole number of at least 1, not 2.5" },
        { "[" + Move + """, {"frame": 2}]""", "event 2: has no \"type\"" },
        { "[" + Move + """, {"frame": 2, "type": "jump"}]""", "event 2: \"type\" must be one of \"move\", \"down\", \"up\", \"wheel\", \"key\", \"text\", not \"jump\"" },
        { """[{"frame": 1, "type": "move", "x": 1}]""", "event 1: a \"move\" event needs \"y\"" },
        { """[{"frame": 1, "type": "down", "x": 1}]""", "event 1: has \"x\" without \"y\"" },
        { """[{"frame": 1, "type": "move", "x": "10", "y": 2}]""", "event 1: \"x\" must be a number, not \"10\"" },
        { """[{"frame": 1, "type": "down", "buton": "left"}]""", "event 1: a \"down\" event has no field \"buton\" (it takes \"button\", \"x\", \"y\")" },
        { """[{"frame": 1, "type": "up", "button": "top"}]""", "event 1: \"button\" must be one of \"left\", \"right\", \"middle\", not \"top\"" },
        { """[{"frame": 1, "type": "wheel"}]""", "event 1: a \"wheel\" event needs \"delta\"" },
        { """[{"frame": 1, "type": "wheel", "delta": true}]""", "event 1: \"delta\" must be a number, not true" },
        { """[{"frame": 1, "type": "wheel", "delta": 3e38}]""", "event 1: \"delta\" must be from -1000 to 1000 steps, not 3e38" },
        { """[{"frame": 1, "type": "wheel", "delta": -1000.5, "x": 1, "y": 1}]""", "event 1: \"delta\" must be from -1000 to 1000 steps, not -1000.5" },
        { """[{"frame": 1, "type": "key", "key": "spcae", "down": true}]""", "event 1: \"key\" must name a key" },
        { """[{"frame": 1, "type": "key", "key": "a"}]""", "event 1: a \"key\" event needs \"down\"" },
        { """[{"frame": 1, "type": "key", "key": "a", "down": "yes"}]""", "event 1: \"down\" must be true (the key goes down) or false (it comes up), not \"yes\"" },
        { """[{"frame": 1, "type": "text", "text": ""}]""", "event 1: \"text\" must be a string of at least one character" },
        { """[{"frame": 5, "type": "up"}, {"frame": 3, "type": "up"}]""", "event 2: frame 3 comes before frame 5 of the event before it" },
        { """[{"frame": 5, "type": "down"}, {"frame": 5, "type": "up", "button": "left"}]""", "event 2: the left button changes a second time in frame 5" },
        { """[{"frame": 5, "type": "key", "key": "A", "down": true}, {"frame": 6, "type": "key", "key": "a", "down": false}, {"frame": 6, "type": "key", "key": "a", "down": true}]""",
            "event 3: the key \"a\" changes a second time in frame 6" },
        // An escape may spell half a character, which no string field may hold, nor a field's name.
        { """[{"frame": 1, "type": "text", "text": "a\ud800"}]""", "event 1: \"text\" must be text, not \"a\\ud800\": an unpaired surrogate escape" },
        { """[{"frame": 1, "type": "text", "text": "\udc00b"}]""", "event 1: \"text\" must be text, not \"\\udc00b\"" },
        { """[{"frame": 1, "type": "key", "key": "\ud800", "down": true}]""", "event 1: \"key\" must be text, not \"\\ud800\"" },
        { """[{"frame": 1, "type": "down", "button": "\ud800"}]""", "event 1: \"button\" must be text, not \"\\ud800\"" },
        { "[" + Move + """, {"frame": 2, "type": "\ud800"}]""", "event 2: \"type\" must be text, not \"\\ud800\"" },
        { """[{"frame": 1, "type": "move", "x": 1, "y": 1, "\ud800": 3}]""", "event 1: has a field whose name is no text (its value is 3): an unpaired surrogate" },
        { """[{"\ud800": 3, "frame": 1, "type": "move", "x": 1, "y": 1}]""", "event 1: has a field whose name is no text" },
    };

    [Theory]
    [MemberData(nameof(MalformedFiles))]
    public void A_malformed_file_stops_the_player_with_exit_1_naming_the_event_and_what_is_wrong(string json, string message)
    {
        var file = _temp.Write("input.json", json);
        var stderr = new StringWriter();

        // The run is limited to one frame, so a file that was wrongly accepted would end the test
        // with another exit code instead of letting the player run on.
        int exit = PlayerApp.Run(["--headless", "--frames", "1", "--persistent-data", _temp.Combine("data"), "--input", file], new StringWriter(), stderr);

        Assert.Equal(PlayerApp.ExitFailed, exit);
        // The prefix names the file as it was given, so the user can tell which file is meant.
        Assert.Contains($"error: the input file {file}: {message}", stderr.ToString());
    }

    [Fact]
    public void The_real_player_says_what_is_wrong_with_the_file_and_exits_1_before_a_frame_runs()
    {
        // Three kinds of failure: a wrong value in the second event, a file that does not exist,
        // and text holding half a surrogate pair.
        var bad = _temp.Write("bad.json", "[" + Move + """, {"frame": 2, "type": "down", "button": "thumb"}]""");
        var missing = _temp.Combine("missing.json");
        var halfCharacter = _temp.Write("half.json", """[{"frame": 1, "type": "text", "text": "\ud800"}]""");
        foreach (var (file, message) in new[]
                 {
                     (bad, $"{bad}: event 2: \"button\" must be one of"), (missing, $"the input file {missing} cannot be read"),
                     (halfCharacter, $"{halfCharacter}: event 1: \"text\" must be text"),
                 })
        {
            var r = PlayerProcess.Run(["--headless", "--fast", "--frames", "3", "--persistent-data", _temp.Combine("data"), "--input", file]);

            // Assert.True with the run's text, rather than Assert.Equal, so that a failure shows
            // what the player printed.
            Assert.True(r.ExitCode == PlayerApp.ExitFailed, r.ToString());
            Assert.Contains(message, r.Stderr);
            // A run that went through its frames would report that it quit after them, so the
            // absence of those words shows it was stopped earlier.
            Assert.DoesNotContain("quit after", r.Stdout);
        }
    }

    [Fact]
    public void A_written_file_reads_back_as_the_same_events_one_a_line()
    {
        // The events are picked for what could get lost: fractions, a release with a position
        // beside a press without one, two events in one frame, a key name with a space, and text
        // with a quote, a backspace, a line break and characters outside ASCII.
        List<InputEvent> events =
        [
            InputEvent.Move(1, new Vector2(10.5f, 20)),
            InputEvent.Press(2, 2, down: true),
            InputEvent.Press(2, 1, down: false) with { Position = new Vector2(3, 4) },
            InputEvent.Wheel(3, -1.5f),
            InputEvent.KeyChange(3, "left shift", down: true),
            InputEvent.KeyChange(4, "left shift", down: false),
            InputEvent.Typed(4, "h\u00e9 \"\u4e2d\"\b\n"),
        ];
        var file = _temp.Combine("events.json");

        InputFile.Write(file, events);

        // The lists are compared event by event, which depends on InputEvent having value
        // equality.
        Assert.Equal(events, InputFile.Read(file));
        var lines = File.ReadAllLines(file);
        // The two extra lines are the brackets, so seven events give nine lines. The line break
        // inside the typed text has to be escaped, or the count would be higher.
        Assert.Equal(events.Count + 2, lines.Length);
        Assert.Contains("\u4e2d", lines[^2]);
    }

    [Fact]
    public void Optional_fields_take_the_left_button_and_keep_the_pointer_where_it_is()
    {
        var events = InputFile.Parse("""
            [
              // comments and a trailing comma are allowed in hand-written files
              {"frame": 1, "type": "down"},
              {"frame": 1, "type": "key", "key": "Return", "down": true},
            ]
            """);

        // The missing button became 0, the left one, and the event has no position, unlike one
        // that names x and y. "Return" is lowered to "return", so key names compare equal whatever
        // their case.
        Assert.Equal([InputEvent.Press(1, 0, down: true), InputEvent.KeyChange(1, "return", down: true)], events);
    }
}
