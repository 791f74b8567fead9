// The engine's runtime, clock, log and Java bridge are process-wide; tests that touch them must not overlap.
// One assembly-wide collection runs the classes one at a time; a class that shares nothing in this process
// may name a collection of its own to run beside it.
[assembly: CollectionBehavior(CollectionBehavior.CollectionPerAssembly)]
