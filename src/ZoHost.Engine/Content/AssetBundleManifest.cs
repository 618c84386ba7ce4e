using System.Text.Json;
using System.Text.Json.Nodes;

namespace ZoHost.Engine;

/// <summary>
/// The bundle manifest: every bundle of a set and the bundles it depends on. It lives in the
/// set's manifest bundle as the asset "AssetBundleManifest", a JSON payload
/// <code>{ "bundles": [ { "name": "login", "dependencies": ["common"] }, ... ] }</code>
/// </summary>
public sealed class AssetBundleManifest : EngineObject
{
    /// <summary>The asset name of the manifest inside its bundle.</summary>
    public const string AssetName = "AssetBundleManifest";

    private readonly List<string> _bundles = new();
    private readonly Dictionary<string, string[]> _direct = new(StringComparer.Ordinal);

    public AssetBundleManifest(IEnumerable<KeyValuePair<string, string[]>> bundles)
    {
        name = AssetName;
        foreach (var (bundle, deps) in bundles)
        {
            if (!_direct.TryAdd(bundle, deps.ToArray())) throw new ArgumentException($"bundle '{bundle}' is listed twice");
            _bundles.Add(bundle);
        }
    }

    internal static AssetBundleManifest Parse(byte[] payload, string file)
    {
        try
        {
            var root = JsonNode.Parse(payload) as JsonObject ?? throw new InvalidDataException($"{file}: the manifest is not a JSON object");
            var list = root["bundles"] as JsonArray ?? throw new InvalidDataException($"{file}: the manifest has no \"bundles\" list");
            var pairs = new List<KeyValuePair<string, string[]>>();
            foreach (var n in list)
            {
                var o = n as JsonObject ?? throw new InvalidDataException($"{file}: a manifest item is not an object");
                var bundle = o["name"]?.GetValue<string>() ?? throw new InvalidDataException($"{file}: a manifest item has no name");
                var deps = (o["dependencies"] as JsonArray)?.Select(d => d!.GetValue<string>()).ToArray() ?? Array.Empty<string>();
                pairs.Add(new(bundle, deps));
            }
            return new AssetBundleManifest(pairs);
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or ArgumentException or NullReferenceException)
        {
            throw new InvalidDataException($"{file}: bad manifest: {e.Message}", e);
        }
    }

    /// <summary>The manifest's JSON payload for these bundles (what <see cref="BundleWriter.AddManifest"/> stores).</summary>
    public static byte[] ToJson(IEnumerable<KeyValuePair<string, string[]>> bundles)
    {
        var list = new JsonArray();
        foreach (var (bundle, deps) in bundles)
            list.Add(new JsonObject { ["name"] = bundle, ["dependencies"] = new JsonArray(deps.Select(d => (JsonNode)d!).ToArray()) });
        return JsonSerializer.SerializeToUtf8Bytes(new JsonObject { ["bundles"] = list }, new JsonSerializerOptions { WriteIndented = true });
    }

    /// <summary>Every bundle, in the manifest's order.</summary>
    public string[] GetAllAssetBundles() => _bundles.ToArray();

    /// <summary>The bundles <paramref name="assetBundleName"/> names itself; empty for an unknown bundle.</summary>
    public string[] GetDirectDependencies(string assetBundleName) =>
        _direct.TryGetValue(assetBundleName, out var d) ? (string[])d.Clone() : Array.Empty<string>();

    /// <summary>
    /// Every bundle <paramref name="assetBundleName"/> needs, directly or through others, each once
    /// and never itself, in the manifest's order (a dependency the manifest does not list as a
    /// bundle of its own comes last, in the order it was found). Cycles end where they close.
    /// </summary>
    public string[] GetAllDependencies(string assetBundleName)
    {
        var found = new List<string>();
        var seen = new HashSet<string>(StringComparer.Ordinal) { assetBundleName };
        var todo = new Queue<string>();
        todo.Enqueue(assetBundleName);
        while (todo.Count > 0)
        {
            if (!_direct.TryGetValue(todo.Dequeue(), out var deps)) continue;
            foreach (var d in deps)
            {
                if (!seen.Add(d)) continue;
                found.Add(d);
                todo.Enqueue(d);
            }
        }
        var position = new Dictionary<string, int>(StringComparer.Ordinal);
        for (int i = 0; i < _bundles.Count; i++) position[_bundles[i]] = i;
        return found
            .Select((b, i) => (b, key: position.TryGetValue(b, out var p) ? p : _bundles.Count + i))
            .OrderBy(x => x.key)
            .Select(x => x.b)
            .ToArray();
    }
}
