// The engine keeps one current runtime (clocks, scenes, settings), so tests run one at a time.
[assembly: Xunit.CollectionBehavior(DisableTestParallelization = true)]
