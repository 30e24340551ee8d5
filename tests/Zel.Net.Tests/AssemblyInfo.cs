// The client singleton and the engine's console log are process-wide.
[assembly: Xunit.CollectionBehavior(DisableTestParallelization = true)]
