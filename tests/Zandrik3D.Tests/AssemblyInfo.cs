// The engine's runtime, clock, log and Java bridge are process-wide; tests that touch them must not overlap.
[assembly: Xunit.v3.Parallelization(Mode = Xunit.Sdk.ParallelMode.None)]
