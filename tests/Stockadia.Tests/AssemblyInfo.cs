// The desktop tests start the game as child processes (each window test class on its own Xvfb) and run
// the engine in this process, and `dotnet test` runs the four test assemblies side by side: a few tests
// at a time keep the machine's cores busy without crowding them. Tests that share something are in
// collections named for it (the window of this process, the replacement content files).
[assembly: CollectionBehavior(MaxParallelThreads = 5)]
[assembly: TestCollectionOrderer(typeof(Stockadia.Tests.LongChainsFirst))]

namespace Stockadia.Tests
{
    /// <summary>
    /// Starts the two longest chains first, the windows of this process (one test at a time) and the
    /// kill test (fifty kills in a row on each lane), so that the rest runs beside them rather than
    /// after them; the others keep the framework's own (shuffled) order.
    /// </summary>
    public sealed class LongChainsFirst : Xunit.v3.ITestCollectionOrderer
    {
        public IReadOnlyCollection<TTestCollection> OrderTestCollections<TTestCollection>(IReadOnlyCollection<TTestCollection> testCollections)
            where TTestCollection : Xunit.Sdk.ITestCollection =>
            Xunit.v3.DefaultTestCollectionOrderer.Instance.OrderTestCollections(testCollections).OrderBy(c => Rank(c)).ToArray();

        private static int Rank(Xunit.Sdk.ITestCollection c) =>
            c.TestCollectionDisplayName.Contains(Desktop.RaylibWindowCollection.Name, StringComparison.Ordinal) ? 0
            : c.TestCollectionDisplayName.Contains(nameof(Faults.KillTests), StringComparison.Ordinal) ? 1
            : 2;
    }
}
