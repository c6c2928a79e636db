/*
 * Checks how SavedRunCodec.TryDecode copes with damaged or impossible binary streams. Nested,
 * HugeArray and SelfReference write records by hand after the common opening from Start, and Make
 * picks one of them by name for the theory, which also measures what the decoder allocates. The
 * second test goes the other way: it serializes the valid record from Rich, damages copies of it
 * at random and checks whatever still decodes. Both turn the bytes into Base64 first, because
 * TryDecode takes text.
 */
using System.Text;
using Stockadia.Game.Arsenal;
using Stockadia.Game.Persistence;
using Vantor;

namespace Stockadia.Game.Tests.Persistence;

/// <summary>
/// Streams built to break a reader (deep nesting, arrays that claim billions of items, a root that
/// refers to itself) and a short run of the fuzzing loop: the loader never throws, rejects with a
/// printable reason, allocates in proportion to the input, and everything it accepts is in range.
/// </summary>
public class SavedRunHostileTests
{
    /// <summary>
    /// Writes the 17-byte header, which names object 1 as the root, then library 2, which the later
    /// class records refer to. BinaryWriter gives the layout's little-endian integers and
    /// length-prefixed strings.
    /// </summary>
    private static BinaryWriter Start(MemoryStream ms)
    {
        var w = new BinaryWriter(ms, Encoding.UTF8, leaveOpen: true);
        w.Write((byte)0); w.Write(1); w.Write(-1); w.Write(1); w.Write(0);
        w.Write((byte)12); w.Write(2); w.Write("Stockadia.Game");
        return w;
    }

    /// <summary>
    /// Declares a class whose one member is of the same class, so each record that follows is the
    /// value inside the one before. At 9 bytes a level, 20,000 levels take about 180 KB. A stack
    /// overflow cannot be caught in .NET, so a reader that recursed too far would end the test
    /// process.
    /// </summary>
    private static byte[] Nested(int depth)
    {
        using var ms = new MemoryStream();
        using (var w = Start(ms))
        {
            w.Write((byte)5); w.Write(1); w.Write(SavedRunCodec.RunClass);
            w.Write(1); w.Write("WAVE"); w.Write((byte)4); w.Write(SavedRunCodec.RunClass); w.Write(2); w.Write(2);
            // Record 1 reuses the description of object 1 under a new id, so a level needs no
            // names or types of its own.
            for (int i = 0; i < depth; i++) { w.Write((byte)1); w.Write(i + 2); w.Write(1); }
            w.Write((byte)10); w.Write((byte)11);
        }
        return ms.ToArray();
    }

    /// <summary>
    /// The root's list member refers to object 3, an array whose length field is the only large
    /// thing about it.
    /// </summary>
    private static byte[] HugeArray(int length)
    {
        using var ms = new MemoryStream();
        using (var w = Start(ms))
        {
            w.Write((byte)5); w.Write(1); w.Write(SavedRunCodec.RunClass);
            w.Write(1); w.Write("save_SceneDesigns"); w.Write((byte)4); w.Write(SavedRunCodec.ItemClass + "[]"); w.Write(2); w.Write(2);
            w.Write((byte)9); w.Write(3);
            w.Write((byte)7); w.Write(3); w.Write((byte)0); w.Write(1); w.Write(length);
            w.Write((byte)4); w.Write(SavedRunCodec.ItemClass); w.Write(2);
            // Record 14 stands for a run of nulls, so these five bytes fill every claimed slot and
            // the length agrees with the content.
            w.Write((byte)14); w.Write(length);
            w.Write((byte)11);
        }
        return ms.ToArray();
    }

    /// <summary>
    /// WAVE gets the plausible value 3, then _WaveTotals refers back to object 1, the root still
    /// being read, although its declared type is the totals class.
    /// </summary>
    private static byte[] SelfReference()
    {
        using var ms = new MemoryStream();
        using (var w = Start(ms))
        {
            w.Write((byte)5); w.Write(1); w.Write(SavedRunCodec.RunClass);
            w.Write(2); w.Write("WAVE"); w.Write("_WaveTotals"); w.Write((byte)0); w.Write((byte)4);
            w.Write((byte)8); w.Write(SavedRunCodec.TotalsClass); w.Write(2); w.Write(2);
            w.Write(3); w.Write((byte)9); w.Write(1);
            w.Write((byte)11);
        }
        return ms.ToArray();
    }

    public static TheoryData<string> Streams() => new() { "nested 20000 deep", "nested 300 deep", "array of int.MaxValue items", "array of 100 million items", "root that holds itself" };

    /// <summary>
    /// The last arm takes any other name, so a new entry in Streams needs its own arm here or it
    /// will test the self-reference again.
    /// </summary>
    private static byte[] Make(string name) => name switch
    {
        "nested 20000 deep" => Nested(20_000),
        "nested 300 deep" => Nested(300),
        "array of int.MaxValue items" => HugeArray(int.MaxValue),
        "array of 100 million items" => HugeArray(100_000_000),
        _ => SelfReference(),
    };

    [Theory]
    [MemberData(nameof(Streams))]
    public void A_hostile_stream_is_rejected_with_a_printable_reason_and_memory_in_proportion(string name)
    {
        string text = Convert.ToBase64String(Make(name));
        // The counter covers this thread alone, so tests running in parallel do not disturb it. It
        // is read again before the assertions, which allocate too.
        long before = GC.GetAllocatedBytesForCurrentThread();
        bool ok = SavedRunCodec.TryDecode(text, out var run, out var reason);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.False(ok, name);
        Assert.Null(run);
        Assert.False(string.IsNullOrWhiteSpace(reason));
        Assert.DoesNotContain(reason, c => char.IsControl(c));
        // The array streams are only a few hundred characters long, so their limit is little more
        // than 1 MiB, while int.MaxValue slots would take 2 GB even at one byte each.
        Assert.True(allocated < 64L * text.Length + 1_048_576, $"{allocated:N0} bytes for {text.Length:N0} characters");
    }

    private static SaveData.ListSave_SceneDesign Rich()
    {
        var run = new SaveData.ListSave_SceneDesign { WAVE = 12, MyCase = 321.5f, _WaveTotals = new Stockadia.Game.Core.WaveTotals { TotalDeadZombie = 90, TotalWaveCount = 11 } };
        for (int i = 0; i < 5; i++)
            run.save_SceneDesigns.Add(new SaveData.Save_SceneDesign { PrefName = "Barrier", GridName = "Slot_0" + i, Name = "BARRIER", SpriteName = "barrier", Power = 100, Damage = 1, PRC_1 = 50, ItemInfo = "Stops them" });
        foreach (var w in Enum.GetValues<WEAPONS>())
        {
            run.WaveAmmo.Add(new Armory.ArmorySlot(w, 30));
            run.WUpSystem.Add(new SaveData.UpgradeWeaponSaved { WEAPONS_TYPE = w, UpgradeStep = 1 });
        }
        return run;
    }

    [Fact]
    public void Five_thousand_mutants_of_a_record_never_throw_and_what_is_accepted_is_in_range()
    {
        var seed = SavedRunCodec.BinarySerialize(Rich());
        // The fixed seed produces the same mutants on each run, so a failure can be repeated.
        var rnd = new Random(16);
        int accepted = 0;
        for (int i = 0; i < 5000; i++)
        {
            var b = (byte[])seed.Clone();
            int ops = 1 + rnd.Next(3);
            for (int k = 0; k < ops; k++)
            {
                int at = rnd.Next(b.Length);
                switch (rnd.Next(4))
                {
                    case 0: b[at] ^= (byte)(1 << rnd.Next(8)); break;
                    case 1: b[at] = (byte)rnd.Next(256); break;
                    // Overwrites up to four bytes with an extreme integer, aimed at lengths,
                    // counts and ids. Near the end the write is clipped: with two bytes left, only
                    // two are copied.
                    case 2: BitConverter.GetBytes(new[] { -1, int.MaxValue, 0, 1 << 30 }[rnd.Next(4)]).AsSpan(0, Math.Min(4, b.Length - at)).CopyTo(b.AsSpan(at)); break;
                    default: b = b[..at]; break;
                }
                // A cut at position 0 leaves nothing to index, so the next operation would throw
                // here in the test rather than in the decoder.
                if (b.Length == 0) break;
            }
            string text = Convert.ToBase64String(b);
            bool ok = SavedRunCodec.TryDecode(text, out var run, out var reason);   // must not throw
            if (!ok) { Assert.DoesNotContain(reason, c => char.IsControl(c)); continue; }
            accepted++;
            Assert.InRange(run!.WAVE, 1, SavedRunCodec.MaxWave);
            // Positive infinity passes the comparison with zero, so finiteness is checked as well.
            Assert.True(float.IsFinite(run.MyCase) && run.MyCase >= 0);
            Assert.True(run.save_SceneDesigns.Count <= SavedRunCodec.MaxItems && run.WaveAmmo.Count <= SavedRunCodec.MaxAmmoSlots && run.WUpSystem.Count <= SavedRunCodec.MaxUpgrades);
        }
        Assert.True(accepted > 0, "no mutant was accepted: the loop only exercised the first checks");
    }
}
