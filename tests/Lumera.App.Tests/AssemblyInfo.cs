// Test classes run in parallel. Each game keeps its own state, and the current game follows the test
// that created it, so a test stays parallel-safe as long as it makes its own game (TestGame) in its
// constructor or body, not in an async setup or a shared fixture, and shares no real resource: no
// fixed port or file path, no process-wide setting (environment, current folder, console).
[assembly: CollectionBehavior(DisableTestParallelization = false)]
