// Each test runs a game in this process: the current game instance and the controllers'
// class-wide fields are one per process, so tests run one at a time. (The desktop program's tests,
// which start it as its own process, live in Verdanta.Desktop.Tests and run beside these.)
[assembly: CollectionBehavior(DisableTestParallelization = true)]
