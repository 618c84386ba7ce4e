/*
 * Turns the JSON of an animation controller into clips, tracks and events, and keeps the clips
 * with the name of the starting state. Parse handles the top level and gives each clip to a
 * Reader, which works downwards from clip to tracks and events, and from track to number or sprite
 * keys. The first fault stops the reading with a ContentException, so a caller gets a complete
 * controller or none. Each step down lengthens the place text, such as
 * "clips[0].tracks[1].keys[2]", which the exception carries. When a bundle loads the asset, its
 * FindSprite is the sprite lookup.
 */
using System.Text.Json;
using System.Text.Json.Nodes;

namespace ZoHost.Engine;

/// <summary>
/// An animation controller: named clips (its states) in their stored order, and the state an
/// animator starts in. Authored as JSON ("*.anim.json" in a bundle folder):
/// <code>
/// { "defaultState": "idle",
///   "clips": [ { "name": "idle", "length": 1.0, "loop": true,
///                "tracks": [ { "path": "Body", "property": "localPosition.y",
///                              "keys": [[0, 0], [0.5, 10], [1, 0]], "interpolation": "smooth" },
///                            { "property": "sprite", "keys": [[0, "idle_0"], [0.5, "idle_1"]] } ],
///                "events": [ { "time": 0.5, "function": "OnStep", "parameter": "left" } ] } ] }
/// </code>
/// "length" defaults to the time of the last key (or event); "loop" to false; "path" to the
/// object itself; "defaultState" to the first clip. Number keys are [time, value] or
/// [time, value, inTangent, outTangent]; "interpolation" ("linear", the default, "smooth" or
/// "constant") gives the tangents of the two-number keys. Sprite keys are [time, "image"] (an
/// image of the same bundle) or [time, {"bundle": ..., "asset": ...}]; "active" keys hold 1 or 0.
/// </summary>
public sealed class RuntimeAnimatorController : EngineObject
{
    /// <summary>
    /// Does not check that defaultState names one of the clips; Parse does that before it calls
    /// here.
    /// </summary>
    public RuntimeAnimatorController(string name, AnimationClip[] clips, string? defaultState = null)
    {
        this.name = name;
        // The caller's array is kept, not copied, so a later change to its elements shows in this
        // controller.
        animationClips = clips;
        this.defaultState = defaultState ?? (clips.Length > 0 ? clips[0].name : "");
    }

    /// <summary>The clips in their stored order.</summary>
    public AnimationClip[] animationClips { get; }

    /// <summary>
    /// Name of the starting state; empty when the controller has no clips and none was given.
    /// </summary>
    public string defaultState { get; }

    /// <summary>The first clip of that name, or null.</summary>
    public AnimationClip? FindClip(string clipName) => Array.Find(animationClips, c => c.name == clipName);

    /// <summary>
    /// Reads the JSON form; a fault throws a <see cref="ContentException"/> naming <paramref name="file"/>
    /// and the place. Sprite keys name images of <paramref name="bundleName"/> unless they name a
    /// bundle; <paramref name="sprites"/> finds them (null when it finds none), and without it the
    /// sprites are left out (the content builder checks them once every bundle is known).
    /// </summary>
    public static RuntimeAnimatorController Parse(string name, byte[] json, string file, string bundleName = "",
        Func<AssetReference, Sprite?>? sprites = null)
    {
        // The reader carries the file name, home bundle and sprite lookup, so the nested methods
        // need to pass only a node and its place.
        var reader = new Reader(file, bundleName, sprites);
        JsonNode? root;
        try { root = JsonNode.Parse(json, documentOptions: new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true }); }
        catch (JsonException e) { throw new ContentException(file, "", $"invalid JSON: {e.Message}"); }
        // The JSON text "null" parses to a null node, so it is refused here as well.
        if (root is not JsonObject o) throw new ContentException(file, "", "expected a JSON object");
        // Unknown keys are errors at each level, so a misspelt optional key is reported instead of
        // silently falling back to its default.
        foreach (var (key, _) in o)
            if (key is not ("clips" or "defaultState")) throw new ContentException(file, key, "unknown key (keys: clips, defaultState)");
        // A missing "clips" fails like one of the wrong type, but an empty array is accepted and
        // gives a controller without clips.
        if (o["clips"] is not JsonArray list) throw new ContentException(file, "clips", "expected an array of clips");

        var clips = new AnimationClip[list.Count];
        for (int i = 0; i < list.Count; i++) clips[i] = reader.ReadClip(list[i], $"clips[{i}]");
        string? start = null;
        // Read after the clips because the name is checked against them. A JSON null comes back as
        // a C# null, so it counts as absent and the constructor picks the first clip.
        if (o["defaultState"] is JsonNode ds)
        {
            start = Text(ds, file, "defaultState");
            if (Array.Find(clips, c => c.name == start) == null) throw new ContentException(file, "defaultState", $"no clip is named \"{start}\"");
        }
        return new RuntimeAnimatorController(name, clips, start);
    }

    /// <summary>
    /// Reads the levels below the root. Its methods keep no state between calls, so clips, tracks
    /// and events can be read independently.
    /// </summary>
    private sealed class Reader(string file, string bundleName, Func<AssetReference, Sprite?>? sprites)
    {
        public AnimationClip ReadClip(JsonNode? n, string where)
        {
            if (n is not JsonObject c) throw new ContentException(file, where, "expected an object");
            foreach (var (key, _) in c)
                if (key is not ("name" or "length" or "loop" or "tracks" or "events"))
                    throw new ContentException(file, $"{where}.{key}", "unknown key (keys: name, length, loop, tracks, events)");
            var clipName = c["name"] is JsonNode nn ? Text(nn, file, where + ".name") : throw new ContentException(file, where, "a clip needs a \"name\"");
            var tracks = new List<AnimationTrack>();
            if (c["tracks"] is JsonNode tn)
            {
                if (tn is not JsonArray ta) throw new ContentException(file, where + ".tracks", "expected an array");
                for (int i = 0; i < ta.Count; i++) tracks.Add(ReadTrack(ta[i], $"{where}.tracks[{i}]"));
            }
            var events = new List<AnimationEvent>();
            if (c["events"] is JsonNode en)
            {
                if (en is not JsonArray ea) throw new ContentException(file, where + ".events", "expected an array");
                for (int i = 0; i < ea.Count; i++) events.Add(ReadEvent(ea[i], $"{where}.events[{i}]"));
            }
            // The latest time among tracks and events. In the idle example the tracks end at 1 and
            // 0.5 and the event is at 0.5, giving 1; with neither tracks nor events,
            // DefaultIfEmpty supplies 0, as Max would throw on an empty sequence.
            float last = tracks.Select(t => t.lastTime).Concat(events.Select(e => e.time)).DefaultIfEmpty(0f).Max();
            // A stated length wins over the derived one and is not compared with the last key, so
            // it may be shorter or longer. Zero is allowed.
            float length = c["length"] is JsonNode ln ? Number(ln, file, where + ".length") : last;
            if (length < 0) throw new ContentException(file, where + ".length", "must not be negative");
            bool loop = false;
            if (c["loop"] is JsonNode lp)
            {
                // The kind is tested first because GetValue on another kind would throw an
                // exception that names neither file nor place.
                if (lp.GetValueKind() is not (JsonValueKind.True or JsonValueKind.False)) throw new ContentException(file, where + ".loop", "expected true or false");
                loop = lp.GetValue<bool>();
            }
            // Events may be written in any order, unlike keys. OrderBy is stable, so events at the
            // same time keep their order in the file.
            return new AnimationClip(clipName, length, loop, tracks.ToArray(), events.OrderBy(e => e.time).ToArray());
        }

        private AnimationTrack ReadTrack(JsonNode? n, string where)
        {
            if (n is not JsonObject t) throw new ContentException(file, where, "expected an object");
            foreach (var (key, _) in t)
                if (key is not ("path" or "property" or "keys" or "interpolation"))
                    throw new ContentException(file, $"{where}.{key}", "unknown key (keys: path, property, keys, interpolation)");
            var path = t["path"] is JsonNode pn ? Text(pn, file, where + ".path") : "";
            var propertyName = t["property"] is JsonNode prn ? Text(prn, file, where + ".property") : throw new ContentException(file, where, "a track needs a \"property\"");
            if (t["keys"] is not JsonArray ka) throw new ContentException(file, where + ".keys", "expected an array of keys, such as [[0, 1], [0.5, 2]]");
            // times and pairs run in parallel by key index. Times are checked here for both sorts
            // of track; the values wait in pairs until the property tells how to read them.
            var times = new float[ka.Count];
            var pairs = new JsonArray[ka.Count];
            for (int i = 0; i < ka.Count; i++)
            {
                var at = $"{where}.keys[{i}]";
                if (ka[i] is not JsonArray pair || pair.Count < 2) throw new ContentException(file, at, "expected [time, value]");
                times[i] = Number(pair[0], file, at);
                pairs[i] = pair;
                if (times[i] < 0) throw new ContentException(file, at, "time must not be negative");
                // Equal times pass, which lets a value jump: [0.5, 1] followed by [0.5, 4]. Slope
                // allows for this.
                if (i > 0 && times[i] < times[i - 1]) throw new ContentException(file, at, "keys must be in time order");
            }
            if (!AnimatedProperties.TryParse(propertyName, out var property))
                throw new ContentException(file, where + ".property", $"\"{propertyName}\" cannot be animated (properties: {AnimatedProperties.AllNames})");
            // Sprite tracks leave here because their values are references, with no tangents to
            // work out.
            if (property == AnimatedProperty.Sprite) return ReadSprites(path, times, pairs, where);

            var interpolation = t["interpolation"] is JsonNode inn ? Text(inn, file, where + ".interpolation") : "linear";
            if (interpolation is not ("linear" or "smooth" or "constant"))
                throw new ContentException(file, where + ".interpolation", $"\"{interpolation}\" is not one of linear, smooth, constant");
            var keys = new CurveKey[pairs.Length];
            for (int i = 0; i < pairs.Length; i++)
            {
                var at = $"{where}.keys[{i}]";
                // Three elements are refused: a key gives both tangents or neither.
                if (pairs[i].Count is not (2 or 4)) throw new ContentException(file, at, "expected [time, value] or [time, value, inTangent, outTangent]");
                float v = Number(pairs[i][1], file, at);
                // Two-number keys start with both tangents at 0. "smooth" and "constant" leave
                // them so; "linear" replaces them below.
                keys[i] = pairs[i].Count == 4
                    ? new CurveKey(times[i], v, Number(pairs[i][2], file, at), Number(pairs[i][3], file, at))
                    : new CurveKey(times[i], v);
            }
            if (interpolation == "linear") keys = WithLinearTangents(keys, pairs);
            // Some properties are stepped by nature, whatever interpolation the track asks for.
            bool step = interpolation == "constant" || AnimatedProperties.IsStep(property);
            return new AnimationTrack(path, propertyName, property, keys, step);
        }

        // Two-number keys get the slopes of the segments beside them, so the curve runs straight from key to key.
        private static CurveKey[] WithLinearTangents(CurveKey[] keys, JsonArray[] pairs)
        {
            // Works on a copy, and keys with four numbers keep the tangents they were given.
            var result = (CurveKey[])keys.Clone();
            for (int i = 0; i < keys.Length; i++)
            {
                if (pairs[i].Count == 4) continue;
                // An end key borrows the slope of its only segment, and a lone key gets 0. For [0,
                // 0], [0.5, 10], [1, 0] the segment slopes are 20 and -20, so the tangents are
                // 20/20, 20/-20 and -20/-20.
                float before = i > 0 ? Slope(keys[i - 1], keys[i]) : i + 1 < keys.Length ? Slope(keys[i], keys[i + 1]) : 0;
                float after = i + 1 < keys.Length ? Slope(keys[i], keys[i + 1]) : before;
                result[i] = keys[i] with { inTangent = before, outTangent = after };
            }
            return result;
        }

        /// <summary>
        /// Keys at the same time have slope 0, which avoids a division by zero.
        /// </summary>
        private static float Slope(CurveKey a, CurveKey b) => b.time > a.time ? (b.value - a.value) / (b.time - a.time) : 0;

        /// <summary>
        /// Builds two arrays with the same index: the reference of each key and the sprite found
        /// for it.
        /// </summary>
        private AnimationTrack ReadSprites(string path, float[] times, JsonArray[] pairs, string where)
        {
            var assets = new AssetReference[pairs.Length];
            var found = new Sprite?[pairs.Length];
            for (int i = 0; i < pairs.Length; i++)
            {
                var at = $"{where}.keys[{i}]";
                var v = pairs[i].Count == 2 ? pairs[i][1] : throw new ContentException(file, at, "expected [time, \"image\"]");
                // A plain text means an image of the home bundle. An object needs a text "asset";
                // its "bundle" falls back to the home bundle when absent or not a text.
                assets[i] = v switch
                {
                    JsonValue s when s.GetValueKind() == JsonValueKind.String => new AssetReference(bundleName, s.GetValue<string>()),
                    JsonObject o when o["asset"]?.GetValueKind() == JsonValueKind.String =>
                        new AssetReference(o["bundle"]?.GetValueKind() == JsonValueKind.String ? o["bundle"]!.GetValue<string>() : bundleName, o["asset"]!.GetValue<string>()),
                    _ => throw new ContentException(file, at, "a sprite key's value is an image name or {\"bundle\": ..., \"asset\": ...}"),
                };
                // Without a lookup the references are still checked for form and kept, while the
                // sprites stay null.
                if (sprites == null) continue;
                // ResolveFromLoaded throws InvalidOperationException for a bundle that is not
                // loaded; rethrowing adds the file and key.
                try { found[i] = sprites(assets[i]); }
                catch (InvalidOperationException e) { throw new ContentException(file, at, e.Message); }
                if (found[i] == null) throw new ContentException(file, at, $"there is no image \"{assets[i].asset}\" in bundle \"{assets[i].bundle}\"");
            }
            return new AnimationTrack(path, times, assets, found);
        }

        private AnimationEvent ReadEvent(JsonNode? n, string where)
        {
            if (n is not JsonObject e) throw new ContentException(file, where, "expected an object");
            foreach (var (key, _) in e)
                if (key is not ("time" or "function" or "parameter"))
                    throw new ContentException(file, $"{where}.{key}", "unknown key (keys: time, function, parameter)");
            float time = e["time"] is JsonNode tn ? Number(tn, file, where + ".time") : throw new ContentException(file, where, "an event needs a \"time\"");
            if (time < 0) throw new ContentException(file, where + ".time", "must not be negative");
            var function = e["function"] is JsonNode fn ? Text(fn, file, where + ".function") : throw new ContentException(file, where, "an event needs a \"function\"");
            if (function.Length == 0) throw new ContentException(file, where + ".function", "must not be empty");
            // The kind of the JSON value picks the argument: a text is passed as the third one, a
            // number as floatParameter. An absent or null parameter passes neither; true, false,
            // arrays and objects are refused.
            return e["parameter"] switch
            {
                null => new AnimationEvent(time, function),
                JsonValue p when p.GetValueKind() == JsonValueKind.String => new AnimationEvent(time, function, p.GetValue<string>()),
                JsonValue p when p.GetValueKind() == JsonValueKind.Number => new AnimationEvent(time, function, floatParameter: p.GetValue<float>()),
                _ => throw new ContentException(file, where + ".parameter", "expected a text or a number"),
            };
        }
    }

    private static string Text(JsonNode n, string file, string where) =>
        n.GetValueKind() == JsonValueKind.String ? n.GetValue<string>() : throw new ContentException(file, where, "expected a text");

    /// <summary>
    /// Takes null, unlike Text, because key elements are passed in unchecked: [0, null] ends in
    /// "expected a number".
    /// </summary>
    private static float Number(JsonNode? n, string file, string where) =>
        n?.GetValueKind() == JsonValueKind.Number ? n.GetValue<float>() : throw new ContentException(file, where, "expected a number");
}
