/*
 * Turns a saved run into storable text and back. Encoding goes from Encode through
 * BinarySerialize, which writes the run object first and queues each object it refers to in a
 * WriteState, so lists, arrays and items follow in numbered order. Decoding goes from TryDecode
 * through BinaryDeserialize, where Expect and ReadList check each record before its Read method
 * copies the values out. The two directions share the class names and member names, and the static
 * shapes fix the order in which the Write methods must emit values.
 */
using System.Diagnostics.CodeAnalysis;
using System.Formats.Nrbf;
using Stockadia.Game.Arsenal;
using Stockadia.Game.Core;
using Vantor;

namespace Stockadia.Game.Persistence;

/// <summary>A stored saved run that cannot be used, with the reason in words.</summary>
public sealed class SavedRunRejected : Exception
{
    /// <summary>
    /// The reason becomes the exception's Message, which Describe hands to the caller of TryDecode
    /// unchanged.
    /// </summary>
    public SavedRunRejected(string reason) : base(reason) { }
}

/// <summary>
/// The saved run as stored text: Base64 of a binary remoting stream, written by our own writer and
/// read back only with the safe System.Formats.Nrbf decoder, which never loads a type named by the
/// stream. The reader checks every record's class, every member's kind, the list sizes and the values
/// (wave, coins, counts), so a truncated, tampered or foreign text is rejected with a reason instead
/// of reaching the game.
/// </summary>
public static class SavedRunCodec
{
    /// <summary>The library the record classes are said to come from.</summary>
    public const string LibraryName = "Stockadia.Game, Version=1.0.0.0, Culture=neutral, PublicKeyToken=null";
    /// <summary>
    /// The class names are written into the stream and compared again on reading, so changing one
    /// makes texts stored under the old name unreadable. A plus sign separates a nested class from
    /// its outer class.
    /// </summary>
    public const string RunClass = "SaveData+ListSave_SceneDesign";
    public const string ItemClass = "SaveData+Save_SceneDesign";
    public const string UpgradeClass = "SaveData+UpgradeWeaponSaved";
    public const string AmmoClass = "Armory+ArmorySlot";
    public const string TotalsClass = "WaveTotals";
    public const string WeaponsEnum = "Vantor.WEAPONS";
    /// <summary>
    /// The generic definition's name without its argument: ListOf adds the argument for writing,
    /// and ReadList compares the definition and the argument separately.
    /// </summary>
    private const string ListClass = "System.Collections.Generic.List`1";

    /// <summary>Longest stored text read at all; a full grid of items is a few tens of kilobytes.</summary>
    public const int MaxTextLength = 512 * 1024;
    /// <summary>
    /// The three list limits are checked against the length of the stored array, not against the
    /// number of entries in use.
    /// </summary>
    public const int MaxItems = 1024;
    public const int MaxAmmoSlots = 64;
    public const int MaxUpgrades = 256;
    /// <summary>Highest wave number a record may name; far beyond any run a player survives.</summary>
    public const int MaxWave = 100_000;

    /// <summary>
    /// Id of the library record. It shares one number range with the objects: the run is 1, the
    /// library 2, and WriteState hands out 3 and up.
    /// </summary>
    private const int Lib = 2;

    /// <summary>
    /// Builds the full name of a list type, with the element and its library inside double
    /// brackets. RunShape's members and ListShape both take the name from here, so the declared
    /// member type and the class of the list written for it agree.
    /// </summary>
    internal static string ListOf(string element) => $"{ListClass}[[{element}, {LibraryName}]]";

    /// <summary>
    /// The order of members is the order in which BinarySerialize must write the values, because
    /// the write calls carry no names. Reading looks members up by name instead.
    /// </summary>
    private static readonly NrbfClass RunShape = new(RunClass, new[]
    {
        NrbfMember.SystemClass("save_SceneDesigns", ListOf(ItemClass)),
        NrbfMember.SystemClass("WaveAmmo", ListOf(AmmoClass)),
        NrbfMember.Int32("WAVE"),
        NrbfMember.Class("_WaveTotals", TotalsClass, Lib),
        NrbfMember.Single("MyCase"),
        NrbfMember.SystemClass("WUpSystem", ListOf(UpgradeClass)),
    }, Lib);

    /// <summary>
    /// WriteItem must follow this order value by value; swapping two members of the same kind here
    /// alone would silently exchange their values on reading.
    /// </summary>
    private static readonly NrbfClass ItemShape = new(ItemClass, new[]
    {
        NrbfMember.String("PrefName"), NrbfMember.Single("RotateAngle"), NrbfMember.String("GridName"),
        NrbfMember.String("Name"), NrbfMember.String("SpriteName"), NrbfMember.Int32("Power"),
        NrbfMember.Single("Damage"), NrbfMember.Single("PRC_1"), NrbfMember.String("ItemInfo"),
    }, Lib);

    private static readonly NrbfClass UpgradeShape = new(UpgradeClass, new[]
    {
        NrbfMember.Class("WEAPONS_TYPE", WeaponsEnum, Lib), NrbfMember.Int32("UpgradeStep"),
    }, Lib);

    private static readonly NrbfClass AmmoShape = new(AmmoClass, new[]
    {
        NrbfMember.Class("WEAPONS_TYPE", WeaponsEnum, Lib), NrbfMember.Int32("DATA"),
    }, Lib);

    private static readonly NrbfClass TotalsShape = new(TotalsClass, new[]
    {
        NrbfMember.Int32("TotalDeadZombie"), NrbfMember.Single("TotalCoin"), NrbfMember.Int32("TotalWaveCount"),
    }, Lib);

    /// <summary>
    /// An enumeration is stored as an object with the single integer member value__, which
    /// ReadWeapon reads back.
    /// </summary>
    private static readonly NrbfClass WeaponsShape = new(WeaponsEnum, new[] { NrbfMember.Int32("value__") }, Lib);

    /// <summary>
    /// The last argument is null where the other shapes pass Lib, because the list is a framework
    /// class; only its _items array is tied to the game's library.
    /// </summary>
    private static NrbfClass ListShape(string element) => new(ListOf(element), new[]
    {
        NrbfMember.Class("_items", element + "[]", Lib), NrbfMember.Int32("_size"), NrbfMember.Int32("_version"),
    }, null);

    // ------------------------------------------------------------------ text

    /// <summary>Base64, standard alphabet, "=" padding, no line breaks.</summary>
    public static string ToString(byte[] bytes) => Convert.ToBase64String(bytes);

    /// <summary>The bytes of a stored text; throws <see cref="FormatException"/> on bad Base64.</summary>
    public static byte[] ToByte(string str) => Convert.FromBase64String(str);

    /// <summary>The stored text of a record.</summary>
    public static string Encode(SaveData.ListSave_SceneDesign run) => ToString(BinarySerialize(run));

    // ------------------------------------------------------------------ writing

    /// <summary>The stream's bytes for a record, laid out object by object in the order they are met.</summary>
    public static byte[] BinarySerialize(SaveData.ListSave_SceneDesign run)
    {
        // A null run throws here, and so also from Encode; unlike decoding, encoding does not turn
        // failures into a result.
        ArgumentNullException.ThrowIfNull(run);
        using var ms = new MemoryStream(4096);
        using (var w = new NrbfWriter(ms))
        {
            var s = new WriteState(w);
            // The root id given here must be the id of the run object begun below.
            w.Header(1);
            w.Library(Lib, LibraryName);
            w.BeginObject(1, RunShape);
            // Later only reserves an id and queues the work, so nothing of the list is written
            // yet. The run's own members have to be complete before another object starts. Here
            // the items list gets id 3 and the ammo list id 4.
            int items = s.Later(id => WriteList(s, id, ItemClass, run.save_SceneDesigns, WriteItem));
            int ammo = s.Later(id => WriteList(s, id, AmmoClass, run.WaveAmmo, WriteAmmo));
            w.Reference(items);
            w.Reference(ammo);
            w.Int32(run.WAVE);
            var totals = run._WaveTotals;
            if (totals == null) w.Null();
            else w.Reference(s.Later(id => WriteTotals(s, id, totals)));
            w.Single(run.MyCase);
            w.Reference(s.Later(id => WriteList(s, id, UpgradeClass, run.WUpSystem, WriteUpgrade)));
            // Must come after the run's last member and before End, or the stream would close with
            // references to objects that were never written.
            s.Drain();
            w.End();
        }
        // The writer is already disposed at this point, so its output is complete; ToArray works
        // even on a closed MemoryStream.
        return ms.ToArray();
    }

    /// <summary>Objects referenced by a member are written after the object that refers to them.</summary>
    private sealed class WriteState(NrbfWriter w)
    {
        public readonly NrbfWriter W = w;
        private readonly Queue<(int Id, Action<int> Write)> _queue = new();
        /// <summary>
        /// First free id after the run (1) and the library (2).
        /// </summary>
        private int _next = Lib + 1;
        /// <summary>
        /// Inline objects count down from -1, so they can never take an id that a reference uses.
        /// </summary>
        private int _inline = -1;

        public int NewId() => _next++;
        public int NewInlineId() => _inline--;

        /// <summary>
        /// Returns the id at once, so the caller can write a reference to an object that does not
        /// exist in the stream yet; the job receives the same id when Drain runs it.
        /// </summary>
        public int Later(Action<int> write)
        {
            int id = NewId();
            _queue.Enqueue((id, write));
            return id;
        }

        /// <summary>
        /// Jobs may queue more jobs while this runs, so it loops until the queue is empty, first
        /// in, first out. With totals present, the lists and totals are 3 to 6, the three arrays
        /// become 7, 8 and 9, and the first entry of a non-empty items list becomes 10.
        /// </summary>
        public void Drain()
        {
            while (_queue.TryDequeue(out var job)) job.Write(job.Id);
        }
    }

    /// <summary>
    /// Writes the list object, then queues its array, which in turn queues the entries.
    /// </summary>
    private static void WriteList<T>(WriteState s, int id, string element, List<T>? list, Action<WriteState, int, T> writeItem) where T : class
    {
        // A null list is written as an empty one. The copy also keeps the array length, the
        // entries and _size in agreement, since all come from it although the array is written
        // later.
        var items = list?.ToArray() ?? Array.Empty<T>();
        s.W.BeginObject(id, ListShape(element));
        int array = s.Later(arrayId =>
        {
            // The array announces its length, so exactly that many entries must follow, each a
            // reference or a null.
            s.W.ClassArray(arrayId, items.Length, element, Lib);
            foreach (var item in items)
            {
                // A null entry still fills its slot, so the entries after it keep their index.
                if (item == null) s.W.Null();
                else s.W.Reference(s.Later(itemId => writeItem(s, itemId, item)));
            }
        });
        s.W.Reference(array);
        s.W.Int32(items.Length);  // _size: the array is exactly as long as the list
        s.W.Int32(items.Length);  // _version: one change per item added
    }

    /// <summary>
    /// Strings are written in place rather than queued, but each takes an id from the same counter
    /// as the objects.
    /// </summary>
    private static void WriteItem(WriteState s, int id, SaveData.Save_SceneDesign d)
    {
        var w = s.W;
        w.BeginObject(id, ItemShape);
        w.String(s.NewId(), d.PrefName);
        w.Single(d.RotateAngle);
        w.String(s.NewId(), d.GridName);
        w.String(s.NewId(), d.Name);
        w.String(s.NewId(), d.SpriteName);
        w.Int32(d.Power);
        w.Single(d.Damage);
        w.Single(d.PRC_1);
        w.String(s.NewId(), d.ItemInfo);
    }

    private static void WriteAmmo(WriteState s, int id, Armory.ArmorySlot a)
    {
        // The weapon kind is a nested object written between the start of this one and its number,
        // in the order AmmoShape declares.
        s.W.BeginObject(id, AmmoShape);
        WriteWeapon(s, a.WEAPONS_TYPE);
        s.W.Int32(a.DATA);
    }

    private static void WriteUpgrade(WriteState s, int id, SaveData.UpgradeWeaponSaved u)
    {
        s.W.BeginObject(id, UpgradeShape);
        WriteWeapon(s, u.WEAPONS_TYPE);
        s.W.Int32(u.UpgradeStep);
    }

    private static void WriteTotals(WriteState s, int id, WaveTotals t)
    {
        s.W.BeginObject(id, TotalsShape);
        s.W.Int32(t.TotalDeadZombie);
        s.W.Single(t.TotalCoin);
        s.W.Int32(t.TotalWaveCount);
    }

    // An enumeration value goes inline, as a one-member object nobody refers to.
    private static void WriteWeapon(WriteState s, WEAPONS kind)
    {
        // Uses a negative id because the value sits directly inside its owner and is not queued
        // through Later.
        s.W.BeginObject(s.NewInlineId(), WeaponsShape);
        s.W.Int32((int)kind);
    }

    // ------------------------------------------------------------------ reading

    /// <summary>
    /// Reads a stored text. Never throws: returns the record, or false with the reason it was rejected
    /// (bad Base64, a truncated or tampered stream, a foreign record, values out of range).
    /// </summary>
    public static bool TryDecode(string? text, [NotNullWhen(true)] out SaveData.ListSave_SceneDesign? run, out string reason)
    {
        run = null;
        try
        {
            if (string.IsNullOrEmpty(text)) throw new SavedRunRejected("the stored text is empty (no saved run)");
            // Checked before the buffer is allocated, so an oversized text costs no memory here.
            if (text.Length > MaxTextLength)
                throw new SavedRunRejected($"the stored text is {text.Length} characters long, more than the {MaxTextLength} a saved run may have");
            // Every 4 characters give at most 3 bytes, and the extra 3 cover a remainder lost in
            // the division: 10 characters give 2 * 3 + 3 = 9. The buffer is therefore always large
            // enough, and a false result below means bad Base64, not lack of room.
            var buffer = new byte[text.Length / 4 * 3 + 3];
            if (!Convert.TryFromBase64String(text, buffer, out int n))
                throw new SavedRunRejected("the stored text is not Base64");
            // Only the n decoded bytes are passed on, without the unused end of the buffer.
            run = BinaryDeserialize(buffer.AsSpan(0, n).ToArray());
            reason = "";
            return true;
        }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            run = null;
            reason = Describe(ex);
            return false;
        }
    }

    /// <summary>The record read from the bytes; throws <see cref="SavedRunRejected"/> or the decoder's error.</summary>
    public static SaveData.ListSave_SceneDesign BinaryDeserialize(byte[] buffer)
    {
        ArgumentNullException.ThrowIfNull(buffer);
        // A cheap test that gives foreign data a clear reason before the decoder runs.
        if (!NrbfDecoder.StartsWithPayloadHeader(buffer))
            throw new SavedRunRejected("the bytes do not start with a stream header");
        SerializationRecord rootRecord;
        using (var ms = new MemoryStream(buffer, writable: false))
            rootRecord = NrbfDecoder.Decode(ms, new PayloadOptions(), leaveOpen: false);
        // The getters used from here on throw when a member is absent or of another type; Describe
        // puts those errors into words for TryDecode.
        var root = Expect(rootRecord, RunClass, "the record");

        var run = new SaveData.ListSave_SceneDesign
        {
            WAVE = root.GetInt32("WAVE"),
            MyCase = root.GetSingle("MyCase"),
        };
        if (run.WAVE < 1 || run.WAVE > MaxWave) throw new SavedRunRejected($"WAVE is {run.WAVE}, outside 1..{MaxWave}");
        // The finite test is needed beside the comparison, because NaN < 0 is false and NaN would
        // otherwise pass.
        if (!float.IsFinite(run.MyCase) || run.MyCase < 0f) throw new SavedRunRejected($"MyCase (the coins) is {Show(run.MyCase)}");

        // Totals are required: a null member is rejected by Expect, not replaced by zeros.
        var totals = Expect(root.GetClassRecord("_WaveTotals"), TotalsClass, "_WaveTotals");
        run._WaveTotals = new WaveTotals
        {
            TotalDeadZombie = totals.GetInt32("TotalDeadZombie"),
            TotalCoin = totals.GetSingle("TotalCoin"),
            TotalWaveCount = totals.GetInt32("TotalWaveCount"),
        };
        var t = run._WaveTotals;
        if (t.TotalDeadZombie < 0) throw new SavedRunRejected($"_WaveTotals.TotalDeadZombie is {t.TotalDeadZombie}");
        if (!float.IsFinite(t.TotalCoin) || t.TotalCoin < 0f) throw new SavedRunRejected($"_WaveTotals.TotalCoin is {Show(t.TotalCoin)}");
        // Zero is accepted here, while WAVE itself starts at 1.
        if (t.TotalWaveCount < 0 || t.TotalWaveCount > MaxWave) throw new SavedRunRejected($"_WaveTotals.TotalWaveCount is {t.TotalWaveCount}");

        // The lists come last, so a bad wave, coin or total figure is reported before any entry is
        // read.
        run.save_SceneDesigns = ReadList(root, "save_SceneDesigns", ItemClass, MaxItems, ReadItem);
        run.WaveAmmo = ReadList(root, "WaveAmmo", AmmoClass, MaxAmmoSlots, ReadAmmo);
        run.WUpSystem = ReadList(root, "WUpSystem", UpgradeClass, MaxUpgrades, ReadUpgrade);
        return run;
    }

    /// <summary>
    /// Tests for null, then for the kind of record, then for the class name, so each failure gets
    /// its own reason. FullName leaves out the assembly, so LibraryName plays no part in the
    /// comparison. The what argument is the path shown in the message.
    /// </summary>
    private static ClassRecord Expect(SerializationRecord? record, string className, string what)
    {
        if (record == null) throw new SavedRunRejected($"{what} is missing (null)");
        if (record is not ClassRecord c) throw new SavedRunRejected($"{what} is a {record.RecordType} record, not an object of {className}");
        string name = c.TypeName.FullName;
        if (name != className) throw new SavedRunRejected($"{what} is of class \"{Clip(name)}\", not {className}");
        return c;
    }

    private static List<T> ReadList<T>(ClassRecord owner, string member, string element, int max, Func<ClassRecord, string, T> read)
    {
        var list = owner.GetClassRecord(member) ?? throw new SavedRunRejected($"{member} is missing (null)");
        var tn = list.TypeName;
        // The type name is compared in parts because the full name of a constructed generic type
        // also spells out its argument's assembly. The pattern demands exactly one type argument.
        if (!tn.IsConstructedGenericType || tn.GetGenericTypeDefinition().FullName != ListClass
            || tn.GetGenericArguments() is not [var arg] || arg.FullName != element)
            throw new SavedRunRejected($"{member} is of class \"{Clip(tn.FullName)}\", not a list of {element}");
        var arrayRecord = list.GetArrayRecord("_items") ?? throw new SavedRunRejected($"{member} has no item array");
        if (arrayRecord is not SZArrayRecord<SerializationRecord> array || arrayRecord.Rank != 1)
            throw new SavedRunRejected($"{member}'s items are not an array of objects");
        // Checked before GetArray, which allocates by the length the stream declares.
        if (array.Length > max) throw new SavedRunRejected($"{member} has room for {array.Length} entries, more than the {max} allowed");
        int size = list.GetInt32("_size");
        // The array may be longer than the list, as a list keeps spare slots: 3 entries in an
        // array of 4 are accepted, and the fourth slot is ignored.
        if (size < 0 || size > array.Length) throw new SavedRunRejected($"{member} says it holds {size} entries in an array of {array.Length}");
        var items = array.GetArray();
        var result = new List<T>(size);
        for (int i = 0; i < size; i++)
        {
            string what = $"{member}[{i}]";
            // Expect rejects a null entry within the size, so the result holds exactly size
            // objects.
            result.Add(read(Expect(items[i], element, what), what));
        }
        return result;
    }

    private static SaveData.Save_SceneDesign ReadItem(ClassRecord c, string what)
    {
        // Null strings become empty ones, so the game gets no null text from a decoded item.
        var d = new SaveData.Save_SceneDesign
        {
            PrefName = c.GetString("PrefName") ?? "",
            RotateAngle = c.GetSingle("RotateAngle"),
            GridName = c.GetString("GridName") ?? "",
            Name = c.GetString("Name") ?? "",
            SpriteName = c.GetString("SpriteName") ?? "",
            Power = c.GetInt32("Power"),
            Damage = c.GetSingle("Damage"),
            PRC_1 = c.GetSingle("PRC_1"),
            ItemInfo = c.GetString("ItemInfo") ?? "",
        };
        // The angle and the damage may be negative and only have to be finite; PRC_1 must also be
        // zero or more.
        if (!float.IsFinite(d.RotateAngle)) throw new SavedRunRejected($"{what}.RotateAngle is {Show(d.RotateAngle)}");
        if (!float.IsFinite(d.Damage)) throw new SavedRunRejected($"{what}.Damage is {Show(d.Damage)}");
        if (!float.IsFinite(d.PRC_1) || d.PRC_1 < 0f) throw new SavedRunRejected($"{what}.PRC_1 (the price) is {Show(d.PRC_1)}");
        return d;
    }

    private static Armory.ArmorySlot ReadAmmo(ClassRecord c, string what)
    {
        // The weapon kind is checked while the arguments are evaluated, so a bad kind is reported
        // before a bad DATA.
        var slot = new Armory.ArmorySlot(ReadWeapon(c, what), c.GetInt32("DATA"));
        if (slot.DATA < 0) throw new SavedRunRejected($"{what}.DATA (rounds in stock) is {slot.DATA}");
        return slot;
    }

    private static SaveData.UpgradeWeaponSaved ReadUpgrade(ClassRecord c, string what)
    {
        var u = new SaveData.UpgradeWeaponSaved { WEAPONS_TYPE = ReadWeapon(c, what), UpgradeStep = c.GetInt32("UpgradeStep") };
        if (u.UpgradeStep < 0) throw new SavedRunRejected($"{what}.UpgradeStep is {u.UpgradeStep}");
        return u;
    }

    private static WEAPONS ReadWeapon(ClassRecord c, string what)
    {
        var e = Expect(c.GetClassRecord("WEAPONS_TYPE"), WeaponsEnum, what + ".WEAPONS_TYPE");
        int v = e.GetInt32("value__");
        // The cast below would accept any integer, so undefined values have to be stopped here.
        // IsDefined requires the integer's type to match the enumeration's underlying type.
        if (!Enum.IsDefined(typeof(WEAPONS), v)) throw new SavedRunRejected($"{what}.WEAPONS_TYPE is {v}, no weapon kind");
        return (WEAPONS)v;
    }

    /// <summary>
    /// Rejections keep their own message, since foreign names in it were clipped when it was built;
    /// decoder messages are clipped here. Errors of other types fall to the last case, which names
    /// the exception type.
    /// </summary>
    private static string Describe(Exception ex) => ex switch
    {
        SavedRunRejected r => r.Message,
        EndOfStreamException => "the stream ends early (truncated)",
        KeyNotFoundException k => "a member is missing: " + Clip(k.Message),
        InvalidOperationException o => "a member has the wrong type: " + Clip(o.Message),
        InvalidCastException => "a record has the wrong kind",
        NotSupportedException n => "the stream uses records a saved run never has: " + Clip(n.Message),
        _ => $"the stream is malformed ({ex.GetType().Name}: {Clip(ex.Message)})",
    };

    /// <summary>
    /// The invariant culture keeps the decimal point whatever the player's locale, so -0.5 reads
    /// "-0.5" everywhere.
    /// </summary>
    private static string Show(float v) => float.IsNaN(v) ? "NaN" : v.ToString("R", System.Globalization.CultureInfo.InvariantCulture);

    // Names and messages from a foreign stream can be anything; keep the log line short and on one line.
    private static string Clip(string s) => Stockadia.Platform.SafeText.Printable(s.ReplaceLineEndings(" "), 160);
}
