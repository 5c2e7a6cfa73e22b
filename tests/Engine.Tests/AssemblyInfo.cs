// Tests share World.Current, so they run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
