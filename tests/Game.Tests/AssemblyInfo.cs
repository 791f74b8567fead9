// Game tests share process state (the engine's frame-loop statics, Prefs.Current, WallClock, the store
// singletons, the config tables, GameMsg): every class without a collection of its own joins the one
// assembly-wide collection, and those run one at a time. A class that shares nothing in this process names a
// collection of its own (see SeparateProcess) and runs beside them.
[assembly: CollectionBehavior(CollectionBehavior.CollectionPerAssembly)]
