using Stockadia.Cli;
using Stockadia.Tests.Desktop;

namespace Stockadia.Tests.Cli;

/// <summary>
/// The folders searched for replacement content files are the process's own: a start sets them to its
/// data folder, and every runtime made anywhere in the process reads what is there. Tests that put
/// broken files there run alone, after the others.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class ReplacementContentCollection
{
    public const string Name = "Replacement content files";
}

/// <summary>Broken tunables in the data folder stop a start, headless or in the window, with every problem listed.</summary>
[Collection(ReplacementContentCollection.Name)]
public class ReplacementContentTests : IClassFixture<ProcessDisplayFixture>, IDisposable
{
    private readonly ProcessDisplayFixture _display;
    private readonly string _data = Path.Combine(Path.GetTempPath(), "stockadia-content-" + Guid.NewGuid().ToString("N"));

    public ReplacementContentTests(ProcessDisplayFixture display) => _display = display;

    public void Dispose()
    {
        Stockadia.Game.Data.GameContent.UseDataFolder(null);
        try { Directory.Delete(_data, true); } catch (IOException) { }
    }

    private static (int Code, string Out, string Err) Run(params string[] args)
    {
        var stdout = new StringWriter(); var stderr = new StringWriter();
        var parsed = CommandLine.Build(o => Launcher.Run(o, stdout, stderr)).Parse(args);
        foreach (var line in CommandLine.ErrorLines(parsed)) stderr.WriteLine(line);
        int code = parsed.Errors.Count > 0 ? Launcher.BadOptions : parsed.Invoke();
        return (code, stdout.ToString(), stderr.ToString());
    }

    /// <summary>An armory with a negative start and no counter for most weapons, and prices with a field of no meaning.</summary>
    private string BrokenTunables()
    {
        string folder = Path.Combine(_data, "content");
        Directory.CreateDirectory(folder);
        File.WriteAllText(Path.Combine(folder, "armory.json"), "{\n  \"Stock\": [ { \"Kind\": \"SHOTGUN\", \"Start\": -1 } ],\n  \"Buy\": []\n}");
        File.WriteAllText(Path.Combine(folder, "prices.json"), "{\n  \"Rows\": [\n    { \"Name\": \"DOOR\", \"Power\": 1, \"Damage\": 0, \"Price\": 5, \"LANGUAGE_KEY\": \"k\", \"Colour\": 1 }\n  ]\n}");
        return folder;
    }

    [Fact]
    public void Broken_tunables_in_the_data_folder_are_all_listed_and_the_game_stops_with_1()
    {
        string folder = BrokenTunables();
        var (code, output, err) = Run("--headless", "--scene", "ReleaseMAP02", "--frames", "5", "--report", "-", "--data-dir", _data);
        Assert.Equal(Launcher.Fatal, code);
        Assert.Equal("", output);                                   // nothing ran
        Assert.Contains(Path.Combine(folder, "armory.json") + ":2: Stock[0].Start:", err);
        Assert.Contains(Path.Combine(folder, "armory.json") + ":2: Stock: must hold exactly one counter for SNIPER", err);   // and the rest of the file
        Assert.Contains(Path.Combine(folder, "prices.json") + ":3: Rows[0].Colour: is not a known field", err);
    }

    [Fact]
    public void Broken_tunables_stop_a_window_start_with_1_and_every_problem_listed()
    {
        if (_display.SkipReason != null) { Console.WriteLine($"Skipped desktop window test: {_display.SkipReason}"); return; }
        string folder = BrokenTunables();
        var (code, output, err) = Run("--scene", "ReleaseMAP02", "--frames", "5", "--report", "-", "--data-dir", _data);
        Assert.Equal(Launcher.Fatal, code);
        Assert.Equal("", output);   // no frame ran, so no report
        Assert.Contains(Path.Combine(folder, "armory.json") + ":2: Stock[0].Start:", err);
        Assert.Contains(Path.Combine(folder, "prices.json") + ":3: Rows[0].Colour: is not a known field", err);
        Assert.Contains("problem(s) in the tunables; the game cannot start.", err);
        Assert.DoesNotContain("fatal error", err);
    }
}
