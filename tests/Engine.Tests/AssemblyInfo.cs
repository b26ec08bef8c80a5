// Engine state is static (folders, preferences, device, log): tests must not interleave.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
