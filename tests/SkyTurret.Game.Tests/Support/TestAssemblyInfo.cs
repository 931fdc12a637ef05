// The sound controller's Instance and the pool's table are process-wide; tests that build worlds with
// them must not run side by side.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
