// Test classes run in parallel: every host keeps its own session and its scenes their own kit events, so tests share
// nothing but the process-wide caches, which are safe to share.
[assembly: CollectionBehavior(CollectionBehavior.CollectionPerClass, DisableTestParallelization = false)]
