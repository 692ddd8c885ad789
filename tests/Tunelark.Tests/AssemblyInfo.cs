// The engine is one static world per process, so tests run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
