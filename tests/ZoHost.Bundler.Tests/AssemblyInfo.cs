// Builds load bundles into the process-wide list of loaded bundles: tests must not run side by side.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
