/*
 * Checks the wave settings that ship with the game: that difficulty rises, that faulty edits are
 * rejected by field name, and that the table in the docs is current. The rejection test edits the
 * text of content/waves.json in memory, and the docs test renders the settings through WaveTable.
 * Both find their files from the repository root, which RepoRoot searches for upwards from the
 * test binaries.
 */
using Stockadia.Game.Core;
using Stockadia.Game.Data;

namespace Stockadia.Game.Tests.Core;

public class WaveTunablesTests
{
    /// <summary>
    /// Divides the document: text up to and including the marker is kept as written, and what
    /// follows must equal the generated table.
    /// </summary>
    private const string DocMarker = "<!-- generated table -->";

    [Fact]
    public void The_shipped_waves_start_easy_grow_hard_and_keep_growing_past_wave_20()
    {
        var s = GameContent.Load<WaveSettings>("waves.json");
        var gm = new GameManager();
        gm.ApplySettings(s);
        Assert.True(gm.CurWave.RatePerSc > 0f);
        var w1 = gm.CurWave;
        var w15 = gm.GetSimulationWave(15);
        var w20 = gm.GetSimulationWave(20);
        var w30 = gm.GetSimulationWave(30);
        Assert.True(w1.ZombieCount <= 8 && w1.BossCount == 0);
        Assert.True(w15.ZombieCount >= 3 * w1.ZombieCount && w15.BossCount >= 2 && w15.ZombiePower >= 2f * w1.ZombiePower);
        Assert.True(w30.ZombieCount > w20.ZombieCount && w30.ZombiePower > w20.ZombiePower && w30.BossCount > w20.BossCount);
        // Neighbouring waves may be equal, since rounded counts can stay level from one wave to
        // the next, but none may be weaker. The strict growth past wave 20 is checked above.
        for (int n = 2; n < 40; n++)
        {
            var a = gm.GetSimulationWave(n); var b = gm.GetSimulationWave(n + 1);
            Assert.True(b.ZombieCount >= a.ZombieCount && b.ZombiePower >= a.ZombiePower && b.BossCount >= a.BossCount, $"wave {n + 1} is easier than wave {n}");
        }
    }

    /// <summary>
    /// Each row makes one edit: an unknown field, a zero interval, a missing interval, an interval
    /// on NewWave, negative health, a second curve key moved back to time 0, and a blank bonus
    /// name. Zero and missing intervals are reported under the same field.
    /// </summary>
    [Theory]
    [InlineData("\"Sens_CBoss\": 0.05,", "\"Sens_CBoss\": 0.05, \"Surprise\": 1,", "Surprise")]
    [InlineData("\"RatePerSc\": 2.5,", "\"RatePerSc\": 0,", "CurWave.RatePerSc")]
    [InlineData("\"RatePerSc\": 2.5,", "", "CurWave.RatePerSc")]
    [InlineData("\"NewWave\": { \"ZombieCount\": 10,", "\"NewWave\": { \"RatePerSc\": 1, \"ZombieCount\": 10,", "NewWave.RatePerSc")]
    [InlineData("\"NewWave\": { \"ZombieCount\": 10, \"ZombiePower\": 1.0,", "\"NewWave\": { \"ZombieCount\": 10, \"ZombiePower\": -1.0,", "NewWave.ZombiePower")]
    [InlineData("{ \"Time\": 0.25, \"Value\": 2.0 }", "{ \"Time\": 0.0, \"Value\": 2.0 }", "Curve_Zombie_PowerMultiplier.Keys[1].Time")]
    [InlineData("\"BonusList\": [ \"Coin\", \"Coin\", \"CoinStack\" ]", "\"BonusList\": [\"\"]", "BonusList[0]")]
    public void Faulty_wave_tunables_are_rejected_naming_the_file_and_the_field(string find, string replace, string field)
    {
        var text = ShippedText();
        // Replace leaves the text unchanged when nothing matches, so a reworded settings file
        // would otherwise show up as a puzzling lack of an exception.
        Assert.Contains(find, text);
        var ex = Assert.Throws<ContentException>(() => GameContent.Parse<WaveSettings>(text.Replace(find, replace), "content/waves.json"));
        Assert.Equal("content/waves.json", ex.File);
        Assert.Contains(field, ex.Field);
    }

    [Fact]
    public void The_wave_table_in_the_docs_is_the_one_the_tunables_give()
    {
        // Regenerate with STOCKADIA_WRITE_DOCS=1 after changing content/waves.json.
        var table = WaveTable.Markdown(GameContent.Load<WaveSettings>("waves.json"));
        var path = Path.Combine(RepoRoot(), "docs", "waves.md");
        var doc = File.ReadAllText(path);
        int at = doc.IndexOf(DocMarker, StringComparison.Ordinal);
        Assert.True(at >= 0, "docs/waves.md has lost its table marker");
        var head = doc[..(at + DocMarker.Length)];
        var expected = head + "\n" + table;
        // Writes only when asked to and when the text differs. Setting doc afterwards lets the
        // regenerating run pass; without the variable a stale table fails below.
        if (doc != expected && Environment.GetEnvironmentVariable("STOCKADIA_WRITE_DOCS") == "1")
        {
            File.WriteAllText(path, expected);
            doc = expected;
        }
        Assert.Equal(expected, doc);
    }

    private static string ShippedText() => File.ReadAllText(Path.Combine(RepoRoot(), "content", "waves.json"));

    /// <summary>
    /// Climbs until a folder holds content/waves.json, and throws once the top of the drive is
    /// passed.
    /// </summary>
    private static string RepoRoot()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir != null && !File.Exists(Path.Combine(dir.FullName, "content", "waves.json"))) dir = dir.Parent;
        return dir?.FullName ?? throw new InvalidOperationException("repository root not found");
    }
}
