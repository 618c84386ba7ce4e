using ZoHost.Engine;

namespace ZoHost.Bundler;

// Clips are checked twice over: their sprite keys against the bundles being built, and, for
// every template whose animator plays them, each track's path and property against the
// template's objects.
internal static partial class AssetBundler
{
    /// <summary>Every sprite key must name an image of a bundle being built; another bundle named becomes a dependency.</summary>
    private static void CheckClipSprites(Folder f, Asset a, SortedDictionary<string, Folder> folders, Dictionary<string, AssetBundle> loaded, Faults faults)
    {
        Sprite? Find(AssetReference r)
        {
            if (!loaded.TryGetValue(r.bundle, out var bundle))
                throw new InvalidOperationException($"there is no bundle \"{r.bundle}\" (no folder bundles/{r.bundle}/; bundle names are lower case)");
            if (r.bundle != f.Name) f.Deps.Add(r.bundle);
            return bundle.LoadAsset<Sprite>(r.asset);
        }

        try { RuntimeAnimatorController.Parse(a.Name, a.Payload, a.Shown, f.Name, Find); }
        catch (ContentException e) { faults.Add(e.Message); }
    }

    /// <summary>The tracks of the clips the animators under <paramref name="root"/> play must find their objects and values there.</summary>
    private static void CheckAnimated(GameObject root, string template, Dictionary<RuntimeAnimatorController, string> clipFiles, Faults faults)
    {
        var players = root.GetComponentsInChildren<Animator>(includeInactive: true)
            .Select(a => (a.gameObject, controller: a.runtimeAnimatorController, kind: "Animator"))
            .Concat(root.GetComponentsInChildren<Engine.Animation>(includeInactive: true).Select(a => (a.gameObject, controller: a.clips, kind: "Animation")));
        foreach (var (go, controller, kind) in players)
        {
            if (controller == null || !clipFiles.TryGetValue(controller, out var file)) continue;
            var clips = controller.animationClips;
            for (int i = 0; i < clips.Length; i++)
            {
                for (int j = 0; j < clips[i].tracks.Length; j++)
                {
                    var track = clips[i].tracks[j];
                    var where = $"clips[{i}].tracks[{j}]";
                    var played = $"(the {kind} of \"{go.name}\" in {template} plays it)";
                    var target = track.path.Length == 0 ? go : go.transform.Find(track.path)?.gameObject;
                    if (target == null)
                        faults.Add(file, $"{where}.path: \"{go.name}\" has no child \"{track.path}\" {played}");
                    else if (AnimatedProperties.Problem(target, track.target) is { } problem)
                        faults.Add(file, $"{where}.property: {problem} {played}");
                }
            }
        }
    }
}
