// Engine tests share static state (Log, Prefs.Current, Localization, JavaBridge, WallClock).
[assembly: CollectionBehavior(DisableTestParallelization = true)]
