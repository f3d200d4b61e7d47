// Engine state (the current loop, scenes, time, input) is process-wide, so the tests of this
// project run one at a time. Every test class starts its own loop with EngineLoop.StartNew().
[assembly: CollectionBehavior(DisableTestParallelization = true)]
