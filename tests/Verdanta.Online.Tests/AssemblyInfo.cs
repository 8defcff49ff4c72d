// The main-thread queue, the error log and the analytics hook are class-wide, so tests run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
