// Each test runs the real engine with helper threads of its own, and `dotnet test` runs the four test
// assemblies side by side: a few tests at a time keep the machine's cores busy without crowding them
// (more only slow every test down). Tests that share something are in collections named for it.
[assembly: CollectionBehavior(MaxParallelThreads = 4)]
