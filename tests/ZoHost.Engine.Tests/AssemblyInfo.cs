// World.Current is process-wide: tests that tick a world must not run side by side.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
