// Window runs share one display and one microphone FIFO: one at a time.
// (This xunit version replaces CollectionBehavior(DisableTestParallelization = true) with this attribute.)
[assembly: Xunit.v3.Parallelization(Mode = Xunit.Sdk.ParallelMode.None)]

// Runs in the order of HOLLERUN_TEST_SEED when it is set.
[assembly: Xunit.TestCollectionOrderer(typeof(Hollerun.TestSupport.ShuffledOrder))]
[assembly: Xunit.TestClassOrderer(typeof(Hollerun.TestSupport.ShuffledOrder))]
[assembly: Xunit.TestMethodOrderer(typeof(Hollerun.TestSupport.ShuffledOrder))]
[assembly: Xunit.TestCaseOrderer(typeof(Hollerun.TestSupport.ShuffledOrder))]
[assembly: Hollerun.TestSupport.ShuffledOrder.SeedInOutput]
