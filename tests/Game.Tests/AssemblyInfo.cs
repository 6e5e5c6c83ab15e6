using Xunit;

// The engine is one world per process: tests take turns.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
