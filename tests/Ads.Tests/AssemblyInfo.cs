// Tests share the engine world, the SDK facade, the publisher layer's statics and the stand-ins, which are process-wide.
[assembly: Xunit.CollectionBehavior(DisableTestParallelization = true)]
