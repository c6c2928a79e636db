namespace Stockadia.Game.Tests.Architecture;

/// <summary>
/// The game's folders are two layers. The simulation (what a run is, what the server re-simulates)
/// never names a type of the presentation and services (screens, controls, online services,
/// storage, the run's flow on screen, the scenes): those reach into the simulation, and the
/// simulation speaks to them only through events and interfaces of its own.
/// </summary>
public class LayeringTests
{
    internal const string GameRoot = "Stockadia.Game";

    internal static readonly string[] Simulation =
        ["Data", "Core", "Zombies", "Hero", "Arsenal", "Building", "Bonuses", "Map", "Content", "Replays"];

    internal static readonly string[] Presentation = ["UI", "Controls", "Online", "Persistence", "Flow", "Scenes"];

    internal static List<LayerReference> WrongWay(IEnumerable<LayerReference> refs) =>
        refs.Where(r => Simulation.Contains(r.FromFolder) && Presentation.Contains(r.ToFolder)).ToList();

    [Fact]
    public void The_simulation_names_no_type_of_the_presentation_and_services()
    {
        var offending = WrongWay(LayerWalk.References(typeof(GameAssembly).Assembly.Location, GameRoot)).Select(r => r.ToString()).ToList();
        Assert.True(offending.Count == 0,
            $"{offending.Count} reference(s) from the simulation ({string.Join(", ", Simulation)}) to the presentation " +
            $"and services ({string.Join(", ", Presentation)}). Let the simulation raise an event or call an " +
            "interface of its own that the other side subscribes to or implements, or move a misplaced type to " +
            "its folder:\n  " + string.Join("\n  ", offending));
    }

    [Fact]
    public void The_walk_sees_fields_signatures_bodies_and_compiler_made_code_as_their_own_type()
    {
        const string root = "Stockadia.Game.Tests.Architecture.Fixture";
        var refs = LayerWalk.References(typeof(LayeringTests).Assembly.Location, root);
        var wrong = refs.Where(r => r.FromFolder == "Core" && r.ToFolder == "UI").Select(r => r.ToString()).Order(StringComparer.Ordinal);
        string[] expected =
        [
            "Core.ByAsync -> UI.Panel (in Wait)",                   // an async method's state machine
            "Core.ByAttribute -> UI.ScreenAttribute (in (declaration))",
            "Core.ByBase -> UI.Panel (in (declaration))",
            "Core.ByBase -> UI.Panel (in .ctor)",                   // the base constructor's call
            "Core.ByBody -> UI.Panel (in Run)",
            "Core.ByClosure -> UI.Label (in Later)",                // a type test inside a closure
            "Core.ByField -> UI.Panel (in Held)",
            "Core.ByGeneric -> UI.Label (in .ctor)",                // its initial value
            "Core.ByGeneric -> UI.Label (in Labels)",               // a type argument
            "Core.ByInterface -> UI.IScreen (in (declaration))",
            "Core.ByIterator -> UI.Panel (in Counts)",              // an iterator's state machine
            "Core.ByLambda -> UI.Panel (in Later)",                 // a lambda without captures
            "Core.ByStaticField -> UI.Panel (in Read)",
            "Core.BySignature -> UI.Label (in Make)",
            "Core.BySignature -> UI.Panel (in Make)",
            "Core.Outer -> UI.Label (in Inner.L)",                  // a nested type counts as its outer type
        ];
        Assert.Equal(expected.Order(StringComparer.Ordinal), wrong);
        // The other way is seen too, and allowed.
        Assert.Contains(refs, r => r.ToString() == "UI.View -> Core.Clean (in Model)");
        Assert.DoesNotContain(WrongWay(refs), r => r.From == "UI.View");
    }

    /// <summary>
    /// What the compiled code cannot show: a constant (an action name, a key) is copied into the code that
    /// uses it, and so is an enumeration's value. The simulation's sources neither import a presentation
    /// namespace nor name one of its types, so such a use is caught too.
    /// </summary>
    [Fact]
    public void The_simulation_sources_import_no_namespace_of_the_presentation_and_services()
    {
        var game = Path.Combine(RepoRoot(), "src", "Stockadia.Game");
        string folders = string.Join('|', Presentation);
        var import = new System.Text.RegularExpressions.Regex($@"^\s*using\s+(?:static\s+)?Stockadia\.Game\.({folders})\b");
        var named = new System.Text.RegularExpressions.Regex($@"(?<![\w.])(?:Stockadia\.Game\.)?({folders})\.[A-Z]\w*");
        var found = new List<string>();
        foreach (var folder in Simulation)
        {
            foreach (var file in Directory.EnumerateFiles(Path.Combine(game, folder), "*.cs", SearchOption.AllDirectories).Order(StringComparer.Ordinal))
            {
                string rel = Path.GetRelativePath(game, file).Replace('\\', '/');
                var lines = File.ReadAllLines(file);
                for (int n = 0; n < lines.Length; n++)
                {
                    string line = lines[n];
                    if (line.TrimStart().StartsWith("//", StringComparison.Ordinal)) continue;
                    if (import.Match(line) is { Success: true } m) found.Add($"{rel}:{n + 1}: imports Stockadia.Game.{m.Groups[1].Value}");
                    else if (named.Match(line) is { Success: true } q) found.Add($"{rel}:{n + 1}: names {q.Value}");
                }
            }
        }
        Assert.True(found.Count == 0, "The simulation's sources reach into the presentation and services:\n  " + string.Join("\n  ", found));
    }

    private static string RepoRoot()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir != null && !File.Exists(Path.Combine(dir.FullName, "Stockadia.sln"))) dir = dir.Parent;
        return dir?.FullName ?? throw new InvalidOperationException("The repository (Stockadia.sln) is not above the test's folder.");
    }
}
