// The game keeps its shared state in statics, as one process would: tests run one at a time.
[assembly: Xunit.CollectionBehavior(DisableTestParallelization = true)]
