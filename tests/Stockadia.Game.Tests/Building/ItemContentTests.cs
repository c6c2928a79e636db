/*
 * Holds the content tables, the item templates, the hologram text and the docs page to one another
 * without starting a game. Most tests load the JSON tables through the properties below and
 * compare them with what ItemTemplates and ItemTable make of them. RepoRoot finds the source tree
 * for the two tests that read files directly, and the docs test can also rewrite its page.
 */
using Stockadia.Game.Arsenal;
using Stockadia.Game.Building;
using Stockadia.Game.Core;
using Stockadia.Game.Data;
using Stockadia.Platform;
using Vantor;
using XGUITypes;

namespace Stockadia.Game.Tests.Building;

public class ItemContentTests
{
    private const string DocMarker = "<!-- generated table -->";

    private static ItemCatalog Catalog => ItemCatalog.Load();
    private static PriceTable Prices => PriceTable.Load();
    private static WeaponTable Weapons => WeaponTable.Load();
    private static WaveSettings Waves => GameContent.Load<WaveSettings>("waves.json");

    [Fact]
    public void What_the_shop_shows_is_what_the_item_does()
    {
        var catalog = Catalog; var weapons = Weapons;
        foreach (var kind in Enum.GetValues<GameItems>())
        {
            // Single fails on a missing row as well as a doubled one, so each kind needs exactly
            // one price row, named like its enum value.
            var row = Prices.Rows.Single(r => r.Name == kind.ToString());
            var template = ItemTemplates.Template(kind, catalog, weapons);
            Assert.Equal(row.Price, template.GetComponent<GameItem>()!.price);
            if (kind != GameItems.MINE) Assert.Equal(row.Power, template.GetComponent<DamagedObject>()!.POWER);
            // The damage shown must match its source: the gun's row for a turret, the mine's
            // weapon row for a mine, the DamageSystem for BARRIER_V3, and 0 for other kinds.
            if (Stockadia.Game.Content.Models.TurretGunKind(kind) is { } gun)
                Assert.Equal(weapons.Rows.Single(r => r.WEAPONS_TYPE == gun).BULLET_DAMAGE, row.Damage);
            else if (kind == GameItems.MINE)
                Assert.Equal(weapons.Rows.Single(r => r.WEAPONS_TYPE == WEAPONS.MINE).BULLET_DAMAGE, row.Damage);
            else if (kind == GameItems.BARRIER_V3)
                Assert.Equal(template.GetComponentInChildren<DamageSystem>()!.DamageVal, row.Damage);
            else Assert.Equal(0f, row.Damage);
        }
        // Every kind is sold, and built.
        Assert.Equal(Enum.GetValues<GameItems>().OrderBy(k => k), catalog.Entries.Select(e => e.Kind).OrderBy(k => k));
    }

    [Fact]
    public void Steady_killing_pays_for_a_first_barrier_or_mine_by_wave_three_and_a_turret_by_wave_eight()
    {
        var rows = Prices.Rows.ToDictionary(r => r.Name, r => r.Price);
        // Only the cheapest of the three has to be within reach by wave three; the others may cost
        // more.
        float cheapBlock = new[] { "BARRIER_V1", "BARRIER_V2", "MINE" }.Min(n => rows[n]);
        float cheapTurret = Enum.GetValues<GameItems>().Where(ItemKinds.IsTurret).Min(k => rows[k.ToString()]);
        Assert.True(ItemTable.AffordableAfter(Waves, cheapBlock) <= 3, $"the cheapest barrier or mine ({cheapBlock}) is out of reach");
        Assert.True(ItemTable.AffordableAfter(Waves, cheapTurret) <= 8, $"the cheapest turret ({cheapTurret}) is out of reach");
        // And nothing is so cheap that it comes before the first kill pays for it.
        Assert.All(rows.Values, p => Assert.True(ItemTable.AffordableAfter(Waves, p) >= 1));
    }

    /// <summary>
    /// Each case spoils the good file with one text swap: a zero share, a zero range, a size of two
    /// numbers instead of three, and an unknown property. The search text must match items.json
    /// down to its spaces, so reformatting that file breaks these cases. Items[11] counts from 0,
    /// so MINE must stay the twelfth item.
    /// </summary>
    [Theory]
    [InlineData("\"Share\": 0.9", "\"Share\": 0", "Packs[0].Share")]
    [InlineData("\"Range\": 18,", "\"Range\": 0,", "Range")]
    [InlineData("{ \"Kind\": \"MINE\",           \"Size\": [0.9, 0.2, 0.9],", "{ \"Kind\": \"MINE\",           \"Size\": [0.9, 0.2],", "Items[11].Size")]
    [InlineData("\"Carves\": false,", "\"Carves\": false, \"Surprise\": 1,", "Surprise")]
    public void Faulty_item_content_is_rejected_naming_the_field(string find, string replace, string field)
    {
        var text = File.ReadAllText(Path.Combine(RepoRoot(), "content", "items.json"));
        // Without this check, a search text that no longer matches would leave the content intact
        // and fail only with a missing exception.
        Assert.Contains(find, text);
        var ex = Assert.Throws<ContentException>(() => GameContent.Parse<ItemCatalog>(text.Replace(find, replace), "content/items.json"));
        Assert.Contains(field, ex.Field);
    }

    /// <summary>
    /// Power is padded to two digits, so 5 gives 05 while 120 stays as it is. The break after the
    /// power line stays even when no damage follows, whereas the damage line ends without one.
    /// </summary>
    [Theory]
    [InlineData(150f, 5, 0f, "PRICE : <b><color='#ffffff'>150</color>C</b>\n\rPOWER : 05\n\r")]
    [InlineData(40f, 0, 12.5f, "PRICE : <b><color='#ffffff'>40</color>C</b>\n\rDAMAGE : 12.5")]
    [InlineData(7.5f, 120, 0.65f, "PRICE : <b><color='#ffffff'>7.5</color>C</b>\n\rPOWER : 120\n\rDAMAGE : 0.65")]
    public void The_hologram_text_gives_the_price_and_only_the_figures_that_are_not_zero(float price, int power, float damage, string text)
    {
        Assert.Equal(text, Hologram.InfoText(new ItemSetPriceData { PRC_1 = price, Power = power, Damage = damage }));
    }

    [Fact]
    public void The_item_table_in_the_docs_is_the_one_the_content_gives()
    {
        // Regenerate with STOCKADIA_WRITE_DOCS=1 after changing items.json, prices.json, weapons.json or waves.json.
        var table = ItemTable.Markdown(Catalog, Prices, Weapons, Waves);
        var path = Path.Combine(RepoRoot(), "docs", "items.md");
        var doc = File.ReadAllText(path);
        int at = doc.IndexOf(DocMarker, StringComparison.Ordinal);
        Assert.True(at >= 0, "docs/items.md has lost its table marker");
        // The old table ends at the first blank line after the marker, so the table itself must
        // not contain one. For example, marker, old rows, blank line, more text keeps the marker
        // and everything from the blank line on. With no blank line the table is taken to reach
        // the end of the file.
        int end = doc.IndexOf("\n\n", at + DocMarker.Length + 1, StringComparison.Ordinal);
        string tail = end >= 0 ? doc[end..] : "\n";
        var expected = doc[..(at + DocMarker.Length)] + "\n" + table.TrimEnd('\n') + tail;
        if (doc != expected && Environment.GetEnvironmentVariable("STOCKADIA_WRITE_DOCS") == "1")
        {
            // Setting doc as well lets the run that rewrites the page pass the check below.
            File.WriteAllText(path, expected);
            doc = expected;
        }
        Assert.Equal(expected, doc);
    }

    private static string RepoRoot()
    {
        // Climbs from the test's output folder to the nearest folder holding content/items.json;
        // past the top, dir becomes null and the throw reports it.
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir != null && !File.Exists(Path.Combine(dir.FullName, "content", "items.json"))) dir = dir.Parent;
        return dir?.FullName ?? throw new InvalidOperationException("repository root not found");
    }
}
