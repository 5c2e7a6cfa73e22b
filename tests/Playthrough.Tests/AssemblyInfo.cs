// The game's managers follow the one current world, so the scripts run one after another.
[assembly: Xunit.CollectionBehavior(DisableTestParallelization = true)]
