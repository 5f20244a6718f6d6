// Tests share the app's static settings (start coordinate, demo mode), so they run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
