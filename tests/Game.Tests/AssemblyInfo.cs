// Every test class builds its own world (a fixture, the data environment or the class itself begins one), so the
// classes run side by side; the few that measure frame times against the wall clock join a collection that runs
// alone (see AloneCollection).
