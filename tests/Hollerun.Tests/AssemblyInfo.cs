// Runs in the order of HOLLERUN_TEST_SEED when it is set, and every test ends with the process as it found it.
[assembly: Xunit.TestCollectionOrderer(typeof(Hollerun.TestSupport.ShuffledOrder))]
[assembly: Xunit.TestClassOrderer(typeof(Hollerun.TestSupport.ShuffledOrder))]
[assembly: Xunit.TestMethodOrderer(typeof(Hollerun.TestSupport.ShuffledOrder))]
[assembly: Xunit.TestCaseOrderer(typeof(Hollerun.TestSupport.ShuffledOrder))]
[assembly: Hollerun.TestSupport.ShuffledOrder.SeedInOutput]
[assembly: Hollerun.TestSupport.CleanSlate]
