// The cipher tests set an environment variable that builds read.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
