/*
 * Turns JSON text into a checked list of input events and writes such a list back out as JSON.
 * Reading goes from Read through Parse, which walks the array and enforces the rules between
 * events, to ParseEvent, which checks one object against the Types table and builds its event.
 * Each level puts its own context in front of an InvalidDataException that rises from below, so
 * the final message names the file, the event and the problem. Writing runs none of these checks:
 * WriteEvent depends on the events being valid and on sharing its type and button names with the
 * reader.
 */
using System.Numerics;
using System.Text.Encodings.Web;
using System.Text.Json;

namespace ZoHost.Player;

/// <summary>
/// Input files: a JSON array of events in frame order, each
/// <c>{"frame": N, "type": "move"|"down"|"up"|"wheel"|"key"|"text", …}</c>, what F11 records
/// and <c>--input</c> replays (the README's player section shows the fields of each type).
/// </summary>
public static class InputFile
{
    // The fields each type takes besides "frame" and "type"; the first group is required.
    private static readonly Dictionary<string, (InputEventType Type, string[] Required, string[] Optional)> Types = new()
    {
        ["move"] = (InputEventType.Move, ["x", "y"], []),
        ["down"] = (InputEventType.Down, [], ["button", "x", "y"]),
        ["up"] = (InputEventType.Up, [], ["button", "x", "y"]),
        ["wheel"] = (InputEventType.Wheel, ["delta"], ["x", "y"]),
        ["key"] = (InputEventType.Key, ["key", "down"], []),
        ["text"] = (InputEventType.Text, ["text"], []),
    };

    /// <summary>The most steps one wheel event turns: far more than a hand spins in a frame.</summary>
    private const int MaxWheelSteps = 1000;

    /// <summary>
    /// Reads the events of <paramref name="path"/>. Throws <see cref="InvalidDataException"/>
    /// naming the file, the event (counted from 1) and what is wrong with it, and
    /// <see cref="IOException"/> when the file cannot be read.
    /// </summary>
    public static List<InputEvent> Read(string path)
    {
        string json;
        // A refused access is rethrown as an IOException too, so callers handle one exception type
        // for a file that cannot be read.
        try { json = File.ReadAllText(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new IOException($"the input file {path} cannot be read: {e.Message}", e);
        }
        // Parse knows nothing of the path, so it is added here: a message grows from "has no
        // "type"" to "event 3: has no "type"" in Parse, and then gains the file in front.
        try { return Parse(json); }
        catch (InvalidDataException e)
        {
            throw new InvalidDataException($"the input file {path}: {e.Message}", e);
        }
    }

    /// <summary>The events of an input file's text; <see cref="InvalidDataException"/> says which event is wrong and how.</summary>
    public static List<InputEvent> Parse(string json)
    {
        JsonDocument doc;
        // Comments and trailing commas are accepted on reading, although Write emits neither.
        try { doc = JsonDocument.Parse(json, new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip }); }
        catch (JsonException e)
        {
            // The exception counts lines and bytes from 0, so both get 1 added. FirstSentence then
            // cuts the zero-based position out of the message, which would otherwise contradict
            // these numbers.
            throw new InvalidDataException($"not valid JSON at line {e.LineNumber + 1}, byte {e.BytePositionInLine + 1}: {FirstSentence(e.Message)}");
        }
        // The document can be disposed before the list is used, because the events hold only
        // numbers, booleans and strings of their own, no JsonElement.
        using (doc)
        {
            if (doc.RootElement.ValueKind != JsonValueKind.Array)
                throw new InvalidDataException($"must be a JSON array of events, not {Kind(doc.RootElement)}");
            var events = new List<InputEvent>();
            // A button or key that changes twice in one frame would never be seen pressed (or released).
            var changed = new HashSet<string>(StringComparer.Ordinal);
            int index = 0;
            foreach (var item in doc.RootElement.EnumerateArray())
            {
                index++;
                try
                {
                    var e = ParseEvent(item);
                    // Equal frames are allowed, and so are gaps; only a step back is refused. The
                    // replay depends on this order, since it reads the list front to back and
                    // stops at the first event of a later frame.
                    if (events.Count > 0 && e.Frame < events[^1].Frame)
                        throw new InvalidDataException($"frame {e.Frame} comes before frame {events[^1].Frame} of the event before it; events go in frame order");
                    // The set covers one frame only, so it is emptied when the frame number moves
                    // on. Left down in frame 5 and left up in frame 5 is refused, while the same
                    // release in frame 6 passes.
                    if (events.Count > 0 && e.Frame != events[^1].Frame) changed.Clear();
                    if (Changes(e) is { } what && !changed.Add(what))
                        throw new InvalidDataException($"the {what} changes a second time in frame {e.Frame}; a press and its release need frames of their own");
                    events.Add(e);
                }
                catch (InvalidDataException e)
                {
                    // One bad event fails the whole file: the events gathered so far are dropped
                    // with the list.
                    throw new InvalidDataException($"event {index}: {e.Message}");
                }
            }
            return events;
        }
    }

    /// <summary>Writes <paramref name="events"/> as an input file, one event a line.</summary>
    public static void Write(string path, IEnumerable<InputEvent> events)
    {
        var options = new JsonWriterOptions { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };
        var lines = events.Select(e =>
        {
            using var buffer = new MemoryStream();
            // The writer must be disposed before the buffer is read, since disposing flushes its
            // pending bytes into the stream.
            using (var w = new Utf8JsonWriter(buffer, options)) WriteEvent(w, e);
            return "  " + System.Text.Encoding.UTF8.GetString(buffer.ToArray());
        });
        // With no events this gives an array holding only blank space, which Parse reads back as
        // an empty list.
        File.WriteAllText(path, "[\n" + string.Join(",\n", lines) + "\n]\n");
    }

    private static void WriteEvent(Utf8JsonWriter w, InputEvent e)
    {
        w.WriteStartObject();
        w.WriteNumber("frame", e.Frame);
        // The lower-cased enum name has to equal a key of Types, so renaming an enum member
        // without changing the table makes written files unreadable.
        w.WriteString("type", e.Type.ToString().ToLowerInvariant());
        switch (e.Type)
        {
            case InputEventType.Down or InputEventType.Up:
                // The button number must be 0, 1 or 2; another value throws here instead of being
                // written.
                w.WriteString("button", InputEvent.ButtonNames[e.Button]);
                break;
            case InputEventType.Wheel:
                w.WriteNumber("delta", e.Delta);
                break;
            case InputEventType.Key:
                w.WriteString("key", e.Key);
                w.WriteBoolean("down", e.Down);
                break;
            case InputEventType.Text:
                w.WriteString("text", e.Text);
                break;
        }
        // A position is written for whichever event has one, but the reader takes x and y only on
        // move, down, up and wheel events.
        if (e.Position is { } p)
        {
            w.WriteNumber("x", p.X);
            w.WriteNumber("y", p.Y);
        }
        w.WriteEndObject();
    }

    /// <summary>
    /// Checks run from general to specific: field names, frame, type, the set of fields for that
    /// type, then the values. Later steps lean on earlier ones, so their order matters.
    /// </summary>
    private static InputEvent ParseEvent(JsonElement item)
    {
        if (item.ValueKind != JsonValueKind.Object)
            throw new InvalidDataException($"must be an object such as {{\"frame\": 1, \"type\": \"move\", \"x\": 10, \"y\": 20}}, not {Kind(item)}");
        // Names are checked first: looking a field up reads every name before it.
        foreach (var p in item.EnumerateObject()) NameOf(p);
        if (!item.TryGetProperty("frame", out var frameValue)) throw new InvalidDataException("has no \"frame\"");
        // Zero, negative numbers, fractions such as 1.5 and values beyond the int range are
        // refused.
        if (!frameValue.TryGetInt32(out int frame) || frame < 1)
            throw new InvalidDataException($"\"frame\" must be a whole number of at least 1, not {frameValue.GetRawText()}");
        if (!item.TryGetProperty("type", out var typeValue)) throw new InvalidDataException("has no \"type\"");
        var typeName = StringOf(typeValue, "type");
        if (typeName == null || !Types.TryGetValue(typeName, out var type))
            throw new InvalidDataException($"\"type\" must be one of {string.Join(", ", Types.Keys.Select(k => $"\"{k}\""))}, not {typeValue.GetRawText()}");

        var fields = type.Required.Concat(type.Optional).ToArray();
        // Unknown fields are an error, not ignored: a misspelt "buton": "right" would otherwise
        // pass unnoticed and leave the press on button 0, the left one.
        foreach (var p in item.EnumerateObject())
            if (p.Name is not ("frame" or "type") && !fields.Contains(p.Name))
                throw new InvalidDataException($"a \"{typeName}\" event has no field \"{p.Name}\" (it takes {string.Join(", ", fields.Select(f => $"\"{f}\""))})");
        // Once this loop has passed, the GetProperty calls below cannot fail on a missing field.
        foreach (var f in type.Required)
            if (!item.TryGetProperty(f, out _)) throw new InvalidDataException($"a \"{typeName}\" event needs \"{f}\"");

        var e = new InputEvent(frame, type.Type);
        bool hasX = item.TryGetProperty("x", out var x), hasY = item.TryGetProperty("y", out var y);
        // This matters for the types where x and y are optional; a move has already been made to
        // give both.
        if (hasX != hasY) throw new InvalidDataException($"has \"{(hasX ? "x" : "y")}\" without \"{(hasX ? "y" : "x")}\"");
        if (hasX) e = e with { Position = new Vector2(Number(x, "x"), Number(y, "y")) };
        switch (type.Type)
        {
            case InputEventType.Down or InputEventType.Up:
                // Without the field, Button keeps its default 0, so a bare "down" event presses
                // the left button.
                if (item.TryGetProperty("button", out var b))
                {
                    // The match is exact, so "middle" gives 2 while "Middle" gives -1, as does a
                    // value that is not a string.
                    int button = StringOf(b, "button") is { } name ? Array.IndexOf(InputEvent.ButtonNames, name) : -1;
                    if (button < 0)
                        throw new InvalidDataException($"\"button\" must be one of {string.Join(", ", InputEvent.ButtonNames.Select(n => $"\"{n}\""))}, not {b.GetRawText()}");
                    e = e with { Button = button };
                }
                break;
            case InputEventType.Wheel:
                var delta = item.GetProperty("delta");
                float steps = Number(delta, "delta");
                // Both ends are included: 1000 and -1000 pass, 1000.5 does not.
                if (Math.Abs(steps) > MaxWheelSteps)
                    throw new InvalidDataException($"\"delta\" must be from {-MaxWheelSteps} to {MaxWheelSteps} steps, not {delta.GetRawText()}");
                e = e with { Delta = steps };
                break;
            case InputEventType.Key:
                var k = item.GetProperty("key");
                // Lower-casing before the lookup lets "Space" pass as "space", and makes "A" and
                // "a" count as the same key in the check for second changes within a frame.
                var key = StringOf(k, "key")?.ToLowerInvariant();
                if (key == null || !KeyNames.All.Contains(key))
                    throw new InvalidDataException($"\"key\" must name a key (\"a\", \"1\", \"space\", \"return\", \"left shift\", \"f1\"…), not {k.GetRawText()}");
                var down = item.GetProperty("down");
                if (down.ValueKind is not (JsonValueKind.True or JsonValueKind.False))
                    throw new InvalidDataException($"\"down\" must be true (the key goes down) or false (it comes up), not {down.GetRawText()}");
                e = e with { Key = key, Down = down.GetBoolean() };
                break;
            case InputEventType.Text:
                var t = item.GetProperty("text");
                // The pattern refuses both a value that is not a string (null) and an empty
                // string.
                if (StringOf(t, "text") is not { Length: > 0 } text)
                    throw new InvalidDataException($"\"text\" must be a string of at least one character, not {t.GetRawText()}");
                e = e with { Text = text };
                break;
        }
        return e;
    }

    /// <summary>The button or key an event changes, as the messages name it; null for other events.</summary>
    private static string? Changes(InputEvent e) => e.Type switch
    {
        InputEventType.Down or InputEventType.Up => $"{InputEvent.ButtonNames[e.Button]} button",
        InputEventType.Key => $"key \"{e.Key}\"",
        _ => null,
    };

    // JSON escapes may spell half a character (a lone surrogate such as \ud800), which is no text.
    private const string HalfCharacter = "an unpaired surrogate escape such as \\ud800 is half a character";

    /// <summary>The text of a string value, null for any other kind.</summary>
    private static string? StringOf(JsonElement value, string name)
    {
        if (value.ValueKind != JsonValueKind.String) return null;
        try { return value.GetString()!; }
        catch (InvalidOperationException) { throw new InvalidDataException($"\"{name}\" must be text, not {value.GetRawText()}: {HalfCharacter}"); }
    }

    /// <summary>
    /// ParseEvent calls this only for its exception and drops the result; it turns an undecodable
    /// name into an InvalidDataException that Parse can number.
    /// </summary>
    private static string NameOf(JsonProperty p)
    {
        try { return p.Name; }
        catch (InvalidOperationException) { throw new InvalidDataException($"has a field whose name is no text (its value is {p.Value.GetRawText()}): {HalfCharacter}"); }
    }

    private static float Number(JsonElement value, string name)
    {
        // The bound is tested as a double before the cast, because 1e39 is a finite double but
        // would become infinity as a float.
        if (value.ValueKind == JsonValueKind.Number && value.TryGetDouble(out double d) && double.IsFinite(d) && Math.Abs(d) <= float.MaxValue)
            return (float)d;
        throw new InvalidDataException($"\"{name}\" must be a number, not {value.GetRawText()}");
    }

    private static string Kind(JsonElement e) => e.ValueKind switch
    {
        JsonValueKind.Object => "an object",
        JsonValueKind.Array => "an array",
        JsonValueKind.String => "a string",
        JsonValueKind.Number => $"the number {e.GetRawText()}",
        JsonValueKind.Null => "null",
        _ => e.GetRawText(),
    };

    private static string FirstSentence(string message)
    {
        // When the marker is missing, IndexOf gives -1 and the whole message is kept.
        int end = message.IndexOf(" LineNumber:", StringComparison.Ordinal);
        return (end > 0 ? message[..end] : message).Trim();
    }
}
