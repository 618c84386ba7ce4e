/*
 * Checks how a batch groups several asset handles, holds them while they load and gives the holds
 * up afterwards. A batch adds one to each handle's refCount when it is built, runs its completion
 * functions once the handles are done, and then lets go unless a callback raised the batch's own
 * refCount. Holds reads the handles' counts, so the tests can see that a hold is dropped once and
 * never goes below zero. TickUntilDone drives the loads without game time passing, so timed
 * release plays no part.
 */
using ZoHost.Engine;

namespace ZoHost.Tests.Assets;

public sealed class BatchAssetTests : IDisposable
{
    private readonly AssetWorld _w = new();

    public BatchAssetTests()
    {
        foreach (var n in new[] { "main", "dep1", "dep2", "other" }) _w.WriteBundle(n);
    }

    public void Dispose() => _w.Dispose();

    private AssetManager M => _w.Manager;

    /// <summary>
    /// Null and empty paths may be passed on purpose; the manager leaves them out of the batch.
    /// </summary>
    private BatchAsset Batch(BatchComplete? done, params string?[] paths) =>
        M.LoadBatchAsset(paths.ToList()!, AssetPathType.Type_RunAssets, done, AssetType.Default);

    private void TickUntilDone(BatchAsset b) => _w.TickUntil(() => b.isDone, "the batch");

    private static int[] Holds(BatchAsset b) => b.mAssetList.Select(a => a.refCount).ToArray();

    /// <summary>
    /// The callback records the counts while it runs: they are still 1 there and fall to 0 after it
    /// returns, so a callback can use the handles without taking its own hold.
    /// </summary>
    [Fact]
    public void A_batch_holds_its_handles_until_its_completion_functions_have_run()
    {
        var calls = new List<string>();
        var batch = Batch(b => calls.Add($"done={b.isDone} holds={string.Join(",", Holds(b))}"), "main", "dep1", "dep2");
        Assert.Equal(new[] { 1, 1, 1 }, Holds(batch));
        Assert.False(batch.isDone);

        TickUntilDone(batch);
        Assert.Equal(new[] { "done=True holds=1,1,1" }, calls);
        Assert.Equal(new[] { 0, 0, 0 }, Holds(batch));
        Assert.Equal(new[] { "main", "dep1", "dep2" }, batch.mAssetList.Select(a => a.assetUrl));
    }

    [Fact]
    public void A_held_batch_keeps_its_holds_until_its_count_drops_and_gives_them_up_once()
    {
        var batch = Batch(b => b.refCount = 1, "main", "dep1");
        TickUntilDone(batch);
        Assert.Equal(new[] { 1, 1 }, Holds(batch));

        // Assigning the same count again adds no further hold on the handles.
        batch.refCount = 1;
        Assert.Equal(new[] { 1, 1 }, Holds(batch));
        batch.refCount = 0;
        Assert.Equal(new[] { 0, 0 }, Holds(batch));
        // The holds went when the count first reached 0. Raising and dropping it again must not
        // subtract a second time, which would leave -1.
        batch.refCount = 1;
        batch.refCount = 0;
        Assert.Equal(new[] { 0, 0 }, Holds(batch));
    }

    [Fact]
    public void LoadAll_takes_dependencies_out_first_and_skips_unfinished_handles()
    {
        var batch = Batch(null, "main", "dep1", "dep2");
        TickUntilDone(batch);
        // No tick follows this request, so the handle is still unfinished when LoadAll runs.
        var pending = M.LoadAsset("other", AssetPathType.Type_RunAssets, null, AssetType.Default)!;
        batch.AddAsset(pending);
        // Adding a handle the batch already has is ignored: three loaded plus one pending makes 4.
        batch.AddAsset(batch.GetAsset(0)!);
        Assert.Equal(4, batch.assetCount);

        batch.LoadAll();

        Assert.False(pending.loaded);
        var firstIds = batch.mAssetList.Take(3).Select(a => a.loadedObjs!.Single().InstanceId).ToArray();
        // Lower instance ids mean earlier creation, so the last listed dependency was loaded first
        // and "main" last.
        Assert.True(firstIds[2] < firstIds[1] && firstIds[1] < firstIds[0], string.Join(",", firstIds));
    }

    /// <summary>
    /// StartCoroutine runs up to the first yield at once, which is why waiting on a finished batch
    /// is done without a tick.
    /// </summary>
    [Fact]
    public void Wating_ends_at_once_for_a_done_batch_and_otherwise_when_the_last_handle_finishes()
    {
        var batch = Batch(null, "main", "dep1");
        var wait = M.StartCoroutine(batch.Wating());
        Assert.False(wait.isDone);
        _w.TickUntil(() => wait.isDone, "the wait");
        Assert.True(batch.isDone);
        Assert.True(M.StartCoroutine(batch.Wating()).isDone);
    }

    [Fact]
    public void An_empty_batch_is_done_at_once_and_never_calls_back()
    {
        bool called = false;
        var batch = Batch(_ => called = true, "", null);
        Assert.Equal(0, batch.assetCount);
        Assert.True(batch.isDone);
        Assert.False(batch.isError);
        Assert.True(M.StartCoroutine(batch.Wating()).isDone);
        _w.World.Tick(0);
        Assert.False(called);
    }

    /// <summary>
    /// With finished handles the callback runs inside LoadBatchAsset, before the variable is
    /// assigned, so it has to use its parameter. Both holds are already in place by then.
    /// </summary>
    [Fact]
    public void A_batch_of_finished_handles_completes_once_built_and_leaves_no_hold()
    {
        var first = Batch(null, "main", "dep1");
        TickUntilDone(first);
        int calls = 0;
        var again = Batch(b => { calls++; Assert.Equal(new[] { 1, 1 }, Holds(b)); }, "main", "dep1");
        Assert.Equal(1, calls);
        Assert.Equal(new[] { 0, 0 }, Holds(again));
    }

    [Fact]
    public void A_path_listed_twice_is_requested_and_held_once()
    {
        int calls = 0;
        var batch = Batch(_ => calls++, "main", "dep1", "main");
        Assert.Equal(2, batch.assetCount);
        Assert.Equal(new[] { 1, 1 }, Holds(batch));
        TickUntilDone(batch);
        // An extra frame would expose a second callback for the repeated path.
        _w.World.Tick(0);
        Assert.Equal(1, calls);
        Assert.Equal(new[] { 0, 0 }, Holds(batch));
    }

    [Fact]
    public void A_batch_with_a_failed_handle_still_completes_and_reports_the_error()
    {
        BatchAsset? completed = null;
        var batch = Batch(b => completed = b, "main", "missing");
        TickUntilDone(batch);
        _w.World.Tick(0);
        Assert.Same(batch, completed);
        Assert.True(batch.isError);
        Assert.NotNull(batch.GetAsset(0)!.AssetBundle);
        Assert.Null(batch.GetAsset(1)!.AssetBundle);
        // Indexes outside the list give null instead of throwing.
        Assert.Null(batch.GetAsset(-1));
        Assert.Null(batch.GetAsset(2));
    }

    [Fact]
    public void Reset_gives_up_one_hold_on_every_handle()
    {
        var batch = Batch(b => b.refCount = 1, "main", "dep1");
        TickUntilDone(batch);
        batch.Reset();
        Assert.Equal(new[] { 0, 0 }, Holds(batch));
        // Reset already gave up the holds, so the count reaching 0 must not release them again and
        // drive them to -1.
        batch.refCount = 0;
        Assert.Equal(new[] { 0, 0 }, Holds(batch));
    }
}
