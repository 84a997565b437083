// The game layer keeps a few statics by design (scene singletons' caches, the driving flags, the scene table),
// so game tests run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
