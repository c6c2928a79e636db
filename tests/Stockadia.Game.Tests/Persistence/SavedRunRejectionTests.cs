/*
 * Checks that SavedRunCodec.TryDecode turns down bad stored texts and says why. Cases builds most
 * of them from the small valid record: Bytes changes a field before serializing, while Patch and
 * slicing damage the serialized bytes. Each row carries a label, the text and a fragment expected
 * in the reason, and the theory runs them all through the same assertions. A last test cuts a
 * fuller record at every possible length.
 */
using System.Text;
using Stockadia.Game.Arsenal;
using Stockadia.Game.Persistence;
using Vantor;

namespace Stockadia.Game.Tests.Persistence;

/// <summary>Stored texts that must never reach the game, each with the reason the reader gives.</summary>
public class SavedRunRejectionTests
{
    /// <summary>
    /// One entry in each list keeps the object ids and counts that the byte patterns in Cases look
    /// for: the item list is object 3, its array object 7 and the item object 10. A second item
    /// would turn the size 1 into 2, and those patterns would no longer be found.
    /// </summary>
    private static SaveData.ListSave_SceneDesign Small()
    {
        var run = new SaveData.ListSave_SceneDesign { WAVE = 3, MyCase = 40f };
        run.save_SceneDesigns.Add(new SaveData.Save_SceneDesign { PrefName = "Barrier", GridName = "Slot_00_00", Name = "BARRIER" });
        run.WaveAmmo.Add(new Armory.ArmorySlot(WEAPONS.SHOTGUN, 30));
        run.WUpSystem.Add(new SaveData.UpgradeWeaponSaved { WEAPONS_TYPE = WEAPONS.GUN, UpgradeStep = 1 });
        return run;
    }

    /// <summary>
    /// Each call changes a new record, so one case cannot leak into another. The value cases depend
    /// on BinarySerialize writing out-of-range values such as wave 0 as they are, leaving the
    /// refusal to the reader.
    /// </summary>
    private static byte[] Bytes(Action<SaveData.ListSave_SceneDesign>? change = null)
    {
        var run = Small();
        change?.Invoke(run);
        return SavedRunCodec.BinarySerialize(run);
    }

    private static string Text(byte[] bytes) => Convert.ToBase64String(bytes);

    /// <summary>Replaces the first (or every) occurrence of one byte pattern by another of the same length.</summary>
    private static byte[] Patch(byte[] bytes, byte[] from, byte[] to, bool all = false)
    {
        // Works on a copy because the cases share one valid array. Equal lengths matter: the
        // string length prefixes stay true and the later bytes stay in place.
        var copy = (byte[])bytes.Clone();
        int at = copy.AsSpan().IndexOf(from);
        // Without this check, a pattern that no longer matches would leave the record valid, and
        // the case would not test its damage.
        Assert.True(at >= 0, "pattern not found");
        while (at >= 0)
        {
            to.CopyTo(copy, at);
            if (!all) break;
            // The search runs on a slice, so its result is relative to at + 1: a hit at 4 after a
            // match at 10 means position 15.
            int next = copy.AsSpan(at + 1).IndexOf(from);
            at = next < 0 ? -1 : at + 1 + next;
        }
        return copy;
    }

    private static byte[] Ascii(string s) => Encoding.ASCII.GetBytes(s);

    /// <summary>
    /// Integers in these patterns are little-endian: 0A000000 is 10, 63000000 is 99 and 000000F0 is
    /// a negative number.
    /// </summary>
    private static byte[] Hex(string s) => Convert.FromHexString(s.Replace(" ", ""));

    public static TheoryData<string, string, string> Cases()
    {
        // The first 17 bytes are the header record, one type byte and four integers, so that cut
        // ends exactly between two records. The case with too many items adds MaxItems to the one
        // already there, just one over the limit.
        var good = Bytes();
        var data = new TheoryData<string, string, string>
        {
            { "bad Base64", "this is not base64!", "not Base64" },
            { "Base64 of no stream", Text(Encoding.UTF8.GetBytes("hello, world")), "stream header" },
            { "truncated to the header", Text(good[..17]), "truncated" },
            { "truncated in the middle", Text(good[..(good.Length / 2)]), "truncated" },
            { "missing the end record", Text(good[..^1]), "truncated" },
            { "oversized text", new string('A', SavedRunCodec.MaxTextLength + 4), "more than" },
            { "a record of another class", Text(Patch(good, Ascii("SaveData+ListSave_SceneDesign"), Ascii("SaveData+ListSave_SceneDesigX"))), "not SaveData+ListSave_SceneDesign" },
            { "a string as the root", Text(Hex("00 01000000 FFFFFFFF 01000000 00000000 06 01000000 02 6869 0B")), "not an object" },
            { "a member renamed", Text(Patch(good, Ascii("\u0004WAVE"), Ascii("\u0004WAVX"))), "missing" },
            { "an enumeration of another type", Text(Patch(good, Ascii("Vantor.WEAPONS"), Ascii("Vantor.WEAPONZ"), all: true)), "not Vantor.WEAPONS" },
            { "a list of the wrong records", Text(Patch(good, Ascii("[[Armory+ArmorySlot,"), Ascii("[[Armory+ArmorySlog,"), all: true)), "not a list of" },
            { "an unknown weapon kind", Text(Bytes(r => r.WaveAmmo[0].WEAPONS_TYPE = (WEAPONS)42)), "no weapon kind" },
            { "wave 0", Text(Bytes(r => r.WAVE = 0)), "WAVE is 0" },
            { "a negative wave", Text(Bytes(r => r.WAVE = -7)), "WAVE is -7" },
            { "an absurd wave", Text(Bytes(r => r.WAVE = int.MaxValue)), "outside" },
            { "coins NaN", Text(Bytes(r => r.MyCase = float.NaN)), "NaN" },
            { "coins infinite", Text(Bytes(r => r.MyCase = float.PositiveInfinity)), "MyCase" },
            { "coins negative", Text(Bytes(r => r.MyCase = -5f)), "MyCase" },
            { "totals with infinite coins", Text(Bytes(r => r._WaveTotals.TotalCoin = float.NegativeInfinity)), "TotalCoin" },
            { "negative ammunition", Text(Bytes(r => r.WaveAmmo[0].DATA = -1)), "DATA" },
            { "an item rotated by NaN", Text(Bytes(r => r.save_SceneDesigns[0].RotateAngle = float.NaN)), "RotateAngle" },
            { "too many items", Text(Bytes(r => { for (int i = 0; i < SavedRunCodec.MaxItems; i++) r.save_SceneDesigns.Add(new SaveData.Save_SceneDesign()); })), "more than the" },
            // The item list is object 3; its _items reference (09 07000000) is followed by _size 1.
            { "a size beyond the array", Text(Patch(good, Hex("09 07000000 01000000"), Hex("09 07000000 05000000"))), "holds 5 entries" },
            { "a negative size", Text(Patch(good, Hex("09 07000000 01000000"), Hex("09 07000000 FFFFFFFF"))), "holds -1 entries" },
            // The item array's one entry points back at the root record: a cycle.
            { "an item that is the root", Text(Patch(good, Hex("09 0A000000 07"), Hex("09 01000000 07"))), "save_SceneDesigns[0]" },
            // The item array (object 7) claims a quarter of a billion slots it does not hold.
            { "an array claiming a negative length", Text(Patch(good, Hex("07 07000000 00 01000000 01000000"), Hex("07 07000000 00 01000000 000000F0"))), "" },
            { "an array claiming a huge length", Text(Patch(good, Hex("07 07000000 00 01000000 01000000"), Hex("07 07000000 00 01000000 FFFFFF0F"))), "" },
            { "a dangling reference", Text(Patch(good, Hex("09 0A000000 07"), Hex("09 63000000 07"))), "" },
        };
        // A fixed seed keeps the junk rows identical from run to run.
        var random = new Random(5);
        for (int i = 0; i < 6; i++)
        {
            var junk = new byte[64 + random.Next(200)];
            random.NextBytes(junk);
            // Copied in after the random fill, which would otherwise overwrite it. With a valid
            // header in front, the reader gets past its header check and meets the junk as
            // records.
            Hex("0001000000FFFFFFFF0100000000000000").CopyTo(junk, 0);
            data.Add($"random bytes after a valid header #{i}", Text(junk), "");
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_bad_stored_text_is_rejected_with_a_reason(string label, string text, string reasonPart)
    {
        // The label is the failure message, so a text accepted by mistake names its case.
        Assert.False(SavedRunCodec.TryDecode(text, out var run, out var reason), label);
        Assert.Null(run);
        Assert.False(string.IsNullOrWhiteSpace(reason));
        Assert.Contains(reasonPart, reason);
        Assert.DoesNotContain('\n', reason);
    }

    /// <summary>
    /// Stops one byte short of the full length, since the whole record is valid; the longest prefix
    /// lacks only the end record. The item text with accented letters also puts some cuts inside a
    /// UTF-8 character.
    /// </summary>
    [Fact]
    public void Every_truncation_of_a_full_record_is_rejected_without_an_exception()
    {
        var bytes = SavedRunCodec.BinarySerialize(SavedRunCodecTests.FullRun());
        for (int n = 0; n < bytes.Length; n++)
            Assert.False(SavedRunCodec.TryDecode(Convert.ToBase64String(bytes[..n]), out _, out _), $"prefix of {n} bytes");
    }
}
