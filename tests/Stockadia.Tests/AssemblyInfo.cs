// The desktop tests start the game as child processes (each window test class on its own Xvfb) and run
// the engine in this process, and `dotnet test` runs the four test assemblies side by side: a few tests
// at a time keep the machine's cores busy without crowding them. Tests that share something are in
// collections named for it (the window of this process, the replacement content files).
[assembly: CollectionBehavior(MaxParallelThreads = 5)]
