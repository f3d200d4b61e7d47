// Engine state (loop, clocks, singletons) and the script-handle pool are process-wide.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
