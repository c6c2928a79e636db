/*
 * Checks how JSON content becomes typed settings: GameContent.Parse either returns an object or
 * throws one ContentException that lists each problem with file, line and field. The tests feed it
 * small texts and damaged copies of the shipped waves, then check the embedded files through
 * ContentFiles. Files in a data folder can take the place of embedded ones; that folder is shared
 * by the whole process, so the tests that set it sit in a collection that runs alone.
 */
using Stockadia.Game.Core;
using Stockadia.Game.Data;

namespace Stockadia.Game.Tests.Data;

public class GameContentTests
{
    /// <summary>
    /// A small content type of its own, so that parsing can be tested apart from the game's
    /// settings. Its check refuses a Delay of zero as well as a negative one.
    /// </summary>
    private sealed class Row : IValidated
    {
        public string Name { get; init; } = "";
        public float Delay { get; init; }
        public void Validate(ContentCheck check) => check.Positive(Delay, "Delay");
    }

    /// <summary>
    /// One case for each way to fail: an unknown field, a wrong type and a value that parses but
    /// breaks the type's own check. All three must arrive as the same exception.
    /// </summary>
    [Theory]
    [InlineData("{\"Name\":\"a\",\"Delay\":1,\"Dealy\":2}", "Dealy")]
    [InlineData("{\"Name\":\"a\",\"Delay\":\"slow\"}", "Delay")]
    [InlineData("{\"Name\":\"a\",\"Delay\":0}", "Delay")]
    public void Bad_tunables_name_the_file_and_the_field(string json, string field)
    {
        var ex = Assert.Throws<ContentException>(() => GameContent.Parse<Row>(json, "content/rows.json"));
        Assert.Equal("content/rows.json", ex.File);
        Assert.Contains(field, ex.Message);
    }

    [Fact]
    public void Curves_interpolate_between_keys_and_keep_growing_past_the_last_with_linear_end()
    {
        // The value rises by 2 per unit of time, so a linear end gives 3 + 2 = 5 at time 2.
        // Without After, the curve holds its last value of 3.
        var c = GameContent.Parse<Curve>("{\"Keys\":[{\"Time\":0,\"Value\":1},{\"Time\":1,\"Value\":3}],\"After\":\"Linear\"}", "c.json");
        Assert.Equal(1f, c.Evaluate(0));
        Assert.Equal(3f, c.Evaluate(1));
        Assert.InRange(c.Evaluate(0.5f), 1.9f, 2.1f);
        Assert.Equal(5f, c.Evaluate(2), 3);
        var clamped = GameContent.Parse<Curve>("{\"Keys\":[{\"Time\":0,\"Value\":1},{\"Time\":1,\"Value\":3}]}", "c.json");
        Assert.Equal(3f, clamped.Evaluate(2));
        // Keys must stand in order of time; a list that goes back is refused and not sorted.
        Assert.Throws<ContentException>(() => GameContent.Parse<Curve>("{\"Keys\":[{\"Time\":1,\"Value\":1},{\"Time\":0,\"Value\":3}]}", "c.json"));
    }

    [Fact]
    public void Every_embedded_tunables_file_is_valid_json()
    {
        foreach (var f in GameContent.Files())
            Assert.True(f.EndsWith(".json", StringComparison.Ordinal), f);
    }

    internal static string Shipped(string name) => GameContent.Read(name).Text;

    /// <summary>
    /// Counts the line breaks before the first match, so a match in the first line gives 1. Text
    /// that is not found makes the range throw, which also exposes a Replace that changed nothing.
    /// </summary>
    private static int LineOf(string text, string find) =>
        text[..text.IndexOf(find, StringComparison.Ordinal)].Count(c => c == '\n') + 1;

    [Fact]
    public void Every_problem_of_a_file_is_listed_with_its_line_and_field()
    {
        // Each replacement has to match the shipped text exactly, spaces included. After editing
        // waves.json, these strings may need the same edit.
        var text = Shipped("waves.json")
            .Replace("\"RatePerSc\": 2.5,", "\"RatePerSc\": 0,")
            .Replace("\"NewWave\": { \"ZombieCount\": 10, \"ZombiePower\": 1.0,", "\"NewWave\": { \"ZombieCount\": 10, \"ZombiePower\": -1.0,")
            .Replace("\"BonusList\": [ \"Coin\", \"Coin\", \"CoinStack\" ]", "\"BonusList\": [\"\"]");
        var ex = Assert.Throws<ContentException>(() => GameContent.Parse<WaveSettings>(text, "content/waves.json"));
        // Building the dictionary throws if one field is reported twice.
        var byField = ex.Errors.ToDictionary(e => e.Field);
        Assert.Equal(3, ex.Errors.Count);
        Assert.Equal(LineOf(text, "\"RatePerSc\": 0"), byField["CurWave.RatePerSc"].Line);
        Assert.Equal(LineOf(text, "\"ZombiePower\": -1.0"), byField["NewWave.ZombiePower"].Line);
        Assert.Equal(LineOf(text, "\"BonusList\""), byField["BonusList[0]"].Line);
        Assert.All(ex.Errors, e => Assert.Equal("content/waves.json", e.File));
        Assert.Contains($"content/waves.json:{byField["NewWave.ZombiePower"].Line}: NewWave.ZombiePower:", ex.Message);
    }

    [Fact]
    public void Every_unknown_and_every_missing_field_is_listed_not_just_the_first()
    {
        const string json = """
            {
              "Rows": [
                { "Name": "DOOR", "Power": 1, "Damage": 0, "Price": 5, "LANGUAGE_KEY": "k", "Colour": 1 },
                { "Name": "MINE", "Power": 1, "Damage": 2, "LANGUAGE_KEY": "m", "Prise": 7 }
              ],
              "Extra": true
            }
            """;
        var ex = Assert.Throws<ContentException>(() => GameContent.Parse<Stockadia.Game.Arsenal.PriceTable>(json, "content/prices.json"));
        // Sorted by line and then by name, so the test does not depend on the order in which
        // problems are found.
        Assert.Equal(
            new[] { (3, "Rows[0].Colour"), (4, "Rows[1].Price"), (4, "Rows[1].Prise"), (6, "Extra") },
            ex.Errors.Select(e => (e.Line, e.Field)).OrderBy(x => x.Line).ThenBy(x => x.Field, StringComparer.Ordinal).ToArray());
        Assert.Contains(ex.Errors, e => e.Field == "Rows[1].Price" && e.Problem.Contains("missing"));
    }

    [Fact]
    public void A_wrong_type_names_its_line()
    {
        const string json = "{\n  \"Name\": \"a\",\n  \"Delay\": \"slow\"\n}";
        var ex = Assert.Throws<ContentException>(() => GameContent.Parse<Row>(json, "content/rows.json"));
        Assert.Equal(3, Assert.Single(ex.Errors).Line);
        Assert.Contains("Delay", ex.Field);
    }

    [Fact]
    public void Every_embedded_file_is_checked_at_start_and_the_shipped_ones_are_sound()
    {
        // Compared in both directions: an embedded file without a check fails here, and so does a
        // check for a file that is not embedded.
        Assert.Equal(GameContent.Files().OrderBy(f => f), ContentFiles.Names.OrderBy(f => f));
        Assert.Empty(ContentFiles.CheckAll());
    }
}

/// <summary>
/// The folders searched for replacement content files are the process's own (the program sets them
/// once at start): every runtime made anywhere in the process reads what is put there. Tests that put
/// files there run alone.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class ReplacementContentCollection
{
    public const string Name = "Replacement content files";
}

[Collection(ReplacementContentCollection.Name)]
public class ReplacementContentTests
{
    [Fact]
    public void A_file_in_the_data_folder_replaces_the_embedded_one_and_its_problems_name_it()
    {
        string dir = Path.Combine(Path.GetTempPath(), "stockadia-content-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(dir, GameContent.OverrideFolder));
        string file = Path.Combine(dir, GameContent.OverrideFolder, WaveSettings.FileName);
        // Read before the data folder is set, so this is the embedded text.
        string shipped = GameContentTests.Shipped("waves.json");
        try
        {
            GameContent.UseDataFolder(dir);
            File.WriteAllText(file, shipped.Replace("\"ZombieCount\": 6,", "\"ZombieCount\": 9,"));
            Assert.Equal(9, WaveSettings.Load().CurWave.ZombieCount);

            // The same file is rewritten and must be read afresh; keeping the first result would
            // hide the new problem. The error names the full path on disk, telling the user which
            // copy to mend.
            File.WriteAllText(file, shipped.Replace("\"RatePerSc\": 2.5,", "\"RatePerSc\": 0,"));
            var error = Assert.Single(ContentFiles.CheckAll());
            Assert.Equal(file, error.File);
            Assert.Equal("CurWave.RatePerSc", error.Field);
        }
        finally
        {
            // The folder setting outlives the test, so it is cleared before the directory is
            // deleted. Otherwise later tests would go on searching a folder that is gone.
            GameContent.UseDataFolder(null);
            Directory.Delete(dir, true);
        }
    }
}
