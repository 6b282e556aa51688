// The hub, the data folder, the preferences and the clock are statics: test classes run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
