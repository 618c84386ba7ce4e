/*
 * Turns the JSON text of an animation controller into an immutable-reference object graph of
 * clips, tracks and keyframes, and looks clips up by name. Parse checks the root, then descends
 * through ReadClip and ReadTrack, which pass down a growing place string such as
 * "clips[0].tracks[1].keys[2]" so that a fault names the exact spot. Text and Number check a
 * node's kind before its value is read. The first fault found ends the reading with an exception,
 * so no partly filled controller is returned.
 */
using System.Text.Json;
using System.Text.Json.Nodes;

namespace ZoHost.Engine;

/// <summary>
/// An animation controller: named clips in their stored order, and the state an animator
/// starts in. Authored as JSON ("*.anim.json" in a bundle folder):
/// <code>
/// { "defaultState": "idle",
///   "clips": [ { "name": "idle", "length": 1.0, "loop": true,
///                "tracks": [ { "path": "Body", "property": "localPosition.y",
///                              "keys": [[0, 0], [0.5, 10], [1, 0]] } ] } ] }
/// </code>
/// "length" defaults to the time of the last key; "loop" to false; "path" to the object itself;
/// "defaultState" to the first clip.
/// </summary>
public sealed class RuntimeAnimatorController : EngineObject
{
    /// <summary>
    /// A null defaultState falls back to the first clip's name, or to "" when there are no clips. A
    /// name given here is not checked against the clips; Parse does that before it calls this.
    /// </summary>
    public RuntimeAnimatorController(string name, AnimationClip[] clips, string? defaultState = null)
    {
        this.name = name;
        animationClips = clips;
        this.defaultState = defaultState ?? (clips.Length > 0 ? clips[0].name : "");
    }

    /// <summary>The clips in their stored order.</summary>
    public AnimationClip[] animationClips { get; }

    public string defaultState { get; }

    /// <summary>The first clip of that name, or null.</summary>
    public AnimationClip? FindClip(string clipName) => Array.Find(animationClips, c => c.name == clipName);

    /// <summary>Reads the JSON form; a fault throws a <see cref="ContentException"/> naming <paramref name="file"/> and the place.</summary>
    public static RuntimeAnimatorController Parse(string name, byte[] json, string file)
    {
        JsonNode? root;
        try { root = JsonNode.Parse(json, documentOptions: new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true }); }
        catch (JsonException e) { throw new ContentException(file, "", $"invalid JSON: {e.Message}"); }
        // A document that is just the literal null parses to a null root, and this test rejects it
        // along with arrays and plain values.
        if (root is not JsonObject o) throw new ContentException(file, "", "expected a JSON object");
        // Rejecting unknown keys keeps a misspelt optional one, such as "defaultstate", from being
        // silently replaced by its default.
        foreach (var (key, _) in o)
            if (key is not ("clips" or "defaultState")) throw new ContentException(file, key, "unknown key (keys: clips, defaultState)");
        if (o["clips"] is not JsonArray list) throw new ContentException(file, "clips", "expected an array of clips");

        var clips = new AnimationClip[list.Count];
        for (int i = 0; i < list.Count; i++) clips[i] = ReadClip(list[i], file, $"clips[{i}]");
        // Stays null when the key is absent or its value is JSON null; the constructor then picks
        // the first clip.
        string? start = null;
        if (o["defaultState"] is JsonNode ds)
        {
            start = Text(ds, file, "defaultState");
            if (Array.Find(clips, c => c.name == start) == null) throw new ContentException(file, "defaultState", $"no clip is named \"{start}\"");
        }
        return new RuntimeAnimatorController(name, clips, start);
    }

    /// <summary>
    /// Only "name" is required. An optional key set to JSON null reads as a null node and so counts
    /// as absent.
    /// </summary>
    private static AnimationClip ReadClip(JsonNode? n, string file, string where)
    {
        if (n is not JsonObject c) throw new ContentException(file, where, "expected an object");
        foreach (var (key, _) in c)
            if (key is not ("name" or "length" or "loop" or "tracks")) throw new ContentException(file, $"{where}.{key}", "unknown key (keys: name, length, loop, tracks)");
        var clipName = c["name"] is JsonNode nn ? Text(nn, file, where + ".name") : throw new ContentException(file, where, "a clip needs a \"name\"");
        var tracks = new List<AnimationTrack>();
        if (c["tracks"] is JsonNode tn)
        {
            if (tn is not JsonArray ta) throw new ContentException(file, where + ".tracks", "expected an array");
            for (int i = 0; i < ta.Count; i++) tracks.Add(ReadTrack(ta[i], file, $"{where}.tracks[{i}]"));
        }
        // The latest key time over all tracks: tracks ending at 0.5 and 1.0 give 1.0.
        // DefaultIfEmpty makes a clip without keys 0 long, where Max alone would throw on an empty
        // sequence.
        float last = tracks.SelectMany(t => t.keys).Select(k => k.time).DefaultIfEmpty(0f).Max();
        // A given length wins even when it is shorter than the last key's time.
        float length = c["length"] is JsonNode ln ? Number(ln, file, where + ".length") : last;
        if (length < 0) throw new ContentException(file, where + ".length", "must not be negative");
        bool loop = false;
        if (c["loop"] is JsonNode lp)
        {
            if (lp.GetValueKind() is not (JsonValueKind.True or JsonValueKind.False)) throw new ContentException(file, where + ".loop", "expected true or false");
            loop = lp.GetValue<bool>();
        }
        return new AnimationClip(clipName, length, loop, tracks.ToArray());
    }

    private static AnimationTrack ReadTrack(JsonNode? n, string file, string where)
    {
        if (n is not JsonObject t) throw new ContentException(file, where, "expected an object");
        foreach (var (key, _) in t)
            if (key is not ("path" or "property" or "keys")) throw new ContentException(file, $"{where}.{key}", "unknown key (keys: path, property, keys)");
        var path = t["path"] is JsonNode pn ? Text(pn, file, where + ".path") : "";
        var property = t["property"] is JsonNode prn ? Text(prn, file, where + ".property") : throw new ContentException(file, where, "a track needs a \"property\"");
        if (t["keys"] is not JsonArray ka) throw new ContentException(file, where + ".keys", "expected an array of [time, value] pairs");
        var keys = new Keyframe[ka.Count];
        for (int i = 0; i < ka.Count; i++)
        {
            var at = $"{where}.keys[{i}]";
            if (ka[i] is not JsonArray pair || pair.Count != 2) throw new ContentException(file, at, "expected [time, value]");
            keys[i] = new Keyframe(Number(pair[0], file, at), Number(pair[1], file, at));
            if (keys[i].time < 0) throw new ContentException(file, at, "time must not be negative");
            // Only a step backwards fails: times 0, 0.5, 0.5 pass, while 0, 0.5, 0.4 is reported
            // at keys[2].
            if (i > 0 && keys[i].time < keys[i - 1].time) throw new ContentException(file, at, "keys must be in time order");
        }
        return new AnimationTrack(path, property, keys);
    }

    /// <summary>
    /// The kind is tested first because GetValue on another kind would throw an exception that
    /// lacks the file and place.
    /// </summary>
    private static string Text(JsonNode n, string file, string where) =>
        n.GetValueKind() == JsonValueKind.String ? n.GetValue<string>() : throw new ContentException(file, where, "expected a text");

    /// <summary>
    /// Takes a nullable node because a JSON null inside a [time, value] pair arrives as a null
    /// reference; it is reported like any other non-number.
    /// </summary>
    private static float Number(JsonNode? n, string file, string where) =>
        n?.GetValueKind() == JsonValueKind.Number ? n.GetValue<float>() : throw new ContentException(file, where, "expected a number");
}
