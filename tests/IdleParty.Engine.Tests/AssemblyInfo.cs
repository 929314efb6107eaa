// The game keeps its managers in static singletons (one per application), so tests run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
