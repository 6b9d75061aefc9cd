// The app keeps process-wide state (language store, configuration, overlays), so test classes run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
