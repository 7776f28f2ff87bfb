// The engine keeps one current world per process, and the features keep process-wide state: tests take turns.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
