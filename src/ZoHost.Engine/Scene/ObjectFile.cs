using System.Collections;
using System.Globalization;
using System.Numerics;
using System.Reflection;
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
        if (root is not JsonObject obj) throw new ContentException(fileName, "", "expected a JSON object");

        var reader = new Reader(fileName, assets);
        var list = new List<GameObject>();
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
        reader.ResolveFields(list);
        return list;
    }

    private sealed class Reader
    {
        private readonly string _file;
        private readonly AssetResolver? _assets;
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
            var name = o["name"]?.GetValueKind() == JsonValueKind.String ? o["name"]!.GetValue<string>() : null;
            var here = parentPath.Length == 0 ? name ?? "?" : parentPath + "/" + (name ?? "?");
            if (name == null) throw Error(here, "object has no \"name\" text");
            foreach (var (key, _) in o)
                if (!KnownKeys.Contains(key)) throw Error(here, $"unknown key \"{key}\"");

            bool rect = o["rect"] is JsonValue rv && rv.GetValue<bool>() || o.ContainsKey("rectTransform");
            var go = new GameObject(name, World.Current, inScene: false, rect);
            if (parent != null)
            {
                go.transform._parent = parent;
                parent.children.Add(go.transform);
            }
            go.SetActiveSilently(Get(o, "active", here, true));
            go.layer = Get(o, "layer", here, 0);
            if (o["tag"] != null) go.tag = Get(o, "tag", here, "Untagged");
            if (Get(o, "dontDestroyOnLoad", here, false)) go.dontDestroyOnLoad = true;
            var t = go.transform;
            if (o["position"] is JsonNode p) t.localPosition = (Vector3)ReadValue(p, typeof(Vector3), here + ": position");
            if (o["rotation"] is JsonNode r) t.localRotation = (Quaternion)ReadValue(r, typeof(Quaternion), here + ": rotation");
            if (o["scale"] is JsonNode s) t.localScale = (Vector3)ReadValue(s, typeof(Vector3), here + ": scale");
            if (o["rectTransform"] is JsonObject rt) ReadRect((RectTransform)t, rt, here);

            if (o["components"] is JsonNode compsNode)
            {
                if (compsNode is not JsonArray comps) throw Error(here, "\"components\" must be an array");
                for (int i = 0; i < comps.Count; i++)
                {
                    if (comps[i] is not JsonObject c) throw Error(here, $"components[{i}] is not an object");
                    var typeName = c["type"]?.GetValueKind() == JsonValueKind.String ? c["type"]!.GetValue<string>() : null;
                    if (typeName == null) throw Error(here, $"components[{i}] has no \"type\"");
                    var type = ComponentRegistry.Find(typeName) ?? throw Error(here, $"unknown component \"{typeName}\"");
                    if (typeof(Transform).IsAssignableFrom(type)) throw Error(here, $"{typeName} is set with \"rect\"/\"rectTransform\", not as a component");
                    var comp = (Component)Activator.CreateInstance(type)!;
                    comp.gameObject = go;
                    comp.hooks = HookTable.For(type);
                    comp.enabled = Get(c, "enabled", here + ": " + typeName, true);
                    go.components.Add(comp);
                    _pending.Add((comp, c, here + ": " + typeName));
                }
            }
            if (o["children"] is JsonNode childrenNode)
            {
                if (childrenNode is not JsonArray children) throw Error(here, "\"children\" must be an array");
                for (int i = 0; i < children.Count; i++)
                {
                    if (children[i] is not JsonObject co) throw Error(here, $"children[{i}] is not an object");
                    ReadObject(co, go.transform, here);
                }
            }
            return go;
        }

        private void ReadRect(RectTransform t, JsonObject o, string here)
        {
            foreach (var (key, v) in o)
            {
                var where = here + ": rectTransform." + key;
                switch (key)
                {
                    case "anchorMin": t.anchorMin = (Vector2)ReadValue(v!, typeof(Vector2), where); break;
                    case "anchorMax": t.anchorMax = (Vector2)ReadValue(v!, typeof(Vector2), where); break;
                    case "pivot": t.pivot = (Vector2)ReadValue(v!, typeof(Vector2), where); break;
                    case "sizeDelta": t.sizeDelta = (Vector2)ReadValue(v!, typeof(Vector2), where); break;
                    case "anchoredPosition": t.anchoredPosition = (Vector2)ReadValue(v!, typeof(Vector2), where); break;
                    default: throw Error(here, $"unknown layout rectangle key \"{key}\"");
                }
            }
        }

        private T Get<T>(JsonObject o, string key, string where, T fallback)
        {
            var n = o[key];
            if (n == null) return fallback;
            return (T)ReadValue(n, typeof(T), where + ": " + key);
        }

        public void ResolveFields(List<GameObject> roots)
        {
            _roots = roots;
            foreach (var (comp, data, path) in _pending)
            {
                var fields = ComponentRegistry.SerializedFields(comp.GetType());
                foreach (var (key, value) in data)
                {
                    if (key is "type" or "enabled") continue;
                    var f = Array.Find(fields, x => ComponentRegistry.AuthoredName(x) == key)
                            ?? throw Error(path, $"unknown field \"{key}\" (fields: {string.Join(", ", fields.Select(ComponentRegistry.AuthoredName))})");
                    f.SetValue(comp, ReadValue(value, f.FieldType, path + "." + key));
                }
            }
        }

        private object ReadValue(JsonNode? n, Type type, string where)
        {
            try
            {
                return Convert(n, type, where);
            }
            catch (ContentException) { throw; }
            catch (Exception e) when (e is InvalidOperationException or FormatException or OverflowException or JsonException or ArgumentException)
            {
                var at = where.LastIndexOf(": ", StringComparison.Ordinal);
                throw at < 0 ? Error(where, e.Message) : Error(where[..at], $"field {where[(at + 2)..]}: {e.Message}");
            }
        }

        private ContentException FieldError(string where, string problem)
        {
            var at = where.LastIndexOf(": ", StringComparison.Ordinal);
            return at < 0 ? Error(where, problem) : Error(where[..at], $"field {where[(at + 2)..]}: {problem}");
        }

        private object Convert(JsonNode? n, Type type, string where)
        {
            if (n == null)
            {
                if (!type.IsValueType) return null!;
                throw FieldError(where, $"null is not a {type.Name}");
            }
            if (type == typeof(string)) return n.GetValue<string>();
            if (type == typeof(bool)) return n.GetValue<bool>();
            if (type == typeof(int)) return n.GetValue<int>();
            if (type == typeof(long)) return n.GetValue<long>();
            if (type == typeof(float)) return n.GetValue<float>();
            if (type == typeof(double)) return n.GetValue<double>();
            if (type == typeof(byte)) return n.GetValue<byte>();
            if (type.IsEnum)
            {
                if (n.GetValueKind() == JsonValueKind.Number) return Enum.ToObject(type, n.GetValue<int>());
                var s = n.GetValue<string>();
                if (Enum.TryParse(type, s, ignoreCase: false, out var e)) return e!;
                throw FieldError(where, $"\"{s}\" is not one of {string.Join(", ", Enum.GetNames(type))}");
            }
            if (type == typeof(Vector2)) { var a = Floats(n, 2, where); return new Vector2(a[0], a[1]); }
            if (type == typeof(Vector3)) { var a = Floats(n, 3, where); return new Vector3(a[0], a[1], a[2]); }
            if (type == typeof(Vector4)) { var a = Floats(n, 4, where); return new Vector4(a[0], a[1], a[2], a[3]); }
            if (type == typeof(Quaternion)) { var a = Floats(n, 3, where); return MathUtil.Euler(a[0], a[1], a[2]); }
            if (type == typeof(Rect)) { var a = Floats(n, 4, where); return new Rect(a[0], a[1], a[2], a[3]); }
            if (type == typeof(Color))
            {
                if (n.GetValueKind() == JsonValueKind.String)
                {
                    var s = n.GetValue<string>();
                    if (Color.TryParseHtml(s, out var c)) return c;
                    throw FieldError(where, $"\"{s}\" is not a colour (#RRGGBB or #RRGGBBAA)");
                }
                var a = Floats(n, -1, where);
                if (a.Length is not (3 or 4)) throw FieldError(where, "a colour needs 3 or 4 numbers");
                return new Color(a[0], a[1], a[2], a.Length == 4 ? a[3] : 1f);
            }
            if (type == typeof(AssetReference))
            {
                var o = n as JsonObject ?? throw FieldError(where, "expected {\"bundle\": ..., \"asset\": ...}");
                return new AssetReference(o["bundle"]?.GetValue<string>() ?? "", o["asset"]?.GetValue<string>() ?? "");
            }
            if (typeof(GameObject) == type || typeof(Component).IsAssignableFrom(type))
                return ReadReference(n, type, where);
            if (typeof(EngineObject).IsAssignableFrom(type))
                return ReadAsset(n, type, where);
            if (type.IsArray)
            {
                var arr = n as JsonArray ?? throw FieldError(where, "expected an array");
                var et = type.GetElementType()!;
                var result = Array.CreateInstance(et, arr.Count);
                for (int i = 0; i < arr.Count; i++) result.SetValue(Convert(arr[i], et, $"{where}[{i}]"), i);
                return result;
            }
            if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
            {
                var arr = n as JsonArray ?? throw FieldError(where, "expected an array");
                var et = type.GetGenericArguments()[0];
                var list = (IList)Activator.CreateInstance(type)!;
                for (int i = 0; i < arr.Count; i++) list.Add(Convert(arr[i], et, $"{where}[{i}]"));
                return list;
            }
            if (n is JsonObject data && (type.IsClass || type.IsValueType) && type.GetConstructor(Type.EmptyTypes) != null || type.IsValueType && n is JsonObject)
            {
                var target = Activator.CreateInstance(type)!;
                var fields = type.GetFields(BindingFlags.Instance | BindingFlags.Public);
                foreach (var (key, v) in (JsonObject)n)
                {
                    var f = Array.Find(fields, x => x.Name == key) ?? throw FieldError(where, $"unknown field \"{key}\" of {type.Name}");
                    f.SetValue(target, Convert(v, f.FieldType, where + "." + key));
                }
                return target;
            }
            throw FieldError(where, $"values of type {type.Name} cannot be authored");
        }

        private float[] Floats(JsonNode n, int count, string where)
        {
            var arr = n as JsonArray ?? throw FieldError(where, count > 0 ? $"expected an array of {count} numbers" : "expected an array of numbers");
            if (count > 0 && arr.Count != count) throw FieldError(where, $"expected {count} numbers, found {arr.Count}");
            return arr.Select(x => x!.GetValue<float>()).ToArray();
        }

        private object ReadReference(JsonNode n, Type type, string where)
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
            if (comp == null || !type.IsInstanceOfType(comp))
                throw FieldError(where, $"\"{path}\" has no {compName ?? type.Name}");
            return comp;
        }

        private GameObject? FindPath(string path)
        {
            var parts = path.Split('/', 2);
            var root = _roots.FirstOrDefault(r => r.name == parts[0]);
            if (root == null) return null;
            if (parts.Length == 1) return root;
            return root.transform.Find(parts[1])?.gameObject;
        }

        private object ReadAsset(JsonNode n, Type type, string where)
        {
            var r = (AssetReference)Convert(n, typeof(AssetReference), where);
            if (_assets == null) throw FieldError(where, $"asset {r.bundle}/{r.asset} cannot be resolved here (no bundle loader)");
            try
            {
                return _assets(r, type) ?? throw FieldError(where, $"bundle \"{r.bundle}\" has no {type.Name} \"{r.asset}\"");
            }
            catch (ContentException) { throw; }
            catch (Exception e) { throw FieldError(where, e.Message); }
        }
    }

    private static readonly HashSet<string> KnownKeys = new(StringComparer.Ordinal)
    {
        "name", "active", "layer", "tag", "rect", "position", "rotation", "scale", "rectTransform",
        "dontDestroyOnLoad", "components", "children",
    };

    // ---- writing ----------------------------------------------------------------------

    /// <summary>Writes objects back in the same form (used for round trips and tools).</summary>
    public static string Write(IEnumerable<GameObject> roots, Func<EngineObject, AssetReference?>? assetName = null)
    {
        var list = roots.ToList();
        var arr = new JsonArray();
        foreach (var r in list) arr.Add(WriteObject(r, r, assetName));
        return new JsonObject { ["objects"] = arr }.ToJsonString(new JsonSerializerOptions { WriteIndented = true });
    }

    private static JsonObject WriteObject(GameObject go, GameObject root, Func<EngineObject, AssetReference?>? assetName)
    {
        var o = new JsonObject { ["name"] = go.name };
        if (!go.activeSelf) o["active"] = false;
        if (go.layer != 0) o["layer"] = go.layer;
        if (go.tag != "Untagged") o["tag"] = go.tag;
        if (go.dontDestroyOnLoad) o["dontDestroyOnLoad"] = true;
        var t = go.transform;
        if (t is RectTransform rt)
        {
            o["rectTransform"] = new JsonObject
            {
                ["anchorMin"] = Vec(rt.anchorMin.X, rt.anchorMin.Y),
                ["anchorMax"] = Vec(rt.anchorMax.X, rt.anchorMax.Y),
                ["pivot"] = Vec(rt.pivot.X, rt.pivot.Y),
                ["sizeDelta"] = Vec(rt.sizeDelta.X, rt.sizeDelta.Y),
                ["anchoredPosition"] = Vec(rt.anchoredPosition.X, rt.anchoredPosition.Y),
            };
        }
        else if (t.localPosition != Vector3.Zero) o["position"] = Vec(t.localPosition.X, t.localPosition.Y, t.localPosition.Z);
        if (t.localRotation != Quaternion.Identity) { var e = t.localEulerAngles; o["rotation"] = Vec(e.X, e.Y, e.Z); }
        if (t.localScale != Vector3.One) o["scale"] = Vec(t.localScale.X, t.localScale.Y, t.localScale.Z);
        var comps = new JsonArray();
        foreach (var c in go.components)
        {
            if (c is Transform || c.destroyed) continue;
            var co = new JsonObject { ["type"] = ComponentRegistry.NameOf(c.GetType()) };
            if (!c.enabled) co["enabled"] = false;
            foreach (var f in ComponentRegistry.SerializedFields(c.GetType()))
                co[ComponentRegistry.AuthoredName(f)] = WriteValue(f.GetValue(c), root, assetName);
            comps.Add(co);
        }
        if (comps.Count > 0) o["components"] = comps;
        if (t.childCount > 0)
        {
            var children = new JsonArray();
            foreach (var ch in t.children) children.Add(WriteObject(ch.gameObject, root, assetName));
            o["children"] = children;
        }
        return o;
    }

    private static JsonArray Vec(params float[] v) => new(v.Select(x => (JsonNode)JsonValue.Create(x)).ToArray());

    private static JsonNode? WriteValue(object? v, GameObject root, Func<EngineObject, AssetReference?>? assetName)
    {
        switch (v)
        {
            case null: return null;
            case string s: return s;
            case bool b: return b;
            case int i: return i;
            case long l: return l;
            case float f: return f;
            case double d: return d;
            case byte by: return by;
            case Enum e: return e.ToString();
            case Vector2 a: return Vec(a.X, a.Y);
            case Vector3 a: return Vec(a.X, a.Y, a.Z);
            case Vector4 a: return Vec(a.X, a.Y, a.Z, a.W);
            case Quaternion q: { var e = MathUtil.ToEuler(q); return Vec(e.X, e.Y, e.Z); }
            case Rect r: return Vec(r.x, r.y, r.width, r.height);
            case Color c: return Vec(c.r, c.g, c.b, c.a);
            case AssetReference ar: return new JsonObject { ["bundle"] = ar.bundle, ["asset"] = ar.asset };
            case GameObject g: return new JsonObject { ["ref"] = PathOf(g.transform) };
            case Component c:
                return new JsonObject { ["ref"] = PathOf(c.transform), ["component"] = ComponentRegistry.NameOf(c.GetType()) };
            case EngineObject asset:
            {
                var r = assetName?.Invoke(asset) ?? throw new InvalidOperationException($"asset {asset} has no bundle name to write");
                return new JsonObject { ["bundle"] = r.bundle, ["asset"] = r.asset };
            }
            case IEnumerable list:
            {
                var arr = new JsonArray();
                foreach (var item in list) arr.Add(WriteValue(item, root, assetName));
                return arr;
            }
            default:
            {
                var o = new JsonObject();
                foreach (var f in v.GetType().GetFields(BindingFlags.Instance | BindingFlags.Public))
                    o[f.Name] = WriteValue(f.GetValue(v), root, assetName);
                return o;
            }
        }
    }

    private static string PathOf(Transform t)
    {
        var parts = new List<string>();
        for (var x = t; x != null; x = x.parent) parts.Add(x.gameObject.name);
        parts.Reverse();
        return string.Join("/", parts);
    }
}
