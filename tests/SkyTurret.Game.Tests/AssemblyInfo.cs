// The game keeps one manager, one sound controller, the pool table and one host bridge in statics, as the host expects; tests therefore run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
