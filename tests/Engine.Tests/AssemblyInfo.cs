// Engine state is reached through static lookups (Engine.Current, Input, Screen), so tests run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
