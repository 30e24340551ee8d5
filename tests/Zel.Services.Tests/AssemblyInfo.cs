// The engine and the installed services are process-wide.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
