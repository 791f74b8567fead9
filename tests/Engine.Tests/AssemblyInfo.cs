// Engine tests share static state (Log, Prefs.Current, Localization, JavaBridge, WallClock).
[assembly: Xunit.v3.Parallelization(Mode = Xunit.Sdk.ParallelMode.None)]
