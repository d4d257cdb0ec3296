// Tests share the engine world, the SDK facade and the stand-ins, which are process-wide.
[assembly: Xunit.CollectionBehavior(DisableTestParallelization = true)]
