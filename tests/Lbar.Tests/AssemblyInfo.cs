// The app keeps run-wide settings in class-level fields, as the phone app does; tests that set them run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
