// The engine, the Lua environment and the host's services are process-wide.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
