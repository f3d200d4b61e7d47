// Engine state, loaded bundle names and the bundle facade are process-wide: the tests of this assembly run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
