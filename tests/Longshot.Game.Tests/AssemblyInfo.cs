// Game statics (the kill count, the location code) live for the process, so game tests run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
