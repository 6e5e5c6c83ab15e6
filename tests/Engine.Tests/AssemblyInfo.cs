using Xunit;

// The engine's world is one per process: tests take turns.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
