// The game's class-wide values (GameSetup, ManagedUpdate, instances) are process-wide: tests that touch
// them must not run side by side.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
