// The shell keeps process-wide singletons and static settings; tests that touch them
// must not overlap.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
