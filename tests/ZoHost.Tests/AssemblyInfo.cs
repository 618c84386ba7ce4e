// Host managers are process-wide statics and the engine world is current per process.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
