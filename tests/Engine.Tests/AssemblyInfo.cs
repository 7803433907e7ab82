// Engine state is reached through Engine.Current, so tests run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
