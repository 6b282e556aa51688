// The vehicle package and the engine keep statics (the clock, the installed package): one test at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
