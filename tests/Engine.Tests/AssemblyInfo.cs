// Engine tests share static state (Log, Prefs.Current, Localization, JavaBridge, WallClock).
// One assembly-wide collection runs the classes one at a time; a class that shares nothing in this process
// may name a collection of its own to run beside it.
[assembly: CollectionBehavior(CollectionBehavior.CollectionPerAssembly)]
