// Tests here share the process-wide current engine, so they run one at a time.
[assembly: Xunit.CollectionBehavior(DisableTestParallelization = true)]
