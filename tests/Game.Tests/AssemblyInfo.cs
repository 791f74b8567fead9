// Game tests share static state (Prefs.Current, WallClock, the store singletons, the config tables, GameMsg).
[assembly: CollectionBehavior(DisableTestParallelization = true)]
