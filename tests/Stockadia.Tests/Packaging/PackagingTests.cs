/*
 * Checks the Linux desktop files, the shell installer and the drawn icon by running real tools and
 * reading back what they leave. The installer tests build a small package in a temporary folder,
 * run install.sh with HOME set to a folder beside it, and then look at the files, links and exit
 * codes. External programs go through one helper that returns null when a program cannot be
 * started, which lets the validator checks be skipped. The icon test needs no outside program: it
 * takes the PNG bytes apart itself and compares the pixels with the drawn image.
 */
using System.Buffers.Binary;
using System.Diagnostics;
using System.IO.Compression;
using Stockadia.Game.Content;

namespace Stockadia.Tests.Packaging;

/// <summary>
/// The Linux package's desktop files and installer, on a stand-in package (the real one is checked by
/// the package bench after packaging/publish.sh), and the icon the packages carry.
/// </summary>
[System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
public class PackagingTests : IDisposable
{
    private const string App = "org.stockadia.Stockadia";
    /// <summary>
    /// xUnit builds a new instance for each test case, so each case, including each theory row,
    /// works in its own folder and Dispose removes only that one.
    /// </summary>
    private readonly string _tmp = Directory.CreateTempSubdirectory("stockadia-packaging-").FullName;

    public void Dispose() { try { Directory.Delete(_tmp, true); } catch (IOException) { } }

    /// <summary>
    /// Climbs from the test binaries until a folder holds Stockadia.sln, so the tests must run from
    /// somewhere inside the repository; elsewhere the climb ends in null and the return throws.
    /// </summary>
    private static string Repo()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir != null && !File.Exists(Path.Combine(dir.FullName, "Stockadia.sln"))) dir = dir.Parent;
        return dir!.FullName;
    }

    private static string Linux(string file) => Path.Combine(Repo(), "packaging", "linux", file);

    /// <summary>
    /// Null means that the program could not be started; a program that ran and failed still gives
    /// a result, with its non-zero code. A null env inherits this process's variables, while a
    /// given one replaces them entirely.
    /// </summary>
    private static (int Code, string Out, string Err)? Run(string exe, string cwd, IDictionary<string, string>? env, params string[] args)
    {
        var psi = new ProcessStartInfo(exe) { WorkingDirectory = cwd, RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args) psi.ArgumentList.Add(a);
        if (env != null)
        {
            psi.Environment.Clear();
            foreach (var (k, v) in env) psi.Environment[k] = v;
        }
        try
        {
            using var p = Process.Start(psi)!;
            // Standard error is drained in the background while standard output is read to its
            // end. Reading them one after the other could hang, with the child blocked on a full
            // error pipe and this side waiting for its output to close.
            var err = p.StandardError.ReadToEndAsync();
            string output = p.StandardOutput.ReadToEnd();
            p.WaitForExit();
            return (p.ExitCode, output, err.Result);
        }
        catch (System.ComponentModel.Win32Exception) { return null; }
    }

    /// <summary>A validator's verdict, or null (and a skip line) where it is not installed; CI insists on it.</summary>
    private static (int Code, string Out, string Err)? Validate(string tool, params string[] args)
    {
        var r = Run(tool, Path.GetTempPath(), null, args);
        if (r != null) return r;
        if (Environment.GetEnvironmentVariable("STOCKADIA_REQUIRE_WINDOW") == "1") Assert.Fail($"{tool} is required here but not installed");
        Console.WriteLine($"Skipped: {tool} is not installed");
        return null;
    }

    [Fact]
    public void The_menu_entry_and_the_metainfo_pass_their_validators()
    {
        // A null verdict does not match the pattern, so the assertion is passed over when the
        // validator is missing.
        if (Validate("desktop-file-validate", Linux(App + ".desktop")) is { } d) Assert.True(d.Code == 0, d.Out + d.Err);
        // The metainfo as publish.sh fills it in.
        string meta = Path.Combine(_tmp, App + ".metainfo.xml");
        File.WriteAllText(meta, File.ReadAllText(Linux(App + ".metainfo.xml.in")).Replace("@VERSION@", Stockadia.Game.GameVersion.Text).Replace("@DATE@", "2027-01-04"));
        if (Validate("appstreamcli", "validate", "--no-net", meta) is { } m) Assert.True(m.Code == 0, m.Out + m.Err);
    }

    /// <summary>A stand-in for the unpacked package: a program that says its name, and the share/ folder as publish.sh lays it out.</summary>
    private string FakePackage()
    {
        string pkg = Path.Combine(_tmp, "stockadia-test-linux-x64");
        Directory.CreateDirectory(pkg);
        // The script echoes its arguments, so a start with --version prints "Stockadia test
        // --version", which the install test looks for.
        File.WriteAllText(Path.Combine(pkg, "Stockadia"), "#!/bin/sh\necho \"Stockadia test $*\"\n");
        File.Copy(Linux("install.sh"), Path.Combine(pkg, "install.sh"));
        // The bits are rwxr-xr-x (755). A file written as text is not executable by default, and
        // the install test starts the installed program directly.
        foreach (var f in new[] { "Stockadia", "install.sh" }) File.SetUnixFileMode(Path.Combine(pkg, f), (UnixFileMode)0b111_101_101);
        Directory.CreateDirectory(Path.Combine(pkg, "share", "applications"));
        File.Copy(Linux(App + ".desktop"), Path.Combine(pkg, "share", "applications", App + ".desktop"));
        Directory.CreateDirectory(Path.Combine(pkg, "share", "metainfo"));
        File.WriteAllText(Path.Combine(pkg, "share", "metainfo", App + ".metainfo.xml"), "<component/>");
        foreach (int s in AppIcon.Sizes)
        {
            string dir = Path.Combine(pkg, "share", "icons", "hicolor", $"{s}x{s}", "apps");
            Directory.CreateDirectory(dir);
            // Two bytes are enough here, because the install tests check only that the icon files
            // exist, not what they hold.
            File.WriteAllBytes(Path.Combine(dir, App + ".png"), [0x89, 0x50]);
        }
        return pkg;
    }

    /// <summary>
    /// HOME decides where the tests expect the installed files, so it must stay under the temporary
    /// folder and never be the real user's home.
    /// </summary>
    private static Dictionary<string, string> Env(string home) => new() { ["HOME"] = home, ["PATH"] = "/usr/bin:/bin" };

    /// <summary>
    /// The second folder name carries spaces, quotes and a dollar sign, which both the shell script
    /// and the escaping of the Exec line must survive.
    /// </summary>
    [Theory]
    [InlineData("plain")]
    [InlineData("with space, \"quotes\" and $dollar")]
    public void Install_puts_the_program_and_the_desktop_files_in_the_users_folders_and_uninstall_takes_them_away_keeping_the_data(string homeName)
    {
        string pkg = FakePackage();
        string home = Path.Combine(_tmp, homeName);
        string data = Path.Combine(home, ".local", "share", "stockadia");
        Directory.CreateDirectory(data);
        // Written before the install, so that the last assertion can show that uninstalling spared
        // it.
        File.WriteAllText(Path.Combine(data, "preferences.db"), "the player's settings");
        string lib = Path.Combine(home, ".local", "lib", "stockadia");
        string entry = Path.Combine(home, ".local", "share", "applications", App + ".desktop");
        // The same list is checked twice: all present after the install, all gone after the
        // uninstall.
        string[] files = [entry, Path.Combine(home, ".local", "share", "metainfo", App + ".metainfo.xml"), Path.Combine(lib, "Stockadia"),
            .. AppIcon.Sizes.Select(s => Path.Combine(home, ".local", "share", "icons", "hicolor", $"{s}x{s}", "apps", App + ".png"))];

        var i = Run("/bin/sh", home, Env(home), Path.Combine(pkg, "install.sh"))!.Value;
        Assert.True(i.Code == 0, i.Err);
        Assert.All(files, f => Assert.True(File.Exists(f), f));
        Assert.Equal(Path.Combine(lib, "Stockadia"), new FileInfo(Path.Combine(home, ".local", "bin", "stockadia")).LinkTarget);
        // The entry starts the installed copy by its full path, quoted as the entry format wants.
        string exec = File.ReadLines(entry).Single(l => l.StartsWith("Exec=", StringComparison.Ordinal))[5..];
        Assert.StartsWith("\"", exec);
        string unquoted = ExecArgument(exec);
        Assert.Equal(Path.Combine(lib, "Stockadia"), unquoted);
        if (Validate("desktop-file-validate", entry) is { } v) Assert.True(v.Code == 0, v.Out + v.Err);
        Assert.Equal("Stockadia test --version", Run(unquoted, home, Env(home), "--version")!.Value.Out.Trim());

        // Again from the installed copy (as the uninstall line says), and then --uninstall.
        Assert.Equal(0, Run("/bin/sh", home, Env(home), Path.Combine(lib, "install.sh"))!.Value.Code);
        var u = Run("/bin/sh", home, Env(home), Path.Combine(lib, "install.sh"), "--uninstall")!.Value;
        Assert.True(u.Code == 0, u.Err);
        Assert.All(files, f => Assert.False(File.Exists(f), f));
        Assert.False(Directory.Exists(lib));
        Assert.Equal("the player's settings", File.ReadAllText(Path.Combine(data, "preferences.db")));
    }

    /// <summary>The one quoted argument of an Exec value, unescaped as a desktop does: the string's escapes, then the quoting's.</summary>
    private static string ExecArgument(string exec)
    {
        static string Unescape(string s, Func<char, bool> escapable)
        {
            var sb = new System.Text.StringBuilder();
            for (int i = 0; i < s.Length; i++)
            {
                // Both characters are consumed together, so an escaped backslash cannot go on to
                // escape what follows it. A backslash before any other character is kept as it is.
                if (s[i] == '\\' && i + 1 < s.Length && escapable(s[i + 1])) { sb.Append(s[i + 1]); i++; }
                else sb.Append(s[i]);
            }
            return sb.ToString();
        }
        // The order matters, outer layer first. For a folder named $dollar, the text \\$dollar
        // becomes \$dollar here and $dollar in the second pass; %% is turned into % last.
        string value = Unescape(exec, c => c == '\\');
        Assert.True(value.Length >= 2 && value[0] == '"' && value[^1] == '"', value);
        return Unescape(value[1..^1], c => c is '"' or '`' or '$' or '\\').Replace("%%", "%", StringComparison.Ordinal);
    }

    /// <summary>
    /// The CRC-32 that PNG uses, bit by bit: start from all ones, lowest bit first, inverted at the
    /// end. It is computed apart from AppIcon, so a wrong checksum there cannot agree with itself.
    /// </summary>
    private static uint Crc32(ReadOnlySpan<byte> data)
    {
        uint c = 0xFFFFFFFFu;
        foreach (byte b in data)
        {
            c ^= b;
            for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
        }
        return ~c;
    }

    [Fact]
    public void Install_leaves_a_folder_it_did_not_make_alone()
    {
        string pkg = FakePackage();
        string home = Path.Combine(_tmp, "home");
        string lib = Path.Combine(home, ".local", "lib", "stockadia");
        Directory.CreateDirectory(lib);
        File.WriteAllText(Path.Combine(lib, "mine.txt"), "not the game's");
        var i = Run("/bin/sh", home, Env(home), Path.Combine(pkg, "install.sh"))!.Value;
        Assert.NotEqual(0, i.Code);
        Assert.Contains("was not made by this script", i.Err);
        // Run from the package, since the refused install left no copy of the script in lib.
        // Uninstalling must succeed and still leave the foreign file in place.
        var u = Run("/bin/sh", home, Env(home), Path.Combine(pkg, "install.sh"), "--uninstall")!.Value;
        Assert.Equal(0, u.Code);
        Assert.True(File.Exists(Path.Combine(lib, "mine.txt")));
        Assert.Equal(2, Run("/bin/sh", home, Env(home), Path.Combine(pkg, "install.sh"), "--bogus")!.Value.Code);
    }

    [Fact]
    public void The_icon_is_a_sound_png_at_every_size_the_same_bytes_each_time_with_clear_corners()
    {
        foreach (int size in AppIcon.Sizes)
        {
            var image = AppIcon.Draw(size);
            byte[] png = AppIcon.Png(image);
            Assert.Equal(png, AppIcon.Png(AppIcon.Draw(size)));
            // Chunks with good checksums: IHDR of the size, the pixels back out of IDAT, IEND.
            Assert.Equal([0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A], png[..8]);
            var chunks = new List<(string Type, byte[] Data)>();
            // Starts after the 8-byte signature. A chunk is a 4-byte length, a 4-byte type, the
            // data and a 4-byte checksum, hence the step of 12 + len: an IHDR with 13 data bytes
            // at 8 puts the next chunk at 33. The checksum covers type and data but not the
            // length.
            for (int at = 8; at < png.Length;)
            {
                int len = BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(at));
                string type = System.Text.Encoding.ASCII.GetString(png, at + 4, 4);
                byte[] data = png[(at + 8)..(at + 8 + len)];
                Assert.Equal(Crc32(png.AsSpan(at + 4, len + 4)), BinaryPrimitives.ReadUInt32BigEndian(png.AsSpan(at + 8 + len)));
                chunks.Add((type, data));
                at += 12 + len;
            }
            // Exactly one IDAT is required, which is why chunks[1] alone can be decompressed
            // below.
            Assert.Equal(["IHDR", "IDAT", "IEND"], chunks.Select(c => c.Type));
            Assert.Equal(size, BinaryPrimitives.ReadInt32BigEndian(chunks[0].Data));
            using var z = new ZLibStream(new MemoryStream(chunks[1].Data), CompressionMode.Decompress);
            using var raw = new MemoryStream();
            z.CopyTo(raw);
            var rows = raw.ToArray();
            // Each row is one filter byte and four bytes a pixel; at size 16 that is 65 * 16 =
            // 1040 bytes.
            Assert.Equal((size * 4 + 1) * size, rows.Length);
            // The filter byte of each row is skipped and the rest compared directly, so this holds
            // only while rows are written unfiltered.
            Assert.Equal(image.Rgba, Enumerable.Range(0, size).SelectMany(y => rows.Skip(y * (size * 4 + 1) + 1).Take(size * 4)).ToArray());
            // A badge: transparent in the corners, opaque in the middle.
            Assert.Equal(0, image.Rgba[3]);
            // The alpha byte of the middle pixel: at size 16, (8 * 16 + 8) * 4 + 3 = 547.
            Assert.Equal(255, image.Rgba[((size / 2) * size + size / 2) * 4 + 3]);
        }
    }
}
