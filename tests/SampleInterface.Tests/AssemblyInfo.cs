// The interface's managers are single instances of the current world: one test at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
