using Xunit;

// The engine's world, its log and its preferences are static: test classes run one after another.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
