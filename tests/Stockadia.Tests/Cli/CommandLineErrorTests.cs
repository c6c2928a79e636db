/*
 * Checks how bad command lines are refused. The table of bad values feeds a theory through Cases,
 * and Parse builds the real command with a stub handler, so most tests here exercise parsing and
 * validation without starting a game. One test walks the options of the built command and insists
 * on a table row and an expectation text for those that take a value. The last test runs the
 * program as a child process and looks at its true exit code and standard error.
 */
using System.CommandLine;
using System.Diagnostics;
using Stockadia.Cli;

namespace Stockadia.Tests.Cli;

/// <summary>Every bad value of every option: one line naming the option and what it expects, exit code 2.</summary>
public class CommandLineErrorTests
{
    // Bad values per option; a new option with a value gets a row here (the coverage test below insists).
    // null stands for "the option is the last word, with no value at all".
    public static readonly Dictionary<string, string?[]> BadValues = new()
    {
        ["--scene"] = new[] { "Atlantis", "releasemap02", "", null },
        ["--seed"] = new[] { "x", "1.5", "99999999999", "0x10", null },
        ["--seconds"] = new[] { "abc", "0", "-1", "nan", "Infinity", "1e40", "1,5", null },
        ["--frames"] = new[] { "abc", "0", "-3", "2.5", "99999999999", null },
        ["--data-dir"] = new[] { "", "bad\0name", "<FILE>", null },
        ["--screenshot"] = new[] { "", "<DIR>", null },
        ["--screenshot-at"] = new[] { "soon", "-1", "nan", null },
        ["--width"] = new[] { "10", "wide", "100000", null },
        ["--height"] = new[] { "10", "tall", "-720", null },
        ["--report"] = new[] { "", "<DIR>", null },
        ["--replay"] = new[] { "", "<DIR>", null },
        ["--save-replay"] = new[] { "", "<DIR>", null },
        ["--run-seed"] = new[] { "x", "1.5", "99999999999", null },
        ["--daily"] = new[] { "tomorrow", "2026-12-32", "2026-02-30", "24.12.2026", "", null },
        ["--export-runs"] = new[] { "", "<DIR>", null },
        ["--audio-out"] = new[] { "", "<DIR>", null },
    };

    /// <summary>
    /// Flattens the table into one theory case per option and value: --scene with its four values
    /// gives four cases, and null stays a case of its own.
    /// </summary>
    public static TheoryData<string, string?> Cases()
    {
        var d = new TheoryData<string, string?>();
        foreach (var (opt, values) in BadValues)
            foreach (var v in values) d.Add(opt, v);
        return d;
    }

    /// <summary>
    /// The code is worked out here from whether there are error lines; it is not the result of
    /// running the command.
    /// </summary>
    private static (int Code, List<string> Lines) Parse(params string[] args)
    {
        // The stub handler is not invoked, so whatever is reported was found while parsing.
        var parsed = CommandLine.Build(_ => 0).Parse(args);
        var lines = CommandLine.ErrorLines(parsed).ToList();
        return (lines.Count > 0 ? Launcher.BadOptions : 0, lines);
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_bad_value_gives_one_line_naming_the_option_and_what_it_expects(string option, string? value)
    {
        // The trailing slash goes, so "/tmp/" is passed as "/tmp" and must still be recognised as
        // a folder.
        string dir = Path.GetTempPath().TrimEnd('/');
        // The process id keeps test processes that run side by side apart. The cases share the
        // name, which works because xunit runs the tests of one class one after another.
        string file = Path.Combine(Path.GetTempPath(), "stockadia-cli-file-" + Environment.ProcessId);
        File.WriteAllText(file, "x");
        try
        {
            var args = new List<string>();
            // The option is placed both before another option and at the very end.
            if (value == null) { args.Add(option); }
            else
            {
                args.Add(option);
                // The table is static and cannot know the machine's paths, so the placeholders are
                // filled in here; other values pass through unchanged.
                args.Add(value.Replace("<DIR>", dir).Replace("<FILE>", file));
            }
            // For a null value of --seed this gives "--seed" and then "--seed --fullscreen"; in
            // the second the following option must not hide that the value is missing.
            foreach (var order in new[] { args, args.Concat(new[] { "--fullscreen" }).ToList() })
            {
                var (code, lines) = Parse(order.ToArray());
                Assert.Equal(Launcher.BadOptions, code);
                var line = Assert.Single(lines);
                Assert.Contains(option, line);
                Assert.Matches(@"expects|needs a value|is a folder|is a file", line);
                // The --data-dir value with a NUL in it must not be echoed raw in the message.
                Assert.DoesNotContain('\0', line);
                Assert.DoesNotContain("Exception", line);
            }
        }
        finally { File.Delete(file); }
    }

    [Fact]
    public void Every_option_with_a_value_has_bad_values_in_the_table_and_its_expectation_in_the_help()
    {
        foreach (var o in CommandLine.Build(_ => 0).Options)
        {
            if (o is System.CommandLine.Help.HelpOption or VersionOption) continue;
            // Switches take no value (a plain bool option would take an optional "true"/"false").
            if (o.Arity.MaximumNumberOfValues == 0 || o.ValueType == typeof(bool)) continue;
            // A new option with a value fails here until it has both a row in the table and an
            // entry in Opt.Expects.
            Assert.True(BadValues.ContainsKey(o.Name), $"{o.Name} has no row of bad values in the table");
            Assert.True(Opt.Expects.ContainsKey(o.Name), $"{o.Name} does not say what it expects");
        }
    }

    /// <summary>
    /// Values near a limit or easily misread: "-5" and "-" start with a dash but are values, and
    /// width 320 passes where the table has 10 refused.
    /// </summary>
    [Theory]
    [InlineData("--seed", "-5")]
    [InlineData("--seconds", "0.5")]
    [InlineData("--screenshot-at", "0")]
    [InlineData("--report", "-")]
    [InlineData("--width", "320")]
    public void Edge_values_that_are_fine_are_accepted(string option, string value)
    {
        var args = new List<string> { option, value };
        // --screenshot-at without --screenshot is refused as a combination, so the row needs one
        // for its value alone to be judged.
        if (option == "--screenshot-at") args.AddRange(new[] { "--screenshot", "shot.png" });
        Assert.Empty(Parse(args.ToArray()).Lines);
    }

    [Theory]
    [InlineData("--nonsense")]
    [InlineData("--headless", "yes")]
    [InlineData("--headless", "--screenshot", "x.png")]
    [InlineData("--screenshot-at", "3")]
    public void Unknown_words_and_bad_combinations_are_one_line_each(params string[] args)
    {
        var (code, lines) = Parse(args);
        Assert.Equal(Launcher.BadOptions, code);
        Assert.Single(lines);
    }

    [Fact]
    public void A_screenshot_that_cannot_be_written_or_taken_is_refused_before_the_run()
    {
        // The folder is named but not created, so the parent of shot.png is missing.
        string missing = Path.Combine(Path.GetTempPath(), "stockadia-no-such-folder-" + Environment.ProcessId, "shot.png");
        foreach (var (args, says) in new (string[], string)[]
        {
            (new[] { "--screenshot", missing }, "does not exist"),
            (new[] { "--screenshot", "shot.png", "--seconds", "6", "--screenshot-at", "8" }, "after the end of the run (--seconds 6)"),
        })
        {
            var (code, lines) = Parse(args);
            Assert.Equal(Launcher.BadOptions, code);
            Assert.Contains(says, Assert.Single(lines));
        }
        // At the very end, or in a folder that is there, is fine.
        Assert.Empty(Parse("--screenshot", Path.Combine(Path.GetTempPath(), "shot.png"), "--seconds", "6", "--screenshot-at", "6").Lines);
    }

    [Fact]
    public void The_program_exits_with_2_and_one_line_without_a_stack_trace()
    {
        string dll = typeof(Launcher).Assembly.Location;
        // The third value carries an escape character, which must not reach the terminal through
        // the error message.
        foreach (var args in new[] { new[] { "--frames", "abc" }, new[] { "--headless", "--seconds" }, new[] { "--seed", "\u001b[2Jx" } })
        {
            var psi = new ProcessStartInfo("dotnet") { RedirectStandardError = true, RedirectStandardOutput = true };
            psi.ArgumentList.Add(dll);
            foreach (var a in args) psi.ArgumentList.Add(a);
            using var p = Process.Start(psi)!;
            // Both redirected streams are read to their end before the wait, since a child blocked
            // on a full pipe would not exit.
            string err = p.StandardError.ReadToEnd();
            p.StandardOutput.ReadToEnd();
            p.WaitForExit();
            // The literal pins the number a calling script sees; a changed Launcher.BadOptions
            // would fail here.
            Assert.Equal(2, p.ExitCode);
            var lines = err.Split('\n', StringSplitOptions.RemoveEmptyEntries);
            Assert.Single(lines);
            Assert.DoesNotContain("\u001b", err);
        }
    }
}
