/*
 * Builds a list of seed records, checks that the loader handles each one, then lets several Worker
 * objects decode mutants of them in parallel. RealRecords plays the game and flips a global test
 * switch, so it has to finish before the threads start. From then on the seed list is shared and
 * only read: Mutants.Next copies a seed, alters the copy and returns it as Base64 text. Each
 * Worker keeps its own random source, counters and findings, and Run adds them up once all threads
 * are done. The exit code depends on crashes, hangs and seed problems.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text;
using Stockadia.Game.Arsenal;
using Stockadia.Game.Core;
using Stockadia.Game.Flow;
using Stockadia.Game.Persistence;
using Stockadia.Game.Scenes;
using Stockadia.Platform;
using Stockadia.Platform.Hosting;
using Stockadia.Platform.Storage;

/// <summary>
/// Fuzzes the saved-run loader in process: a mutational loop seeded from real records (saved by the
/// game while the bot plays) and from hand-made hostile ones (deep nesting, huge lengths, foreign
/// classes), feeding every mutant to <see cref="SavedRunCodec.TryDecode"/>. Mutations: bit flips,
/// bytes and 32-bit values known to break readers, truncation, deleted, duplicated and swapped chunks,
/// records spliced from two seeds, class names swapped for other record names, and damaged Base64.
/// Counted per execution: an exception that escapes the loader (a crash), a run over 100 ms (a hang),
/// a rejection whose cause is a programming error inside the reader (NullReference, IndexOutOfRange,
/// ...), and the bytes allocated against the input's size. Findings are written to a folder so they
/// can become regression cases.
/// </summary>
internal static class FuzzBench
{
    /// <summary>
    /// Compared with the elapsed time after a decode has returned; nothing is aborted when it is
    /// passed.
    /// </summary>
    private const double HangMs = 100;

    // The command line: `fuzz [EXECUTIONS] [--seed N] [--threads N] [--findings DIR]`.
    private static readonly System.CommandLine.Argument<long> Executions = BenchArgs.Positional("EXECUTIONS", "Mutants fed to the loader.", "a whole number, 1 or more",
        s => BenchArgs.ParseLong(s, 1), 1_000_000L);
    private static readonly System.CommandLine.Option<int> Seed = BenchArgs.Int("--seed", "N", "Seed of the mutations.", 1, min: int.MinValue);
    /// <summary>
    /// The clamp keeps small machines at one thread: 2 cores give 2 / 4 = 0, raised to 1, while 32
    /// cores give 8, lowered to 4.
    /// </summary>
    private static readonly System.CommandLine.Option<int> Threads = BenchArgs.Int("--threads", "N", "Fuzzing threads (default: a quarter of the cores, 1 to 4).", Math.Clamp(Environment.ProcessorCount / 4, 1, 4), min: 1, max: 1024);
    private static readonly System.CommandLine.Option<string?> Findings = BenchArgs.Path("--findings", "DIR", "Folder the findings are written to (default stockadia-fuzz-findings in the temp folder).");

    public static System.CommandLine.Command Command() => BenchArgs.Command("fuzz",
        "Mutated saved runs fed to the saved-run loader: crashes, hangs, programming errors, allocation against the input's size.",
        [Executions, Seed, Threads, Findings], r => Run(r.GetValue(Executions), r.GetValue(Seed), r.GetValue(Threads),
            r.GetValue(Findings) ?? Path.Combine(Path.GetTempPath(), "stockadia-fuzz-findings")));

    public static int Run(long execs, int seed, int threads, string findings)
    {
        // The order of the list matters: records from the game first, then the rich one, then the
        // hostile ones. The check below tells by index which seeds must be accepted.
        var seeds = RealRecords();
        int real = seeds.Count;
        // Seeds are kept as the bytes beneath the Base64 text, because the mutations work on that
        // layer.
        seeds.Add(SavedRunCodec.ToByte(SavedRunCodec.Encode(RichRecord())));
        seeds.AddRange(Hostile.All());
        Console.WriteLine($"fuzz: {seeds.Count} seeds ({real} saved by the game while the bot played), {threads} thread(s), {execs:N0} executions");

        // The seeds themselves first: every one must be handled (the real ones accepted).
        int seedProblems = 0;
        for (int i = 0; i < seeds.Count; i++)
        {
            var text = Convert.ToBase64String(seeds[i]);
            bool ok = SavedRunCodec.TryDecode(text, out _, out var reason);
            // With 12 game records, indexes 0 to 12 must decode, the last being the rich record.
            // From 13 on the seeds are hostile and may be rejected, so a refusal there is not a
            // problem.
            if (i < real + 1 && !ok) { seedProblems++; Console.WriteLine($"fuzz: seed {i} is rejected: {reason}"); }
        }

        var workers = new Worker[threads];
        var wall = Stopwatch.StartNew();
        // Whole division; thread 0 takes the remainder. For 1,000,000 executions on 3 threads, two
        // threads run 333,333 and thread 0 runs 333,334.
        long per = execs / threads;
        Parallel.For(0, threads, new ParallelOptions { MaxDegreeOfParallelism = threads }, t =>
        {
            // Gives each thread its own random sequence. Thread numbers stay below 1,024, less
            // than the factor 7919, so neighbouring seeds share no value: seed 1 starts at 7919
            // and seed 2 at 15838. Repeating a run needs the same thread count as well as the same
            // seed.
            var w = workers[t] = new Worker(seeds, seed * 7919 + t, findings);
            w.Run(t == 0 ? execs - per * (threads - 1) : per);
        });
        double secs = wall.Elapsed.TotalSeconds;

        // Parallel.For has returned, so no worker is still writing and the plain counters can be
        // read without locks.
        long total = workers.Sum(w => w.Execs), crashes = workers.Sum(w => w.Crashes), hangs = workers.Sum(w => w.Hangs);
        long internals = workers.Sum(w => w.Internal), accepted = workers.Sum(w => w.Accepted), overruns = workers.Sum(w => w.MemoryOverruns);
        double maxMs = workers.Max(w => w.MaxMs);
        long maxAlloc = workers.Max(w => w.MaxAlloc);
        // The same reason can turn up in several workers, so their tallies are merged by key
        // before sorting.
        var reasons = workers.SelectMany(w => w.Reasons).GroupBy(kv => kv.Key).Select(g => (g.Key, g.Sum(kv => kv.Value))).OrderByDescending(x => x.Item2).ToList();
        foreach (var (r, n) in reasons.Take(14)) Console.WriteLine($"fuzz: {n,9:N0} × {r}");
        foreach (var f in workers.SelectMany(w => w.Saved).Take(20)) Console.WriteLine("fuzz: finding kept in " + f);
        Console.WriteLine($"fuzz: {total:N0} executions in {secs:F1} s ({total / secs:N0}/s), {accepted:N0} accepted, slowest {maxMs:F2} ms, most allocated {maxAlloc:N0} B");
        // The time is formatted with the invariant culture because a decimal comma would break the
        // JSON.
        Console.WriteLine($"{{\"bench\":\"fuzz\",\"execs\":{total},\"crashes\":{crashes},\"hangs\":{hangs},\"internalErrors\":{internals},\"memoryOverruns\":{overruns},\"accepted\":{accepted},\"maxExecMs\":{maxMs.ToString("F2", CultureInfo.InvariantCulture)},\"maxAllocBytes\":{maxAlloc},\"seeds\":{seeds.Count},\"seedProblems\":{seedProblems}}}");
        // Internal errors and memory overruns are reported above but leave the exit code alone.
        return crashes + hangs + seedProblems > 0 ? 1 : 0;
    }

    /// <summary>Saved runs as the game writes them: the bot plays the map headless and every distinct stored text is kept.</summary>
    private static List<byte[]> RealRecords()
    {
        var prefs = new MemoryPreferenceStore();
        var rt = GameScenes.CreateRuntime(3, prefs, new Log { Echo = null });
        // The switch is static and outlives this runtime, so it is set back once the play is over.
        TestSwitches.KeepHeroAlive = true;
        rt.InputSource = new AutoPlayer(3);
        rt.Scenes.Load(GameScenes.ReleaseMAP02);
        using var host = new HeadlessHost(rt) { RecordTimings = false };
        var seen = new HashSet<string>(StringComparer.Ordinal);
        var list = new List<byte[]>();
        // Stops at 12 distinct records or after 36,000 frames, whichever comes first; fewer
        // records, even none, still leave a usable seed list.
        for (int f = 0; f < 60 * 600 && list.Count < 12; f++)
        {
            host.Step();
            var text = prefs.GetString(CloudKeys.KEY_SAVEDWAVE, "");
            // Add returns false for a text already seen, so polling after every frame stores a
            // save only when it has changed.
            if (text.Length > 0 && seen.Add(text)) list.Add(SavedRunCodec.ToByte(text));
        }
        TestSwitches.KeepHeroAlive = false;
        rt.Dispose();
        return list;
    }

    /// <summary>A record with every kind of entry, and texts that are long, empty and outside ASCII.</summary>
    private static SaveData.ListSave_SceneDesign RichRecord()
    {
        // The entries vary on purpose: number 5 has an empty name, and the ItemInfo texts grow
        // from 1 to 441 characters, each ending in a letter outside ASCII.
        var run = new SaveData.ListSave_SceneDesign { WAVE = 37, MyCase = 1234.5f, _WaveTotals = new WaveTotals { TotalDeadZombie = 812, TotalCoin = 77.25f, TotalWaveCount = 36 } };
        for (int i = 0; i < 12; i++)
            run.save_SceneDesigns.Add(new SaveData.Save_SceneDesign
            {
                PrefName = i % 3 == 0 ? "BARRIER_V1" : "TURRET_V1",
                RotateAngle = i * 90f,
                GridName = "Grid_" + i,
                Name = i == 5 ? "" : "Stockade " + i,
                SpriteName = "icon_ä_" + i,
                Power = i * 10,
                Damage = i * 0.5f,
                PRC_1 = 100 + i,
                ItemInfo = new string('d', i * 40) + "ø",
            });
        // Going through the enum gives each weapon an ammunition slot and an upgrade entry, so new
        // weapons are covered without a change here.
        foreach (var w in Enum.GetValues<Vantor.WEAPONS>())
        {
            run.WaveAmmo.Add(new Armory.ArmorySlot(w, (int)w * 30));
            run.WUpSystem.Add(new SaveData.UpgradeWeaponSaved { WEAPONS_TYPE = w, UpgradeStep = (int)w % 4 });
        }
        return run;
    }

    /// <summary>
    /// One instance per thread. It locks nothing, so its fields must not be touched by another
    /// thread while Run is going; the seed list is shared and must stay unchanged.
    /// </summary>
    private sealed class Worker(List<byte[]> seeds, int seed, string findings)
    {
        private readonly Random _r = new(seed);
        public long Execs, Crashes, Hangs, Internal, Accepted, MemoryOverruns, MaxAlloc;
        public double MaxMs;
        public readonly Dictionary<string, long> Reasons = new(StringComparer.Ordinal);
        public readonly List<string> Saved = new();

        /// <summary>
        /// Looked for in the reason as "(Name:", so the loader's text has to keep that form. The
        /// bracket and the colon make the whole name match, not the tail of a longer one.
        /// </summary>
        private static readonly string[] Bugs = { "NullReferenceException", "IndexOutOfRangeException", "ArgumentOutOfRangeException", "ArgumentNullException", "ArgumentException", "OverflowException", "DivideByZeroException", "AccessViolationException" };

        /// <summary>
        /// One mutant can count under several headings, for example as a memory overrun, a hang and
        /// an accepted record.
        /// </summary>
        public void Run(long n)
        {
            for (long i = 0; i < n; i++)
            {
                // Made before the two readings below, so the cost of mutating is not charged to
                // the loader.
                string text = Mutants.Next(_r, seeds);
                // This counter covers the current thread alone, so the other workers do not
                // disturb it. It adds up everything allocated, including what has already been
                // collected.
                long a0 = GC.GetAllocatedBytesForCurrentThread();
                long t0 = Stopwatch.GetTimestamp();
                bool ok;
                string reason;
                try { ok = SavedRunCodec.TryDecode(text, out _, out reason); }
                catch (Exception ex)
                {
                    // A crash skips the time and memory checks, so it does not affect the two
                    // maxima.
                    Crashes++;
                    Keep("crash", text, ex.ToString());
                    Execs++;
                    continue;
                }
                double ms = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
                // The limit below grows with the text: 1,000 characters allow 64,000 + 1,048,576 =
                // 1,112,576 bytes.
                long alloc = GC.GetAllocatedBytesForCurrentThread() - a0;
                Execs++;
                if (ms > MaxMs) MaxMs = ms;
                if (alloc > MaxAlloc) MaxAlloc = alloc;
                // Bounded by the input: the text's bytes decoded a few times over, plus a fixed allowance.
                if (alloc > 64L * text.Length + 1_048_576) { MemoryOverruns++; Keep("memory", text, $"{alloc} bytes for {text.Length} characters"); }
                if (ms > HangMs) { Hangs++; Keep("hang", text, $"{ms:F1} ms"); }
                // Acceptance is no finding, since a mutation can leave a valid record; the reason
                // is examined only for rejections.
                if (ok) { Accepted++; Count("accepted"); continue; }
                string kind = Kind(reason);
                Count(kind);
                // Searches the full reason, because the shortened key may have lost the
                // exception's name.
                if (Bugs.Any(b => reason.Contains("(" + b + ":", StringComparison.Ordinal))) { Internal++; Keep("internal", text, reason); }
            }
        }

        private void Count(string k) => Reasons[k] = Reasons.GetValueOrDefault(k) + 1;

        // The reason without the numbers and names that vary, so like rejections are counted together.
        private static string Kind(string reason)
        {
            // Cuts to 70 characters, then masks digit by digit: "item 12" and "item 47" both
            // become "item ##", while "item 105" becomes "item ###" and is counted apart.
            var sb = new StringBuilder();
            foreach (var c in reason.Length > 70 ? reason[..70] : reason) sb.Append(char.IsDigit(c) ? '#' : c);
            return sb.ToString();
        }

        private void Keep(string kind, string text, string why)
        {
            // Limits the files to 50 per worker; the counters go on beyond that.
            if (Saved.Count >= 50) return;
            Directory.CreateDirectory(findings);
            // Worker seed and execution number keep names apart between threads. A crash is saved
            // before Execs is raised, so its number is one lower than another finding's would be
            // for the same mutant.
            string file = Path.Combine(findings, $"{kind}-{seed}-{Execs}.txt");
            File.WriteAllText(file, text + "\n# " + why.ReplaceLineEndings(" ") + "\n");
            Saved.Add(file);
        }
    }

    /// <summary>The mutation operators.</summary>
    private static class Mutants
    {
        /// <summary>
        /// Mostly the edges of the 8, 16 and 32-bit ranges, where length and count checks tend to
        /// go wrong.
        /// </summary>
        private static readonly int[] Ints = { 0, -1, 1, 2, 127, 128, 255, 256, 65535, 65536, int.MaxValue, int.MinValue, int.MaxValue - 1, 1 << 20, 1 << 30, -2 };
        /// <summary>
        /// Among these, 5, 9, 10, 11 and 12 are also the leading bytes of records that Hostile
        /// writes, so a hit can turn one kind of record into another.
        /// </summary>
        private static readonly byte[] Bytes = { 0, 1, 2, 0x7f, 0x80, 0xfe, 0xff, 5, 12, 15, 17, 11, 10, 9, 22 };
        /// <summary>
        /// SwapName relies on these being ASCII and shorter than 128 bytes, so that the length
        /// prefix is a single byte. The longest has 29.
        /// </summary>
        private static readonly string[] Names = { "SaveData+ListSave_SceneDesign", "SaveData+Save_SceneDesign", "SaveData+UpgradeWeaponSaved", "Armory+ArmorySlot", "WaveTotals", "Vantor.WEAPONS", "System.String", "System.Int32" };

        public static string Next(Random r, List<byte[]> seeds)
        {
            var a = seeds[r.Next(seeds.Count)];
            // A copy, because the seed array is shared by all threads.
            var b = new List<byte>(a);
            // One to four mutations, each applied to the result of the one before.
            int ops = 1 + r.Next(4);
            for (int k = 0; k < ops; k++) Mutate(r, b, seeds);
            var text = Convert.ToBase64String(b.ToArray());
            // One text in twenty is also damaged at the Base64 layer; the others reach the record
            // reader as valid Base64.
            return r.Next(20) == 0 ? DamageBase64(r, text) : text;
        }

        private static void Mutate(Random r, List<byte> b, List<byte[]> seeds)
        {
            // An earlier truncation at position 0 can leave nothing, and indexing would then throw
            // in the fuzzer itself.
            if (b.Count == 0) { b.Add((byte)r.Next(256)); return; }
            int at = r.Next(b.Count);
            switch (r.Next(11))
            {
                case 0: b[at] ^= (byte)(1 << r.Next(8)); break;
                case 1: b[at] = (byte)r.Next(256); break;
                case 2: b[at] = Bytes[r.Next(Bytes.Length)]; break;
                case 3:
                    {
                        int v = Ints[r.Next(Ints.Length)];
                        // Written low byte first and cut off at the end of the data: 65536 becomes
                        // 0, 0, 1, 0.
                        for (int i = 0; i < 4 && at + i < b.Count; i++) b[at + i] = (byte)(v >> (8 * i));
                        break;
                    }
                case 4: b.RemoveRange(at, b.Count - at); break;                                           // truncation
                case 5: b.RemoveRange(at, Math.Min(b.Count - at, 1 + r.Next(64))); break;
                case 6:                                                                                   // a chunk twice
                    {
                        int len = Math.Min(b.Count - at, 1 + r.Next(256));
                        var chunk = b.GetRange(at, len);
                        int times = r.Next(8) == 0 ? 1 + r.Next(64) : 1;
                        // One time in eight the chunk is repeated up to 64 times. The size limit
                        // keeps mutants manageable, as the deepest hostile seed alone is already
                        // about 180,000 bytes.
                        for (int i = 0; i < times && b.Count < 200_000; i++) b.InsertRange(at, chunk);
                        break;
                    }
                case 7:                                                                                   // records of two seeds spliced
                    {
                        var o = seeds[r.Next(seeds.Count)];
                        // The upper bound is Length + 1, so the cut may fall at the very end and
                        // append nothing, which amounts to a truncation.
                        int cut = r.Next(o.Length + 1);
                        b.RemoveRange(at, b.Count - at);
                        b.AddRange(o.AsSpan(cut).ToArray());
                        break;
                    }
                case 8:                                                                                   // two chunks swapped
                    {
                        // Half the size at most, so both ranges fit; a single byte gives 0 and is
                        // left alone. The ranges may overlap, but the swaps still keep the length
                        // and the set of bytes.
                        int len = Math.Min(1 + r.Next(48), b.Count / 2);
                        if (len == 0) break;
                        int x = r.Next(b.Count - len + 1), y = r.Next(b.Count - len + 1);
                        for (int i = 0; i < len && x + i < b.Count && y + i < b.Count; i++) (b[x + i], b[y + i]) = (b[y + i], b[x + i]);
                        break;
                    }
                case 9: SwapName(r, b); break;                                                            // wrong classes
                default:
                    {
                        int len = 1 + r.Next(16);
                        for (int i = 0; i < len; i++) b.Insert(at, (byte)r.Next(256));
                        break;
                    }
            }
        }

        /// <summary>One record or type name in the bytes becomes another (its length prefix adjusted).</summary>
        private static void SwapName(Random r, List<byte> b)
        {
            var arr = b.ToArray();
            var from = Names[r.Next(Names.Length)];
            var to = Names[r.Next(Names.Length)];
            var fb = Encoding.UTF8.GetBytes(from);
            int i = arr.AsSpan().IndexOf(fb);
            // Covers a name not found (-1) and one with no byte before it. The prefix check skips
            // names inside longer strings: "SaveData+Save_SceneDesign" has 25 bytes, but its array
            // form with "[]" carries the prefix 27.
            if (i < 1 || arr[i - 1] != fb.Length) return;
            var tb = Encoding.UTF8.GetBytes(to);
            // Prefix and name are replaced together so that the stream stays readable up to the
            // class check. Going from "WaveTotals" to "System.Int32" changes the prefix from 10 to
            // 12 and adds two bytes.
            b.RemoveRange(i - 1, fb.Length + 1);
            b.InsertRange(i - 1, new[] { (byte)tb.Length }.Concat(tb));
        }

        private static string DamageBase64(Random r, string t)
        {
            var sb = new StringBuilder(t);
            switch (r.Next(6))
            {
                case 0: if (sb.Length > 0) sb.Insert(r.Next(sb.Length), "!*%\u00e9\u0000"[r.Next(5)]); break;
                // Strips the padding first, so the text ends in exactly three signs, one more than
                // Base64 permits.
                case 1: while (sb.Length > 0 && sb[^1] == '=') sb.Length--; sb.Append('='); sb.Append('='); sb.Append('='); break;
                case 2: if (sb.Length > 0) sb.Insert(r.Next(sb.Length), "\n"); break;
                // Removes one to three characters, so a text whose length was a multiple of four
                // no longer has one; an empty text stays empty.
                case 3: sb.Length = Math.Max(0, sb.Length - 1 - r.Next(3)); break;
                // Switches to the URL-safe alphabet; a text with neither sign stays as it was.
                case 4: sb.Replace('+', '-').Replace('/', '_'); break;
                default: sb.Insert(0, ' '); break;
            }
            return sb.ToString();
        }
    }
}

/// <summary>Hand-made hostile streams: what a mutational loop rarely reaches by chance.</summary>
internal static class Hostile
{
    public static IEnumerable<byte[]> All()
    {
        // The two depths share one shape: 20,000 levels strain a reader that recurses per object,
        // 200 is a mild case.
        yield return Nested(20_000);
        yield return Nested(200);
        yield return HugeArray(int.MaxValue);
        yield return HugeArray(100_000_000);
        yield return ForeignRoot("System.Collections.Hashtable");
        yield return ForeignRoot("SaveData+Save_SceneDesign");
        yield return SelfReference();
    }

    /// <summary>
    /// Writes the common opening and leaves the rest to the caller, who adds the records and the
    /// closing byte 11. Root is the id of the object the stream starts from, and library id 2 is
    /// what the class records refer to. The casts matter throughout: Write picks its width from the
    /// type, one byte for a byte and four for an int.
    /// </summary>
    private static BinaryWriter Start(MemoryStream ms, int root = 1)
    {
        var w = new BinaryWriter(ms, Encoding.UTF8, leaveOpen: true);
        w.Write((byte)0); w.Write(root); w.Write(-1); w.Write(1); w.Write(0);   // stream header
        w.Write((byte)12); w.Write(2); w.Write("Stockadia.Game");               // library
        return w;
    }

    /// <summary>The root's only member holds an object of the same class, and so on, <paramref name="depth"/> deep.</summary>
    public static byte[] Nested(int depth)
    {
        using var ms = new MemoryStream();
        using (var w = Start(ms))
        {
            w.Write((byte)5); w.Write(1); w.Write("SaveData+ListSave_SceneDesign");
            w.Write(1); w.Write("WAVE"); w.Write((byte)4); w.Write("SaveData+ListSave_SceneDesign"); w.Write(2); w.Write(2);
            // Each record is the member value of the one before and borrows the class layout of
            // object 1. It takes 9 bytes, so 20,000 levels make 180,000 bytes.
            for (int i = 0; i < depth; i++) { w.Write((byte)1); w.Write(i + 2); w.Write(1); }   // ClassWithId, same metadata
            w.Write((byte)10);                                                                   // null at the bottom
            w.Write((byte)11);
        }
        return ms.ToArray();
    }

    /// <summary>A root whose list member is an array that claims <paramref name="length"/> items.</summary>
    public static byte[] HugeArray(int length)
    {
        using var ms = new MemoryStream();
        using (var w = Start(ms))
        {
            w.Write((byte)5); w.Write(1); w.Write("SaveData+ListSave_SceneDesign");
            w.Write(1); w.Write("save_SceneDesigns"); w.Write((byte)4); w.Write("SaveData+Save_SceneDesign[]"); w.Write(2); w.Write(2);
            w.Write((byte)9); w.Write(3);                                                        // reference to the array
            w.Write((byte)7); w.Write(3); w.Write((byte)0); w.Write(1); w.Write(length);          // BinaryArray, single, rank 1
            w.Write((byte)4); w.Write("SaveData+Save_SceneDesign"); w.Write(2);
            // The count of nulls agrees with the claimed length, so the stream is consistent in
            // itself while staying under 200 bytes. A reader that allocates from the claim would
            // ask for memory out of all proportion to the input.
            w.Write((byte)14); w.Write(length);                                                 // "that many nulls"
            w.Write((byte)11);
        }
        return ms.ToArray();
    }

    /// <summary>A well-formed stream whose root is of another class.</summary>
    public static byte[] ForeignRoot(string className)
    {
        using var ms = new MemoryStream();
        using (var w = Start(ms))
        {
            // The single member is an ordinary integer with the value 5, so the class name is what
            // the loader has to judge.
            w.Write((byte)5); w.Write(1); w.Write(className);
            w.Write(1); w.Write("WAVE"); w.Write((byte)0); w.Write((byte)8); w.Write(2);
            w.Write(5);
            w.Write((byte)11);
        }
        return ms.ToArray();
    }

    /// <summary>The root refers to itself through its totals member.</summary>
    public static byte[] SelfReference()
    {
        using var ms = new MemoryStream();
        using (var w = Start(ms))
        {
            w.Write((byte)5); w.Write(1); w.Write("SaveData+ListSave_SceneDesign");
            w.Write(2); w.Write("WAVE"); w.Write("_WaveTotals"); w.Write((byte)0); w.Write((byte)4);
            w.Write((byte)8); w.Write("WaveTotals"); w.Write(2); w.Write(2);
            // The first value is the integer 3; the second is a reference to object 1, the root
            // itself. The member is declared as WaveTotals, so the reference is both a cycle and
            // of the wrong class.
            w.Write(3); w.Write((byte)9); w.Write(1);
            w.Write((byte)11);
        }
        return ms.ToArray();
    }
}
