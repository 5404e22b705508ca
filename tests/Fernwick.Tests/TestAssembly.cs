// Every script run boots the host's registry, which is process-wide: runs go one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
