// Tests share the engine world, the SDK facade and the main-thread queue, which are process-wide.
[assembly: Xunit.CollectionBehavior(DisableTestParallelization = true)]
