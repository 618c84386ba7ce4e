/*
 * Turns authored values into .NET objects and back through a table of rows, each pairing a type
 * test with a reader and a writer. For picks the row for a type and remembers the choice; its Read
 * or Write delegate then does the work. Simple values convert on the spot, while lists, events and
 * nested data hand their inner values to the ObjectFile reader or writer, which also resolve
 * object references and assets. The text passed as "where" grows with each step inward, so an
 * error names the exact place. The only shared state is the static table and its cache.
 */
using System.Collections;
using System.Collections.Concurrent;
using System.Numerics;
using System.Reflection;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace ZoHost.Engine;

/// <summary>
/// One kind of value an object file holds: the field types it covers, how its JSON becomes a
/// value and how a value becomes that JSON again. Reading picks the row by the field's declared
/// type, writing by the value's own type; the first row that matches wins, so a new authored
/// type is one row above the catch-alls at the end.
/// </summary>
internal sealed class AuthoredType
{
    /// <summary>
    /// The node is non-null by contract, so the row readers don't test for a JSON null themselves.
    /// The declared type is passed along because one row can cover many types, such as all enums or
    /// all lists.
    /// </summary>
    public delegate object Reading(ObjectFile.Reader reader, JsonNode node, Type type, string where);

    public delegate JsonNode? Writing(ObjectFile.Writer writer, object value);

    /// <summary>
    /// Tested in table order by For, so a broad test is only right below the narrower ones it would
    /// swallow.
    /// </summary>
    private readonly Func<Type, bool> _covers;

    private AuthoredType(Func<Type, bool> covers, Reading read, Writing write)
    {
        _covers = covers;
        Read = read;
        Write = write;
    }

    public Reading Read { get; }

    public Writing Write { get; }

    /// <summary>
    /// Matches the type itself and no subclass or interface, which lets the reader drop the type
    /// argument. The cast in the writer unboxes, so it needs a value of exactly T; the row chosen
    /// by the value's own type guarantees that.
    /// </summary>
    private static AuthoredType Exact<T>(Func<ObjectFile.Reader, JsonNode, string, T> read, Func<T, JsonNode?> write) where T : notnull =>
        new(t => t == typeof(T), (r, n, _, where) => read(r, n, where), (_, v) => write((T)v));

    /// <summary>
    /// Order matters where tests overlap. A string is also an IEnumerable, so its row must precede
    /// the list row or text would be written as an array of characters. GameObject and Component
    /// are engine objects too, and must be caught as references before the asset row sees them. The
    /// last row accepts everything, so a row placed below it is never reached.
    /// </summary>
    private static readonly AuthoredType[] Rows =
    {
        Exact((_, n, _) => n.GetValue<string>(), v => v),
        Exact((_, n, _) => n.GetValue<bool>(), v => v),
        Exact((_, n, _) => n.GetValue<int>(), v => v),
        Exact((_, n, _) => n.GetValue<long>(), v => v),
        Exact((_, n, _) => n.GetValue<float>(), v => v),
        Exact((_, n, _) => n.GetValue<double>(), v => v),
        Exact((_, n, _) => n.GetValue<byte>(), v => v),
        // A character is written as a one-character text.
        Exact((_, n, _) => n.GetValue<string>() is { Length: 1 } c ? c[0] : throw new FormatException("expected a text of one character"), v => v.ToString()),
        new(t => t.IsEnum, ReadEnum, (_, v) => v.ToString()),
        Exact((r, n, where) => { var a = Floats(r, n, 2, where); return new Vector2(a[0], a[1]); }, v => Numbers(v.X, v.Y)),
        Exact((r, n, where) => { var a = Floats(r, n, 3, where); return new Vector3(a[0], a[1], a[2]); }, v => Numbers(v.X, v.Y, v.Z)),
        Exact((r, n, where) => { var a = Floats(r, n, 4, where); return new Vector4(a[0], a[1], a[2], a[3]); }, v => Numbers(v.X, v.Y, v.Z, v.W)),
        // Rotations are authored as Euler angles in degrees.
        Exact((r, n, where) => { var a = Floats(r, n, 3, where); return MathUtil.Euler(a[0], a[1], a[2]); },
            v => { var e = MathUtil.ToEuler(v); return Numbers(e.X, e.Y, e.Z); }),
        Exact((r, n, where) => { var a = Floats(r, n, 4, where); return new Rect(a[0], a[1], a[2], a[3]); }, v => Numbers(v.x, v.y, v.width, v.height)),
        Exact(ReadColor, v => Numbers(v.r, v.g, v.b, v.a)),
        // Byte colours are authored as "#RRGGBB(AA)" or three or four numbers from 0 to 255.
        Exact(ReadColor32, v => new JsonArray(JsonValue.Create(v.r), JsonValue.Create(v.g), JsonValue.Create(v.b), JsonValue.Create(v.a))),
        Exact(ReadAssetReference, AssetJson),
        // A curve is its keys: [time, value] or [time, value, inTangent, outTangent] each.
        Exact(ReadCurve, v => new JsonArray(v.keys.Select(k => (JsonNode)Numbers(k.time, k.value, k.inTangent, k.outTangent)).ToArray())),
        // Objects and components of the same file, by path from the root.
        new(t => t == typeof(GameObject) || typeof(Component).IsAssignableFrom(t), (r, n, t, where) => r.Reference(n, t, where), (_, v) => v is Component c
            ? new JsonObject { ["ref"] = PathOf(c.transform), ["component"] = ComponentRegistry.NameOf(c.GetType()) }
            : new JsonObject { ["ref"] = PathOf(((GameObject)v).transform) }),
        // A control's event: its authored calls, [{"target": {"ref": ..., "component": ...}, "method": "Name"}].
        new(t => typeof(UIEventBase).IsAssignableFrom(t), ReadEvent, (w, v) =>
        {
            // Only the persistent calls are written, and each target goes through the writer's
            // Value, so it gets the form of a component reference that ReadEvent expects back.
            var e = (UIEventBase)v;
            var calls = new JsonArray();
            for (int i = 0; i < e.GetPersistentEventCount(); i++)
                calls.Add(new JsonObject { ["target"] = w.Value(e.GetPersistentTarget(i)), ["method"] = e.GetPersistentMethodName(i) });
            return calls;
        }),
        // Any other engine object is an asset, named by its bundle.
        new(t => typeof(EngineObject).IsAssignableFrom(t),
            (r, n, t, where) => r.Asset(ReadAssetReference(r, n, where), t, where), (w, v) => AssetJson(w.AssetName((EngineObject)v))),
        new(t => typeof(IEnumerable).IsAssignableFrom(t), ReadList, (w, v) => new JsonArray(((IEnumerable)v).Cast<object?>().Select(w.Value).ToArray())),
        new(_ => true, ReadData, (w, v) =>
        {
            var o = new JsonObject();
            // Inherited public fields are included, and properties are not. Keys are the plain C#
            // field names, the same ones ReadData looks up.
            foreach (var f in v.GetType().GetFields(BindingFlags.Instance | BindingFlags.Public)) o[f.Name] = w.Value(f.GetValue(v));
            return o;
        }),
    };

    /// <summary>
    /// Saves the walk through the table after a type's first use. Two threads may both search for a
    /// new type, but they find the same row, so it doesn't matter which result is kept.
    /// </summary>
    private static readonly ConcurrentDictionary<Type, AuthoredType> ByType = new();

    /// <summary>The row for values of <paramref name="type"/> (the last one covers everything).</summary>
    public static AuthoredType For(Type type) => ByType.GetOrAdd(type, static t => Array.Find(Rows, row => row._covers(t))!);

    /// <summary>
    /// Takes a number or a name. Enum.TryParse also accepts names joined by commas and numbers as
    /// text, so what ToString writes for combined flags ("A, B") or for a value without a name
    /// ("7") reads back to the same value.
    /// </summary>
    private static object ReadEnum(ObjectFile.Reader r, JsonNode n, Type type, string where)
    {
        // Enum.ToObject doesn't check that the number is a defined member, so any int is accepted
        // here, unlike an unknown name, which is an error.
        if (n.GetValueKind() == JsonValueKind.Number) return Enum.ToObject(type, n.GetValue<int>());
        var s = n.GetValue<string>();
        if (Enum.TryParse(type, s, ignoreCase: false, out var e)) return e!;
        throw r.FieldError(where, $"\"{s}\" is not one of {string.Join(", ", Enum.GetNames(type))}");
    }

    /// <summary>
    /// A string is parsed as HTML notation; otherwise an array of 3 or 4 floats is needed, and [1,
    /// 0.5, 0] gets alpha 1. The numbers are not range-checked here.
    /// </summary>
    private static Color ReadColor(ObjectFile.Reader r, JsonNode n, string where)
    {
        if (n.GetValueKind() == JsonValueKind.String)
        {
            var s = n.GetValue<string>();
            if (Color.TryParseHtml(s, out var c)) return c;
            throw r.FieldError(where, $"\"{s}\" is not a colour (#RRGGBB or #RRGGBBAA)");
        }
        // A count of -1 turns off the length check in Floats, as two lengths are valid here.
        var a = Floats(r, n, -1, where);
        if (a.Length is not (3 or 4)) throw r.FieldError(where, "a colour needs 3 or 4 numbers");
        return new Color(a[0], a[1], a[2], a.Length == 4 ? a[3] : 1f);
    }

    /// <summary>
    /// The string form goes through ReadColor, and the result is converted to bytes on return. The
    /// array form is separate because its numbers are whole and run to 255: [255, 128, 0] gives an
    /// opaque colour with alpha 255.
    /// </summary>
    private static Color32 ReadColor32(ObjectFile.Reader r, JsonNode n, string where)
    {
        if (n.GetValueKind() == JsonValueKind.String) return ReadColor(r, n, where);
        var arr = n as JsonArray ?? throw r.FieldError(where, "expected a colour: \"#RRGGBB\", \"#RRGGBBAA\" or 3 or 4 numbers from 0 to 255");
        if (arr.Count is not (3 or 4)) throw r.FieldError(where, "a colour needs 3 or 4 numbers from 0 to 255");
        var b = arr.Select(x => x!.GetValue<int>()).ToArray();
        // Must come before the casts to byte, which would wrap silently: 256 would become 0.
        if (b.Any(v => v is < 0 or > 255)) throw r.FieldError(where, $"{n.ToJsonString()}: a colour's numbers go from 0 to 255");
        return new Color32((byte)b[0], (byte)b[1], (byte)b[2], b.Length == 4 ? (byte)b[3] : (byte)255);
    }

    /// <summary>
    /// An empty array gives a curve without keys. Keys keep the order of the file. A two-number key
    /// leaves the tangents to the CurveKey constructor; the writer puts out four numbers for every
    /// key, so such a key comes back longer than it was authored.
    /// </summary>
    private static AnimationCurve ReadCurve(ObjectFile.Reader r, JsonNode n, string where)
    {
        var arr = n as JsonArray ?? throw r.FieldError(where, "a curve is an array of keys [time, value] or [time, value, inTangent, outTangent]");
        var keys = new CurveKey[arr.Count];
        for (int i = 0; i < arr.Count; i++)
        {
            var a = Floats(r, arr[i]!, -1, $"{where}[{i}]");
            if (a.Length is not (2 or 4)) throw r.FieldError($"{where}[{i}]", "a curve key needs 2 or 4 numbers");
            keys[i] = a.Length == 4 ? new CurveKey(a[0], a[1], a[2], a[3]) : new CurveKey(a[0], a[1]);
        }
        return new AnimationCurve(keys);
    }

    /// <summary>
    /// A missing or null bundle or asset becomes an empty string instead of an error, and other
    /// keys are ignored. Fields of type AssetReference keep this result, while the asset row passes
    /// it to the reader to get the object itself.
    /// </summary>
    private static AssetReference ReadAssetReference(ObjectFile.Reader r, JsonNode n, string where)
    {
        var o = n as JsonObject ?? throw r.FieldError(where, "expected {\"bundle\": ..., \"asset\": ...}");
        return new AssetReference(o["bundle"]?.GetValue<string>() ?? "", o["asset"]?.GetValue<string>() ?? "");
    }

    private static JsonNode AssetJson(AssetReference a) => new JsonObject { ["bundle"] = a.bundle, ["asset"] = a.asset };

    /// <summary>
    /// Builds an event of the field's own type, which needs a public parameterless constructor, and
    /// adds the calls in file order. An empty array gives an event without calls.
    /// </summary>
    private static object ReadEvent(ObjectFile.Reader r, JsonNode n, Type type, string where)
    {
        var arr = n as JsonArray ?? throw r.FieldError(where, "expected an array of {\"target\": {\"ref\": ...}, \"method\": \"Name\"}");
        var e = (UIEventBase)Activator.CreateInstance(type)!;
        for (int i = 0; i < arr.Count; i++)
        {
            var here = $"{where}[{i}]";
            var o = arr[i] as JsonObject ?? throw r.FieldError(here, "expected {\"target\": ..., \"method\": ...}");
            // Unknown keys are refused so that a misspelt one is reported by name and not just as
            // a missing target or method.
            foreach (var (key, _) in o)
                if (key is not ("target" or "method")) throw r.FieldError(here, $"unknown key \"{key}\" (a call has \"target\" and \"method\")");
            var targetNode = o["target"] ?? throw r.FieldError(here, "a call needs a \"target\"");
            var method = o["method"]?.GetValue<string>() ?? throw r.FieldError(here, "a call needs a \"method\" name");
            var target = (Component)r.Reference(targetNode, typeof(Component), here + ".target");
            // An ArgumentException from adding the call is turned into a field error, so the
            // message also tells which call in the file caused it.
            try { e.AddPersistentListener(new PersistentCall(target, method)); }
            catch (ArgumentException x) { throw r.FieldError(here, x.Message); }
        }
        return e;
    }

    /// <summary>Arrays and lists; other collections are read as nested data.</summary>
    private static object ReadList(ObjectFile.Reader r, JsonNode n, Type type, string where)
    {
        // Only arrays and List<T> itself give an element type; a class derived from List<T> or
        // another collection gives null and is read as an object with fields.
        var element = type.IsArray ? type.GetElementType()
            : type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>) ? type.GetGenericArguments()[0] : null;
        if (element == null) return ReadData(r, n, type, where);
        var arr = n as JsonArray ?? throw r.FieldError(where, "expected an array");
        var result = type.IsArray ? Array.CreateInstance(element, arr.Count) : (IList)Activator.CreateInstance(type)!;
        for (int i = 0; i < arr.Count; i++)
        {
            var item = r.Convert(arr[i], element, $"{where}[{i}]");
            // An array already has its full length and can't grow, so its slots are set; a new
            // list is empty and has no slots to set, so items are appended.
            if (type.IsArray) result[i] = item;
            else result.Add(item);
        }
        return result;
    }

    /// <summary>Nested data: an object whose keys are the public fields of the type.</summary>
    private static object ReadData(ObjectFile.Reader r, JsonNode n, Type type, string where)
    {
        // A class needs a public parameterless constructor to be created; a struct can be created
        // without one.
        if (n is not JsonObject data || !type.IsValueType && type.GetConstructor(Type.EmptyTypes) == null)
            throw r.FieldError(where, $"values of type {type.Name} cannot be authored");
        // Kept as object on purpose: for a struct this is one box, and SetValue changes the value
        // inside it. Unboxing to a local first would lose the writes. Fields the JSON doesn't name
        // keep the value the new instance gave them.
        var target = Activator.CreateInstance(type)!;
        var fields = type.GetFields(BindingFlags.Instance | BindingFlags.Public);
        foreach (var (key, v) in data)
        {
            // The match is case-sensitive and covers public instance fields only, so an unknown
            // key stops the read.
            var f = Array.Find(fields, x => x.Name == key) ?? throw r.FieldError(where, $"unknown field \"{key}\" of {type.Name}");
            f.SetValue(target, r.Convert(v, f.FieldType, where + "." + key));
        }
        return target;
    }

    /// <summary>
    /// A positive count demands exactly that many numbers; with -1 any length passes and the caller
    /// checks it.
    /// </summary>
    private static float[] Floats(ObjectFile.Reader r, JsonNode n, int count, string where)
    {
        var arr = n as JsonArray ?? throw r.FieldError(where, count > 0 ? $"expected an array of {count} numbers" : "expected an array of numbers");
        if (count > 0 && arr.Count != count) throw r.FieldError(where, $"expected {count} numbers, found {arr.Count}");
        return arr.Select(x => x!.GetValue<float>()).ToArray();
    }

    private static JsonArray Numbers(params float[] v) => new(v.Select(x => (JsonNode)JsonValue.Create(x)).ToArray());

    /// <summary>
    /// Walks up to the root and reverses the names, so the root's own name comes first: a Label
    /// under Panel under Root gives "Root/Panel/Label", and the root alone gives "Root".
    /// </summary>
    private static string PathOf(Transform t)
    {
        var parts = new List<string>();
        for (var x = t; x != null; x = x.parent) parts.Add(x.gameObject.name);
        parts.Reverse();
        return string.Join("/", parts);
    }
}
