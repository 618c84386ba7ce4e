/*
 * Turns hand-written JSON into trees of GameObjects and writes such trees back out as JSON.
 * Reading takes two passes: the Reader first builds each object with its transform and components
 * and queues the components' JSON, then fills the component fields once the roots are complete, so
 * a reference may point at an object further down the file. The trees are built outside any scene;
 * Read, or the scene loader, has the world adopt them afterwards. Reader and Writer hand single
 * values to AuthoredType and pass themselves along, so nested values can come back to them.
 */
using System.Numerics;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace ZoHost.Engine;

/// <summary>
/// Object files: scenes and object templates written by hand as JSON.
/// <code>
/// { "objects": [ { "name": "Panel", "active": true, "layer": 5, "rect": true,
///     "position": [0,0,0], "rotation": [0,0,0], "scale": [1,1,1],
///     "rectTransform": { "anchorMin": [0,0], "anchorMax": [1,1], "pivot": [0.5,0.5],
///                        "sizeDelta": [0,0], "anchoredPosition": [0,0] },
///     "dontDestroyOnLoad": false,
///     "components": [ { "type": "Image", "enabled": true, "fillAmount": 0.5 } ],
///     "children": [ ... ] } ] }
/// </code>
/// A template file may hold one object instead of "objects". Field values: numbers, strings,
/// booleans, enums by name, vectors as arrays, colours as "#RRGGBBAA" or [r,g,b,a], rects as
/// [x,y,w,h], lists as arrays, nested data as objects, references inside the file as
/// {"ref": "Root/Child"} (with "component": "Type" for a component), and assets as
/// {"bundle": "name", "asset": "name"}, resolved by the reader's asset resolver.
/// </summary>
public static class ObjectFile
{
    /// <summary>Resolves an asset reference to an asset of the wanted type, or throws with the reason.</summary>
    public delegate object? AssetResolver(AssetReference reference, Type wanted);

    /// <summary>
    /// Adoption needs both inScene and a current world; without a world the roots come back as
    /// plain templates and no error is raised. The scene loader passes false and adopts the roots
    /// itself, after destroying the old ones.
    /// </summary>
    public static List<GameObject> Read(string path, bool inScene, AssetResolver? assets = null)
    {
        string text;
        try { text = File.ReadAllText(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new ContentException(path, "", $"cannot be read: {e.Message}");
        }
        var roots = Parse(text, path, assets);
        if (inScene && World.Current != null)
            foreach (var r in roots) World.Current.Adopt(r);
        return roots;
    }

    /// <summary>Builds the objects of a file as templates (outside any scene).</summary>
    public static List<GameObject> Parse(string json, string fileName, AssetResolver? assets = null)
    {
        JsonNode? root;
        try { root = JsonNode.Parse(json, documentOptions: new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true }); }
        catch (JsonException e) { throw new ContentException(fileName, "", $"invalid JSON: {e.Message}"); }
        // The text null parses to a null node, so it stops here just as an array does.
        if (root is not JsonObject obj) throw new ContentException(fileName, "", "expected a JSON object");

        var reader = new Reader(fileName, assets);
        var list = new List<GameObject>();
        // When both are present, "objects" wins over "name", and an empty array gives an empty
        // list. An "objects" that is not an array falls through to the single-object test, where
        // ReadObject refuses it as an unknown key.
        if (obj["objects"] is JsonArray arr)
        {
            for (int i = 0; i < arr.Count; i++)
            {
                if (arr[i] is not JsonObject o) throw new ContentException(fileName, $"objects[{i}]", "expected an object");
                list.Add(reader.ReadObject(o, null, ""));
            }
        }
        else if (obj.ContainsKey("name"))
        {
            list.Add(reader.ReadObject(obj, null, ""));
        }
        else throw new ContentException(fileName, "", "expected \"objects\": [...] or a single object with a \"name\"");
        // Must follow the loop: a reference in objects[0] to a root in objects[1] can only be
        // found once the list is full.
        reader.ResolveFields(list);
        return list;
    }

    /// <summary>Builds template trees from a file; authored values go through <see cref="AuthoredType"/>.</summary>
    internal sealed class Reader
    {
        private readonly string _file;
        private readonly AssetResolver? _assets;
        /// <summary>
        /// Components whose fields still wait for ResolveFields, a parent's before its children's;
        /// path reads like "Root/Panel: Image" and opens the error texts.
        /// </summary>
        private readonly List<(Component c, JsonObject data, string path)> _pending = new();
        private List<GameObject> _roots = new();

        public Reader(string file, AssetResolver? assets)
        {
            _file = file;
            _assets = assets;
        }

        private ContentException Error(string where, string problem) => new(_file, where, problem);

        public GameObject ReadObject(JsonObject o, Transform? parent, string parentPath)
        {
            // The kind is tested first because GetValue throws when asked for a string on a
            // number. A name of the wrong kind thus counts as missing and is reported with "?" in
            // the path, such as "Root/?".
            var name = o["name"]?.GetValueKind() == JsonValueKind.String ? o["name"]!.GetValue<string>() : null;
            var here = parentPath.Length == 0 ? name ?? "?" : parentPath + "/" + (name ?? "?");
            if (name == null) throw Error(here, "object has no \"name\" text");
            foreach (var (key, _) in o)
                if (!KnownKeys.Contains(key)) throw Error(here, $"unknown key \"{key}\"");

            // The && binds tighter than the ||, so a "rectTransform" key makes a layout rectangle
            // even beside "rect": false. The cast to RectTransform below depends on that.
            bool rect = o["rect"] is JsonValue rv && rv.GetValue<bool>() || o.ContainsKey("rectTransform");
            var go = new GameObject(name, World.Current, inScene: false, rect);
            if (parent != null) go.transform.SetParentSilently(parent);
            go.SetActiveSilently(Get(o, "active", here, true));
            go.layer = Get(o, "layer", here, 0);
            if (o["tag"] != null) go.tag = Get(o, "tag", here, "Untagged");
            if (Get(o, "dontDestroyOnLoad", here, false)) go.dontDestroyOnLoad = true;
            var t = go.transform;
            if (o["position"] is JsonNode p) t.localPosition = (Vector3)ReadValue(p, typeof(Vector3), here + ": position");
            if (o["rotation"] is JsonNode r) t.localRotation = (Quaternion)ReadValue(r, typeof(Quaternion), here + ": rotation");
            if (o["scale"] is JsonNode s) t.localScale = (Vector3)ReadValue(s, typeof(Vector3), here + ": scale");
            if (o["rectTransform"] is JsonObject rt) ReadRect((RectTransform)t, rt, here);

            foreach (var (i, c) in Items(o, "components", here))
            {
                var typeName = c["type"]?.GetValueKind() == JsonValueKind.String ? c["type"]!.GetValue<string>() : null;
                if (typeName == null) throw Error(here, $"components[{i}] has no \"type\"");
                var type = ComponentRegistry.Find(typeName) ?? throw Error(here, $"unknown component \"{typeName}\"");
                if (typeof(Transform).IsAssignableFrom(type)) throw Error(here, $"{typeName} is set with \"rect\"/\"rectTransform\", not as a component");
                var comp = go.Attach((Component)Activator.CreateInstance(type)!);
                // Read now, not with the fields; ResolveFields skips this key.
                comp.enabled = Get(c, "enabled", here + ": " + typeName, true);
                _pending.Add((comp, c, here + ": " + typeName));
            }
            foreach (var (_, child) in Items(o, "children", here)) ReadObject(child, go.transform, here);
            return go;
        }

        /// <summary>The objects of the array under <paramref name="key"/>, if there is one.</summary>
        private IEnumerable<(int index, JsonObject item)> Items(JsonObject o, string key, string here)
        {
            // A missing or null array counts as empty. Being an iterator, the method throws only
            // when enumeration reaches the bad entry, so earlier entries have been handled by
            // then.
            if (o[key] is not JsonNode node) yield break;
            if (node is not JsonArray arr) throw Error(here, $"\"{key}\" must be an array");
            for (int i = 0; i < arr.Count; i++)
                yield return (i, arr[i] as JsonObject ?? throw Error(here, $"{key}[{i}] is not an object"));
        }

        private void ReadRect(RectTransform t, JsonObject o, string here)
        {
            foreach (var (key, v) in o)
            {
                // For an unknown key Array.Find returns a default tuple, whose set is null; the
                // next test relies on that.
                var (_, _, set) = Array.Find(RectKeys, k => k.key == key);
                if (set == null) throw Error(here, $"unknown layout rectangle key \"{key}\"");
                set(t, (Vector2)ReadValue(v!, typeof(Vector2), here + ": rectTransform." + key));
            }
        }

        private T Get<T>(JsonObject o, string key, string where, T fallback)
        {
            // A missing key and an explicit null look the same here, so "layer": null gives 0 just
            // as leaving it out does.
            var n = o[key];
            if (n == null) return fallback;
            return (T)ReadValue(n, typeof(T), where + ": " + key);
        }

        public void ResolveFields(List<GameObject> roots)
        {
            // Has to be set before the first value is read, because Reference looks up its target
            // here.
            _roots = roots;
            foreach (var (comp, data, path) in _pending)
            {
                var fields = ComponentRegistry.SerializedFields(comp.GetType());
                foreach (var (key, value) in data)
                {
                    if (key is "type" or "enabled") continue;
                    // Compared by authored name and in exact case, so a field _color marked with
                    // the name "color" answers to "color".
                    var f = Array.Find(fields, x => ComponentRegistry.AuthoredName(x) == key)
                            ?? throw Error(path, $"unknown field \"{key}\" (fields: {string.Join(", ", fields.Select(ComponentRegistry.AuthoredName))})");
                    f.SetValue(comp, ReadValue(value, f.FieldType, path + "." + key));
                }
            }
        }

        private object ReadValue(JsonNode? n, Type type, string where)
        {
            // The listed kinds of conversion failure are given the file and field. A
            // ContentException passes unchanged, since it already names its place; other exception
            // types are not caught.
            try
            {
                return Convert(n, type, where);
            }
            catch (ContentException) { throw; }
            catch (Exception e) when (e is InvalidOperationException or FormatException or OverflowException or JsonException or ArgumentException)
            {
                throw FieldError(where, e.Message);
            }
        }

        /// <summary>An error in the field named after the last ": " of <paramref name="where"/>.</summary>
        public ContentException FieldError(string where, string problem)
        {
            // The last ": " is used because an object name may contain one too. For "Root/Panel:
            // Image.fillAmount" the index is 10, which gives the place "Root/Panel" and a problem
            // starting with "field Image.fillAmount".
            var at = where.LastIndexOf(": ", StringComparison.Ordinal);
            return at < 0 ? Error(where, problem) : Error(where[..at], $"field {where[(at + 2)..]}: {problem}");
        }

        /// <summary>A value of the declared <paramref name="type"/>; nested values come back through here.</summary>
        public object Convert(JsonNode? n, Type type, string where)
        {
            if (n != null) return AuthoredType.For(type).Read(this, n, type, where);
            // Null clears a field of a reference type. For a value type it is an error, as
            // SetValue would otherwise store the type's zero value unnoticed.
            if (!type.IsValueType) return null!;
            throw FieldError(where, $"null is not a {type.Name}");
        }

        public object Reference(JsonNode n, Type type, string where)
        {
            var o = n as JsonObject ?? throw FieldError(where, "expected {\"ref\": \"Root/Child\"}");
            var path = o["ref"]?.GetValue<string>() ?? throw FieldError(where, "a reference needs \"ref\"");
            var go = FindPath(path) ?? throw FieldError(where, $"no object at \"{path}\" in this file");
            if (type == typeof(GameObject)) return go;
            var compName = o["component"]?.GetValue<string>();
            Component? comp;
            if (compName != null)
            {
                var ct = ComponentRegistry.Find(compName) ?? throw FieldError(where, $"unknown component \"{compName}\"");
                comp = go.GetComponent(ct);
            }
            else comp = go.GetComponent(type);
            // The named component may exist and still not fit the field, so its type is checked as
            // well before it is returned.
            if (comp == null || !type.IsInstanceOfType(comp))
                throw FieldError(where, $"\"{path}\" has no {compName ?? type.Name}");
            return comp;
        }

        private GameObject? FindPath(string path)
        {
            // Splits at the first slash only: "Root/A/B" gives "Root" and "A/B", and
            // Transform.Find walks the rest. Among roots of the same name the first in the file is
            // taken.
            var parts = path.Split('/', 2);
            var root = _roots.FirstOrDefault(r => r.name == parts[0]);
            if (root == null) return null;
            if (parts.Length == 1) return root;
            return root.transform.Find(parts[1])?.gameObject;
        }

        public object Asset(AssetReference r, Type type, string where)
        {
            if (_assets == null) throw FieldError(where, $"asset {r.bundle}/{r.asset} cannot be resolved here (no bundle loader)");
            try
            {
                // Null from the resolver means not found; Resources.ResolveForScene, for one,
                // returns it for a bundle other than "Resources". The error thrown here passes the
                // first catch, so it is not wrapped again.
                return _assets(r, type) ?? throw FieldError(where, $"bundle \"{r.bundle}\" has no {type.Name} \"{r.asset}\"");
            }
            catch (ContentException) { throw; }
            catch (Exception e) { throw FieldError(where, e.Message); }
        }
    }

    /// <summary>
    /// Keys are matched in exact case, so "Name" is refused. A key newly read in ReadObject must be
    /// added here too, or files using it fail.
    /// </summary>
    private static readonly HashSet<string> KnownKeys = new(StringComparer.Ordinal)
    {
        "name", "active", "layer", "tag", "rect", "position", "rotation", "scale", "rectTransform",
        "dontDestroyOnLoad", "components", "children",
    };

    /// <summary>The layout rectangle's authored keys, in the order they are written.</summary>
    private static readonly (string key, Func<RectTransform, Vector2> get, Action<RectTransform, Vector2> set)[] RectKeys =
    {
        ("anchorMin", t => t.anchorMin, (t, v) => t.anchorMin = v),
        ("anchorMax", t => t.anchorMax, (t, v) => t.anchorMax = v),
        ("pivot", t => t.pivot, (t, v) => t.pivot = v),
        ("sizeDelta", t => t.sizeDelta, (t, v) => t.sizeDelta = v),
        ("anchoredPosition", t => t.anchoredPosition, (t, v) => t.anchoredPosition = v),
    };

    // ---- writing ----------------------------------------------------------------------

    /// <summary>Writes objects back in the same form (used for round trips and tools).</summary>
    public static string Write(IEnumerable<GameObject> roots, Func<EngineObject, AssetReference?>? assetName = null)
    {
        var writer = new Writer(assetName);
        var arr = new JsonArray();
        foreach (var r in roots) arr.Add(writer.Object(r));
        return new JsonObject { ["objects"] = arr }.ToJsonString(new JsonSerializerOptions { WriteIndented = true });
    }

    /// <summary>Writes object trees; authored values go through <see cref="AuthoredType"/>.</summary>
    internal sealed class Writer
    {
        private readonly Func<EngineObject, AssetReference?>? _assetName;

        public Writer(Func<EngineObject, AssetReference?>? assetName) => _assetName = assetName;

        /// <summary>
        /// Leaves out object values equal to the defaults ReadObject falls back on: layer 0 is not
        /// written, and reading the file gives 0 again.
        /// </summary>
        public JsonObject Object(GameObject go)
        {
            var o = new JsonObject { ["name"] = go.name };
            if (!go.activeSelf) o["active"] = false;
            if (go.layer != 0) o["layer"] = go.layer;
            if (go.tag != "Untagged") o["tag"] = go.tag;
            if (go.dontDestroyOnLoad) o["dontDestroyOnLoad"] = true;
            var t = go.transform;
            // The "rectTransform" key alone makes ReadObject build a layout rectangle, so "rect"
            // is not written. A rectangle's local position is left out, and its RectKeys values
            // are written even when they are defaults.
            if (t is RectTransform rt)
            {
                var rect = new JsonObject();
                foreach (var (key, get, _) in RectKeys) rect[key] = Value(get(rt));
                o["rectTransform"] = rect;
            }
            else if (t.localPosition != Vector3.Zero) o["position"] = Value(t.localPosition);
            if (t.localRotation != Quaternion.Identity) o["rotation"] = Value(t.localRotation);
            if (t.localScale != Vector3.One) o["scale"] = Value(t.localScale);
            var comps = new JsonArray();
            foreach (var c in go.components)
            {
                // The transform is already covered above, and a destroyed component can still
                // stand in the list.
                if (c is Transform || c.destroyed) continue;
                var co = new JsonObject { ["type"] = ComponentRegistry.NameOf(c.GetType()) };
                if (!c.enabled) co["enabled"] = false;
                // Unlike the object's own keys, fields are written whatever their value; a null
                // becomes JSON null, which Convert accepts for reference types.
                foreach (var f in ComponentRegistry.SerializedFields(c.GetType())) co[ComponentRegistry.AuthoredName(f)] = Value(f.GetValue(c));
                comps.Add(co);
            }
            if (comps.Count > 0) o["components"] = comps;
            if (t.childCount > 0)
            {
                var children = new JsonArray();
                foreach (var ch in t.children) children.Add(Object(ch.gameObject));
                o["children"] = children;
            }
            return o;
        }

        /// <summary>
        /// The runtime type of the value picks the AuthoredType, whereas reading goes by the
        /// declared type of the field.
        /// </summary>
        public JsonNode? Value(object? v) => v == null ? null : AuthoredType.For(v.GetType()).Write(this, v);

        /// <summary>
        /// Throws both when no assetName was given and when it returns null, so an asset without a
        /// name stops the writing instead of being dropped.
        /// </summary>
        public AssetReference AssetName(EngineObject asset) =>
            _assetName?.Invoke(asset) ?? throw new InvalidOperationException($"asset {asset} has no bundle name to write");
    }
}
