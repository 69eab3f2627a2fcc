// Tests share the process-wide current world, the log and one window at a time, so they run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
