// Engine state, the package instance and its simulator are process-wide: the tests of this
// assembly run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
