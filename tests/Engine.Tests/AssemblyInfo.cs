// The engine keeps its state in statics (scenes, time, routines), so tests run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
