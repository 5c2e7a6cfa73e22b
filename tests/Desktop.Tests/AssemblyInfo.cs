// Tests share World.Current and the one window, so they run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
