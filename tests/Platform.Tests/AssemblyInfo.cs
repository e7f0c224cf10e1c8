// The engine has one object world per process; tests that drive it must not run side by side.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
