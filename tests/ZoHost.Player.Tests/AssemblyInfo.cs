// The player tests share World.Current, the engine log and the start-up hook list.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
