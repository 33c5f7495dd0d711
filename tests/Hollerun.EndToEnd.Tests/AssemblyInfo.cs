// Window runs share one display and one microphone FIFO: one at a time.
// (This xunit version replaces CollectionBehavior(DisableTestParallelization = true) with this attribute.)
[assembly: Xunit.v3.Parallelization(Mode = Xunit.Sdk.ParallelMode.None)]
