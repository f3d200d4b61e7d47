// Engine state, the logger's switches and the preference store are process-wide: the tests of
// this assembly run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
