// Game tests share static state (Prefs.Current, WallClock, the store singletons, the config tables, GameMsg).
[assembly: Xunit.v3.Parallelization(Mode = Xunit.Sdk.ParallelMode.None)]
