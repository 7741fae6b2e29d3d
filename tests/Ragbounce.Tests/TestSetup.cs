// Tests share static state (the current engine, singletons), so they run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
// A line of progress as each test class finishes (TestProgress.cs).
[assembly: TestFramework("Ragbounce.Tests.ProgressFramework", "Ragbounce.Tests")]
