/*
 * Exercises the asset manager's loading queue, handle sharing, completion callbacks and timed
 * release against real bundle files. Requests go through Load to the manager, which keeps handles
 * in a waiting, a loading and a loaded list that the tests inspect directly. Loads finish during
 * ticks in which no game time passes, so TickUntilDone never ages a handle. Game time moves
 * through Step, which the release tests use to cross the one and two second marks.
 */
using ZoHost.Engine;

namespace ZoHost.Tests.Assets;

public sealed class AssetManagerTests : IDisposable
{
    private readonly AssetWorld _w = new();

    public AssetManagerTests()
    {
        // Bundles b0 to b3 serve as blockers that fill the four loading slots, so that later
        // requests have to wait.
        foreach (var n in new[] { "b0", "b1", "b2", "b3", "a", "b", "c", "d" }) _w.WriteBundle(n);
    }

    public void Dispose() => _w.Dispose();

    private AssetManager M => _w.Manager;

    /// <summary>
    /// The null-forgiving mark holds because callers here pass non-empty paths; an empty path would
    /// give null.
    /// </summary>
    private ZoAsset Load(string path, AssetComplete? done = null, AssetType type = AssetType.Default,
        AssetPathType kind = AssetPathType.Type_RunAssets) => M.LoadAsset(path, kind, done, type)!;

    private void TickUntilDone(params ZoAsset[] assets) => _w.TickUntil(() => assets.All(a => a.isDone), "the loads");

    [Fact]
    public void Four_load_at_once_and_a_finished_load_starts_the_fifth_in_its_completion()
    {
        bool? fifthStartedBeforeRequesters = null;
        var fifth = (ZoAsset?)null;
        // The ??= keeps the answer from the first completion to arrive. The callback runs during a
        // later tick, after fifth has been assigned.
        AssetComplete check = _ => fifthStartedBeforeRequesters ??= M.mAssetsLoading.Contains(fifth!) || M.mAssetsLoaded.Contains(fifth!);
        var first = Enumerable.Range(0, 4).Select(i => Load("b" + i, check)).ToArray();
        fifth = Load("a");

        // Four handles have a web request at once; the fifth sits in the waiting list without one.
        Assert.Equal(first, M.mAssetsLoading);
        Assert.Equal(new[] { fifth }, M.mAssetsWating);
        Assert.All(first, h => Assert.NotNull(h.www));
        Assert.Null(fifth.www);

        TickUntilDone(first.Append(fifth).ToArray());
        Assert.True(fifthStartedBeforeRequesters);
        Assert.Equal(5, M.mAssetsLoaded.Count);
        Assert.Empty(M.mAssetsLoading);
    }

    /// <summary>
    /// Each request is "path" or "path:type". In the first case d goes first because of its UI
    /// type, then c, b and a follow from newest to oldest; in the second, the repeated a moves
    /// ahead of c and b.
    /// </summary>
    [Theory]
    [InlineData(new[] { "d:UI", "a", "b", "c" }, "d c b a")]
    [InlineData(new[] { "a", "b", "c", "a" }, "a c b")] // asking again makes it the newest
    [InlineData(new[] { "a", "b", "c", "b:UI" }, "b c a")] // and gives it the new type
    public void Waiting_loads_start_by_type_then_newest_request_first(string[] requests, string expectedOrder)
    {
        var started = new List<string>();
        var waiting = new List<ZoAsset>();
        // Start order is observed indirectly: at each completion, a handle that has left the
        // waiting list and is not yet recorded must have just started. This relies on the manager
        // starting the next load before it runs the requesters' callbacks.
        AssetComplete record = _ =>
        {
            foreach (var h in waiting)
                if (!M.mAssetsWating.Contains(h) && !started.Contains(h.assetUrl!)) started.Add(h.assetUrl!);
        };
        // The four slots must be full before the listed requests are made, or those would start at
        // once in request order.
        var blockers = Enumerable.Range(0, 4).Select(i => Load("b" + i, record)).ToList();
        foreach (var r in requests)
        {
            var parts = r.Split(':');
            var h = Load(parts[0], record, parts.Length > 1 ? AssetType.UI : AssetType.Default);
            // A repeated path returns the handle already in the list, so it is added once.
            if (!waiting.Contains(h)) waiting.Add(h);
        }
        // The waiting list stays in order of first request even after a repeat, so priority is
        // applied when a slot frees up and not by reordering the list.
        Assert.Equal(waiting, M.mAssetsWating);

        TickUntilDone(blockers.Concat(waiting).ToArray());
        Assert.Equal(expectedOrder, string.Join(" ", started));
    }

    /// <summary>
    /// Request numbers count up from 0 across paths: a gets 0, b gets 1, and asking for a again
    /// renumbers it to 2 and replaces its type.
    /// </summary>
    [Fact]
    public void Requests_number_the_handle_with_the_latest_request_and_type()
    {
        var a = Load("a");
        var b = Load("b", type: AssetType.UI);
        Assert.Equal((0L, 1L), (a.PRI, b.PRI));
        Load("a", type: AssetType.UI);
        Assert.Equal((2L, AssetType.UI), (a.PRI, a.assetType));
    }

    [Fact]
    public void Requests_for_one_path_share_one_handle_and_call_back_in_order_after_the_manager()
    {
        var calls = new List<string>();
        var h = Load("a", x => calls.Add("first, loaded=" + M.mAssetsLoaded.Contains(x)));
        var again = Load("a", _ => calls.Add("second"), kind: AssetPathType.Type_LocalBundle);
        Assert.Same(h, again);
        // The second request asked for another path type, but the handle keeps the one it was
        // created with.
        Assert.Equal(AssetPathType.Type_RunAssets, h.pathType);
        Assert.Single(M.mAssetsLoading);

        TickUntilDone(h);
        Assert.Equal(new[] { "first, loaded=True", "second" }, calls);
        Assert.StartsWith(_w.Packaged, h.www!.url); // the first request's location

        // A request for a handle that is already loaded runs its callback inside LoadAsset,
        // without a tick, and does not repeat the earlier callbacks.
        bool calledAtOnce = false;
        Assert.Same(h, Load("a", _ => calledAtOnce = true));
        Assert.True(calledAtOnce);
        Assert.Equal(2, calls.Count);
    }

    /// <summary>
    /// The two copies of bundle "a" hold differently named assets, so the asset name shows which
    /// file was actually read.
    /// </summary>
    [Fact]
    public void A_bundle_in_the_persistent_folder_is_preferred_for_run_assets()
    {
        _w.WriteBundle("a", persistent: true, "downloaded.txt");
        var h = Load("a");
        TickUntilDone(h);
        Assert.Equal(_w.Persistent + "/data/a", h.www!.url);
        Assert.Equal(new[] { "downloaded.txt" }, h.AssetBundle!.GetAllAssetNames());
    }

    [Theory]
    [InlineData(null)]
    [InlineData("")]
    public void An_empty_path_gives_no_handle_and_no_callback(string? path)
    {
        bool called = false;
        Assert.Null(M.LoadAsset(path, AssetPathType.Type_RunAssets, _ => called = true, AssetType.Default));
        Assert.Null(M.FindAsset(path, AssetPathType.Type_RunAssets));
        // One frame gives a delayed callback the chance to show up before its absence is asserted.
        _w.World.Tick(0);
        Assert.False(called);
        Assert.Empty(M.mAssetsLoading);
    }

    /// <summary>
    /// A failure still counts as completion: callbacks run, the handle joins the loaded list, and
    /// further requests get the same failed handle. A retry becomes possible once the unheld handle
    /// is released after two seconds.
    /// </summary>
    [Theory]
    [InlineData("missing", "does not exist")]
    [InlineData("corrupt", "is not an asset bundle")]
    public void A_failed_load_completes_the_handle_and_is_shared_until_released(string path, string errorText)
    {
        File.WriteAllText(Path.Combine(_w.Packaged, "data", "corrupt"), "not a zip");
        ZoAsset? calledWith = null;
        var h = Load(path, x => calledWith = x);
        TickUntilDone(h);

        Assert.Same(h, calledWith);
        Assert.Equal(AssetResult.FAILED, h.assetResult);
        Assert.Contains(errorText, h.Error);
        Assert.Null(h.AssetBundle);
        Assert.Null(h.LoadAll());
        Assert.Contains(h, M.mAssetsLoaded);

        bool again = false;
        Assert.Same(h, Load(path, _ => again = true));
        Assert.True(again);

        _w.Step(2);
        Assert.DoesNotContain(h, M.mAssetsLoaded);
        var fresh = Load(path);
        Assert.NotSame(h, fresh);
        Assert.False(fresh.isDone);
    }

    /// <summary>
    /// Quarter-second frames add up exactly in floating point, so 0.75 + 0.25 lands precisely on
    /// each mark. The first second sets allowDelete and destroying; the next one drops the handle
    /// and unloads its bundle.
    /// </summary>
    [Fact]
    public void An_unheld_handle_may_be_deleted_after_one_second_and_is_released_after_two()
    {
        var h = Load("a");
        TickUntilDone(h);
        Assert.Equal(AssetResult.SUCCESS, h.assetResult);
        var bundle = h.AssetBundle!;
        var objects = h.LoadAll()!;
        Assert.Same(objects, h.LoadAll());

        _w.Step(0.75);
        Assert.False(h.allowDelete);
        _w.Step(0.25);
        Assert.True(h.allowDelete);
        Assert.True(h.destroying);
        _w.Step(0.75);
        Assert.Contains(h, M.mAssetsLoaded);
        Assert.True(EngineObject.IsAlive(bundle));
        _w.Step(0.25);

        Assert.DoesNotContain(h, M.mAssetsLoaded);
        Assert.False(EngineObject.IsAlive(bundle));
        Assert.Null(h.AssetBundle);
        Assert.False(h.isDone);
        Assert.True(h.destroying);
        // Releasing unloads the bundle but not the objects taken out of it, and the handle still
        // returns its cached array.
        Assert.Same(objects, h.LoadAll());
        Assert.All(objects, o => Assert.True(EngineObject.IsAlive(o)));
        Assert.Equal("text of a.txt", ((TextAsset)objects[0]).text);
    }

    /// <summary>
    /// The release decision is checked again at the two second mark. A hold found there cancels it,
    /// and dropping that hold later does not start another countdown.
    /// </summary>
    [Fact]
    public void A_hold_taken_during_the_release_wait_keeps_the_handle_loaded()
    {
        var h = Load("a");
        TickUntilDone(h);
        _w.Step(1);
        Assert.True(h.destroying);

        // Setting refCount to 1 inside the callback makes the batch keep its hold on the handle
        // after completion.
        var batch = M.LoadBatchAsset(new List<string> { "a" }, AssetPathType.Type_RunAssets, b => b.refCount = 1, AssetType.Default);
        _w.Step(1);
        Assert.False(h.destroying);
        Assert.Contains(h, M.mAssetsLoaded);

        batch.refCount = 0;
        Assert.Equal(0, h.refCount);
        _w.Step(3);
        Assert.Contains(h, M.mAssetsLoaded); // no second attempt
        Assert.NotNull(h.AssetBundle);
    }

    [Fact]
    public void A_handle_held_at_the_one_second_mark_is_never_released()
    {
        var batch = M.LoadBatchAsset(new List<string> { "a" }, AssetPathType.Type_RunAssets, b => b.refCount = 1, AssetType.Default);
        var h = batch.GetAsset(0)!;
        TickUntilDone(h);
        _w.Step(1);
        // The one second mark sets allowDelete even on a held handle, but the release wait does
        // not begin, so dropping the hold afterwards has no effect.
        Assert.True(h.allowDelete);
        Assert.False(h.destroying);

        batch.refCount = 0;
        _w.Step(3);
        Assert.Contains(h, M.mAssetsLoaded);
    }

    /// <summary>
    /// Forgetting removes the handle from the loaded list without unloading its bundle, so the next
    /// request builds a new handle.
    /// </summary>
    [Fact]
    public void A_forgotten_handle_is_loaded_afresh_by_the_next_request()
    {
        var h = Load("a");
        TickUntilDone(h);
        M.DestroyLoadedAndUsedAsset(h);
        Assert.DoesNotContain(h, M.mAssetsLoaded);
        Assert.NotNull(h.AssetBundle);
        Assert.NotSame(h, Load("a"));
    }

    /// <summary>
    /// Forgetting acts on loaded handles; one still in flight stays shared and finishes normally.
    /// </summary>
    [Fact]
    public void Forgetting_a_handle_that_is_still_loading_changes_nothing()
    {
        var h = Load("a");
        M.DestroyLoadedAndUsedAsset(h);
        Assert.Same(h, Load("a"));
        TickUntilDone(h);
        Assert.Same(h, Load("a"));
    }

    [Fact]
    public void Dependencies_before_the_manifest_are_only_the_name_with_a_warning()
    {
        Assert.Equal(new List<string> { "ui" }, M.GetResourceDependencies("ui"));
        Assert.Contains(_w.Log.Messages(LogLevel.Warning), m => m.Contains("GetResourceDependencies(\"ui\")"));
    }

    /// <summary>
    /// An exception from one requester is logged with the asset's path and must not stop the
    /// callbacks registered after it.
    /// </summary>
    [Fact]
    public void A_failing_completion_function_is_logged_and_the_others_still_run()
    {
        bool later = false;
        var h = Load("a", _ => throw new InvalidOperationException("script error"));
        Load("a", _ => later = true);
        TickUntilDone(h);
        Assert.True(later);
        Assert.Contains(_w.Log.Messages(LogLevel.Error), m => m.Contains("script error") && m.Contains("'a'"));
    }

    [Fact]
    public void The_instance_lives_on_its_own_surviving_scene_object()
    {
        var m = AssetManager.instance;
        Assert.Same(m, AssetManager.instance);
        Assert.Equal("AssetManager", m.gameObject.name);
        Assert.Equal(4, m.mMaxCount);
        Assert.False(m.init);
    }
}
