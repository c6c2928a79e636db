/*
 * Checks how BenchCli turns words into options, without running a bench. Run goes through the
 * whole entry point and captures exit code, output and errors, which suits the help and the error
 * cases. Where the values themselves matter, the tests build the command tree with Build, pass the
 * words through OldForms, which rewrites name=value words, and read the parsed result.
 */
namespace Stockadia.Tests.Bench;

/// <summary>
/// The benchmarks' command line, parsed in process (no bench runs): the help lists the benches and each
/// bench's options with their defaults; a bad value or an unknown word is one clear line and exit code 2;
/// the older <c>name=value</c> form reads as the option.
/// </summary>
public class BenchCommandLineTests
{
    /// <summary>
    /// The tool writes to the two writers it is given, so a test can tell normal output from errors
    /// without touching the console.
    /// </summary>
    private static (int Code, string Out, string Err) Run(params string[] args)
    {
        using var output = new StringWriter();
        using var error = new StringWriter();
        int code = BenchCli.Run(args, output, error);
        return (code, output.ToString(), error.ToString());
    }

    [Fact]
    public void The_help_lists_every_bench_on_a_line_of_its_own_and_leaves_out_the_child_commands()
    {
        var (code, output, _) = Run("--help");
        Assert.Equal(0, code);
        // The pattern wants the name indented at the start of a line, as a whole word, with more
        // text after it on that line, so a bench listed without a description fails.
        foreach (var bench in new[] { "nav", "sim", "crowd", "heap", "save", "economy", "soak", "fuzz", "kill", "server", "flood", "doc", "window", "idle", "package", "icon" })
            Assert.Matches($@"(?m)^\s+{bench}\b.*\S", output);
        Assert.DoesNotContain(SimBench.ChildCommand, output);
        Assert.DoesNotContain(PackageBench.FloorCommand, output);
    }

    /// <summary>
    /// Each fragment need only occur somewhere in the help. An option without a fixed default, such
    /// as --workers, is listed by its name alone.
    /// </summary>
    [Theory]
    [InlineData("sim", new[] { "<SIZES>", "[default: 200,2000,10000,20000]", "--rounds <N>", "[default: 3]", "--seconds <S>", "[default: 60]", "--workers <N>" })]
    [InlineData("doc", new[] { "--out <FILE>", "--sizes <LIST>", "--window-seconds <S>", "[default: 8]" })]
    [InlineData("package", new[] { "doc", "--starts <N>", "[default: 7]", "--shots <DIR>" })]
    [InlineData("server", new[] { "--db <PATH-OR-CONNECTION-STRING>", "--think-ms <MS>", "[default: 50]", "--board-rows <N>", "[default: 10000]" })]
    public void A_bench_s_help_lists_its_options_with_their_defaults(string bench, string[] expected)
    {
        var (code, output, _) = Run(bench, "--help");
        Assert.Equal(0, code);
        foreach (var e in expected) Assert.Contains(e, output);
    }

    /// <summary>
    /// Some rows mark edges: an option followed by another option counts as having no value, so
    /// --seconds is not swallowed; "-5" is read as a value for EXECUTIONS and not as an option; and
    /// "rounds=x" is reported under the name --rounds. The last row gives no words at all.
    /// </summary>
    [Theory]
    [InlineData(new[] { "sim", "--rounds", "x" }, "--rounds expects a whole number, 1 or more (got \"x\")")]
    [InlineData(new[] { "sim", "--rounds", "0" }, "--rounds expects a whole number, 1 or more (got \"0\")")]
    [InlineData(new[] { "sim", "--rounds" }, "--rounds needs a value")]
    [InlineData(new[] { "sim", "--rounds", "--seconds", "5" }, "--rounds needs a value")]
    [InlineData(new[] { "sim", "--seconds", "nan" }, "--seconds expects a number of seconds greater than 0")]
    [InlineData(new[] { "sim", "200,x" }, "SIZES expects whole numbers separated by commas")]
    [InlineData(new[] { "sim", "--bogus" }, "unknown option \"--bogus\"")]
    [InlineData(new[] { "sim", "rounds=x" }, "--rounds expects a whole number")]
    [InlineData(new[] { "heap", "copies=1", "colour=red" }, "colour=red")]
    [InlineData(new[] { "window", "--msaa", "2" }, "--msaa expects a whole number from 0 to 1")]
    [InlineData(new[] { "fuzz", "-5" }, "EXECUTIONS expects a whole number, 1 or more")]
    [InlineData(new[] { "kill", "--lanes=0" }, "--lanes expects")]
    [InlineData(new[] { "server", "--clients", "many" }, "--clients expects")]
    [InlineData(new[] { "package", "doc", "--starts", "0" }, "package doc: --starts expects a whole number, 1 or more")]
    [InlineData(new[] { "icon" }, "icon")]
    [InlineData(new[] { "frob" }, "frob")]
    [InlineData(new string[0], "command")]
    public void A_bad_option_or_value_is_one_clear_line_and_exit_code_2(string[] args, string expected)
    {
        var (code, output, error) = Run(args);
        Assert.Equal(BenchCli.BadOptions, code);
        Assert.Equal("", output);
        // Some line must start with "bench: " and hold the expected text, and the last line must
        // point to the help. Splitting on \n leaves a \r where lines end in \r\n, which TrimEnd
        // removes.
        var lines = error.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Contains(lines, l => l.StartsWith("bench: ", StringComparison.Ordinal) && l.Contains(expected, StringComparison.Ordinal));
        Assert.EndsWith("--help' lists what it takes.", lines[^1].TrimEnd());
        Assert.DoesNotContain("Exception", error);
    }

    [Theory]
    [InlineData("sim 2000 --rounds 5 --seconds 20 --workers 0")]
    [InlineData("sim 2000 --rounds=5 --seconds=20 --workers=0")]
    [InlineData("sim 2000 rounds=5 seconds=20 workers=0")]
    public void Every_form_of_an_option_reads_the_same(string line)
    {
        var args = line.Split(' ');
        var root = BenchCli.Build();
        // OldForms needs the command tree to know which names are options. Words already in the
        // dashed forms have to come through it unchanged in meaning.
        var parsed = root.Parse(BenchCli.OldForms(root, args));
        Assert.Empty(parsed.Errors);
        Assert.Equal([2000], parsed.GetValue<BenchArgs.NumberList>("SIZES")!.Values);
        Assert.Equal(5, parsed.GetValue<int>("--rounds"));
        Assert.Equal(20f, parsed.GetValue<float>("--seconds"));
        // An explicit 0 must stay 0 and not turn into null, which is what the option gives when it
        // is left out.
        Assert.Equal(0, parsed.GetValue<int?>("--workers"));
    }

    [Fact]
    public void Defaults_apply_when_a_bench_is_given_nothing_and_camel_case_old_names_take_dashes()
    {
        var root = BenchCli.Build();
        var sim = root.Parse(["sim"]);
        Assert.Empty(sim.Errors);
        Assert.Equal([200, 2000, 10000, 20000], sim.GetValue<BenchArgs.NumberList>("SIZES")!.Values);
        Assert.Equal(3, sim.GetValue<int>("--rounds"));
        Assert.Null(sim.GetValue<int?>("--workers"));

        // "windowSeconds" has to become --window-seconds, while a plain name such as "sizes" only
        // gains its dashes.
        var doc = root.Parse(BenchCli.OldForms(root, ["doc", "windowSeconds=2", "sizes=200"]));
        Assert.Empty(doc.Errors);
        Assert.Equal(2f, doc.GetValue<float>("--window-seconds"));
        Assert.Equal([200], doc.GetValue<BenchArgs.NumberList>("--sizes")!.Values);

        // The package bench's options reach its doc command, before or after it.
        var package = root.Parse(BenchCli.OldForms(root, ["package", "starts=1", "doc", "--seconds", "30"]));
        Assert.Empty(package.Errors);
        // The innermost command must be doc even though "starts=1" stands before it. Both values
        // are then read from the one result, 1 given before the word and 30 after it.
        Assert.Equal("doc", package.CommandResult.Command.Name);
        Assert.Equal(1, package.GetValue<int>("--starts"));
        Assert.Equal(30f, package.GetValue<float>("--seconds"));
    }
}
