// The journal of handler calls is shared by the scene tests, which therefore run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
