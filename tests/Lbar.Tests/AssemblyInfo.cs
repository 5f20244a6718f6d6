// The geo settings are class-level state shared by the whole run, so tests take turns with it.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
