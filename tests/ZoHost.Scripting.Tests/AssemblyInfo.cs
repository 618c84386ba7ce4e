// The engine world, the engine log and the process-wide script loader are shared state.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
