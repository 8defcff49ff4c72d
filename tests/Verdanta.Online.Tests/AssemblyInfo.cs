// Each test runs the real game in this process (its main-thread queue, log, analytics hook and
// cloud clients belong to the current game instance, one per process) beside the controllers'
// class-wide fields, so tests run one at a time. A test that needs two whole games gives each its
// own copy of the game library (SeparateGame).
[assembly: CollectionBehavior(DisableTestParallelization = true)]
