// The engine's clock, input and the game's hubs are statics: cases in this assembly run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
