using System.Text;
using Stockadia.Game.Arsenal;
using Stockadia.Game.Core;
using Stockadia.Game.Persistence;
using Vantor;

namespace Stockadia.Game.Tests.Persistence;

public class SavedRunCodecTests
{
    /// <summary>A record with every kind of content: items, ammunition, totals, coins and upgrades.</summary>
    internal static SaveData.ListSave_SceneDesign FullRun()
    {
        var run = new SaveData.ListSave_SceneDesign { WAVE = 5, MyCase = 1234.5f, _WaveTotals = new WaveTotals { TotalDeadZombie = 57, TotalCoin = 88.25f, TotalWaveCount = 4 } };
        string[] kinds = { "BARRIER", "DOOR", "TURRET", "MINE" };
        for (int i = 0; i < 12; i++)
            run.save_SceneDesigns.Add(new SaveData.Save_SceneDesign
            {
                PrefName = kinds[i % 4] + "_Item",
                RotateAngle = i * 90f % 360f,
                GridName = $"Slot_{i / 7:00}_{i % 7:00}",
                Name = kinds[i % 4],
                SpriteName = kinds[i % 4].ToLowerInvariant(),
                Power = 100 + i,
                Damage = 0.5f * i,
                PRC_1 = 25f + i,
                ItemInfo = i == 3 ? "Blows up — once (ünïcödé)" : "Holds the line",
            });
        foreach (var w in new[] { WEAPONS.SHOTGUN, WEAPONS.SNIPER, WEAPONS.RIFLE, WEAPONS.ROCKET, WEAPONS.MACHINEGUN, WEAPONS.MINE })
            run.WaveAmmo.Add(new Armory.ArmorySlot(w, 10 * (int)w + 3));
        foreach (var w in Enum.GetValues<WEAPONS>())
            run.WUpSystem.Add(new SaveData.UpgradeWeaponSaved { WEAPONS_TYPE = w, UpgradeStep = (int)w % 4 });
        return run;
    }

    internal static void AssertSame(SaveData.ListSave_SceneDesign a, SaveData.ListSave_SceneDesign b)
    {
        Assert.Equal(a.WAVE, b.WAVE);
        Assert.Equal(a.MyCase, b.MyCase);
        Assert.Equal((a._WaveTotals.TotalDeadZombie, a._WaveTotals.TotalCoin, a._WaveTotals.TotalWaveCount),
                     (b._WaveTotals.TotalDeadZombie, b._WaveTotals.TotalCoin, b._WaveTotals.TotalWaveCount));
        Assert.Equal(a.save_SceneDesigns.Select(d => (d.PrefName, d.RotateAngle, d.GridName, d.Name, d.SpriteName, d.Power, d.Damage, d.PRC_1, d.ItemInfo)),
                     b.save_SceneDesigns.Select(d => (d.PrefName, d.RotateAngle, d.GridName, d.Name, d.SpriteName, d.Power, d.Damage, d.PRC_1, d.ItemInfo)));
        Assert.Equal(a.WaveAmmo.Select(s => (s.WEAPONS_TYPE, s.DATA)), b.WaveAmmo.Select(s => (s.WEAPONS_TYPE, s.DATA)));
        Assert.Equal(a.WUpSystem.Select(u => (u.WEAPONS_TYPE, u.UpgradeStep)), b.WUpSystem.Select(u => (u.WEAPONS_TYPE, u.UpgradeStep)));
    }

    [Fact]
    public void A_full_record_comes_back_field_for_field_and_the_text_is_plain_base64()
    {
        var run = FullRun();
        string text = SavedRunCodec.Encode(run);
        Assert.Matches("^[A-Za-z0-9+/]+={0,2}$", text);
        Assert.True(SavedRunCodec.TryDecode(text, out var back, out var reason), reason);
        AssertSame(run, back!);
        // Writing what was read gives the same text again (a continued run saves what it restored).
        Assert.Equal(text, SavedRunCodec.Encode(back!));

        var empty = new SaveData.ListSave_SceneDesign { WAVE = 2 };
        Assert.True(SavedRunCodec.TryDecode(SavedRunCodec.Encode(empty), out var e, out reason), reason);
        AssertSame(empty, e!);
    }

    // ---------------------------------------------------------------- the layout, byte by byte

    private static readonly Encoding Utf8 = new UTF8Encoding(false);

    /// <summary>Bytes from hex digits; spaces are ignored.</summary>
    private static IEnumerable<byte> H(string hex)
    {
        hex = hex.Replace(" ", "");
        for (int i = 0; i < hex.Length; i += 2) yield return Convert.ToByte(hex.Substring(i, 2), 16);
    }

    /// <summary>A length-prefixed string: the UTF-8 byte count in 7-bit groups, low group first, then the bytes.</summary>
    private static IEnumerable<byte> L(string s)
    {
        var bytes = Utf8.GetBytes(s);
        uint n = (uint)bytes.Length;
        while (n >= 0x80) { yield return (byte)(n | 0x80); n >>= 7; }
        yield return (byte)n;
        foreach (var b in bytes) yield return b;
    }

    private static IEnumerable<byte> I(int v) { for (int i = 0; i < 4; i++) yield return (byte)(v >> (8 * i)); }

    private static IEnumerable<byte> F(float v) => I(BitConverter.SingleToInt32Bits(v));

    [Fact]
    public void The_stream_is_laid_out_record_by_record_as_the_format_describes()
    {
        var run = new SaveData.ListSave_SceneDesign
        {
            WAVE = 5,
            MyCase = 150.25f,
            _WaveTotals = new WaveTotals { TotalDeadZombie = 12, TotalCoin = 3.5f, TotalWaveCount = 4 },
        };
        run.save_SceneDesigns.Add(new SaveData.Save_SceneDesign { PrefName = "Mine", RotateAngle = 90f, GridName = "S1", Name = "MINE", SpriteName = "m", Power = 7, Damage = 2f, PRC_1 = 25f, ItemInfo = "" });
        run.WaveAmmo.Add(new Armory.ArmorySlot(WEAPONS.SHOTGUN, 30));
        run.WaveAmmo.Add(new Armory.ArmorySlot(WEAPONS.MACHINEGUN, 250));
        run.WUpSystem.Add(new SaveData.UpgradeWeaponSaved { WEAPONS_TYPE = WEAPONS.RIFLE, UpgradeStep = 2 });

        const string lib = "Stockadia.Game, Version=1.0.0.0, Culture=neutral, PublicKeyToken=null";
        string ListOf(string t) => $"System.Collections.Generic.List`1[[{t}, {lib}]]";
        var expected = new List<byte>();
        void Add(params IEnumerable<byte>[] parts) { foreach (var p in parts) expected.AddRange(p); }

        // Header: record 0, root id 1, header id -1, version 1.0. Then the library, id 2.
        Add(H("00"), I(1), I(-1), I(1), I(0));
        Add(H("0C"), I(2), L(lib));
        // The root (05, id 1): six members; list members are system classes (03) named in full,
        // WAVE and MyCase primitives (00) Int32 (08) and Single (0B), the totals a library class (04).
        Add(H("05"), I(1), L("SaveData+ListSave_SceneDesign"), I(6),
            L("save_SceneDesigns"), L("WaveAmmo"), L("WAVE"), L("_WaveTotals"), L("MyCase"), L("WUpSystem"),
            H("03 03 00 04 00 03"),
            L(ListOf("SaveData+Save_SceneDesign")), L(ListOf("Armory+ArmorySlot")), H("08"), L("WaveTotals"), I(2), H("0B"),
            L(ListOf("SaveData+UpgradeWeaponSaved")), I(2));
        // Root values: references (09) to the objects written after it, ids in the order met.
        Add(H("09"), I(3), H("09"), I(4), I(5), H("09"), I(5), F(150.25f), H("09"), I(6));
        // Object 3, the item list (04, no library id): _items -> array 7, _size 1, _version 1.
        Add(H("04"), I(3), L(ListOf("SaveData+Save_SceneDesign")), I(3), L("_items"), L("_size"), L("_version"),
            H("04 00 00"), L("SaveData+Save_SceneDesign[]"), I(2), H("08 08"), H("09"), I(7), I(1), I(1));
        Add(H("04"), I(4), L(ListOf("Armory+ArmorySlot")), I(3), L("_items"), L("_size"), L("_version"),
            H("04 00 00"), L("Armory+ArmorySlot[]"), I(2), H("08 08"), H("09"), I(8), I(2), I(2));
        // Object 5, the totals.
        Add(H("05"), I(5), L("WaveTotals"), I(3), L("TotalDeadZombie"), L("TotalCoin"), L("TotalWaveCount"),
            H("00 00 00 08 0B 08"), I(2), I(12), F(3.5f), I(4));
        Add(H("04"), I(6), L(ListOf("SaveData+UpgradeWeaponSaved")), I(3), L("_items"), L("_size"), L("_version"),
            H("04 00 00"), L("SaveData+UpgradeWeaponSaved[]"), I(2), H("08 08"), H("09"), I(9), I(1), I(1));
        // The arrays (07): single (00), rank 1, length, items of a library class (04) + name + library.
        Add(H("07"), I(7), H("00"), I(1), I(1), H("04"), L("SaveData+Save_SceneDesign"), I(2), H("09"), I(10));
        Add(H("07"), I(8), H("00"), I(1), I(2), H("04"), L("Armory+ArmorySlot"), I(2), H("09"), I(11), H("09"), I(12));
        Add(H("07"), I(9), H("00"), I(1), I(1), H("04"), L("SaveData+UpgradeWeaponSaved"), I(2), H("09"), I(13));
        // Object 10, the item: strings are BinaryObjectString records (06) with ids of their own.
        Add(H("05"), I(10), L("SaveData+Save_SceneDesign"), I(9),
            L("PrefName"), L("RotateAngle"), L("GridName"), L("Name"), L("SpriteName"), L("Power"), L("Damage"), L("PRC_1"), L("ItemInfo"),
            H("01 00 01 01 01 00 00 00 01"), H("0B 08 0B 0B"), I(2),
            H("06"), I(14), L("Mine"), F(90f), H("06"), I(15), L("S1"), H("06"), I(16), L("MINE"), H("06"), I(17), L("m"),
            I(7), F(2f), F(25f), H("06"), I(18), L(""));
        // Objects 11 and 12, the ammunition slots. The weapon kind is an inline enumeration object with
        // a negative id and one Int32 member "value__"; the second slot and its kind reuse the first
        // descriptions through ClassWithId (01 id metadata-id).
        Add(H("05"), I(11), L("Armory+ArmorySlot"), I(2), L("WEAPONS_TYPE"), L("DATA"), H("04 00"), L("Vantor.WEAPONS"), I(2), H("08"), I(2),
            H("05"), I(-1), L("Vantor.WEAPONS"), I(1), L("value__"), H("00 08"), I(2), I(1), I(30));
        Add(H("01"), I(12), I(11), H("01"), I(-2), I(-1), I(5), I(250));
        Add(H("05"), I(13), L("SaveData+UpgradeWeaponSaved"), I(2), L("WEAPONS_TYPE"), L("UpgradeStep"), H("04 00"), L("Vantor.WEAPONS"), I(2), H("08"), I(2),
            H("01"), I(-3), I(-1), I(3), I(2));
        Add(H("0B"));

        var actual = SavedRunCodec.BinarySerialize(run);
        Assert.Equal(Convert.ToHexString(expected.ToArray()), Convert.ToHexString(actual));
        Assert.True(SavedRunCodec.TryDecode(Convert.ToBase64String(expected.ToArray()), out var back, out var reason), reason);
        AssertSame(run, back!);
    }
}
