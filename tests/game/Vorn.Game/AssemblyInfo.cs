// Engine state, the facade, the channel package and its simulator are process-wide: the tests
// of this assembly run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
