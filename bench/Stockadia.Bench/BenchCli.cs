using System.CommandLine;
using System.CommandLine.Parsing;
using System.Globalization;
using System.Text.RegularExpressions;

/// <summary>
/// The benchmarks' command line (System.CommandLine, as the game's own): one subcommand per bench,
/// <c>bench -- NAME [VALUES] [--option value ...]</c>. Each bench declares its options in one place,
/// next to its <c>Run</c>, with <see cref="BenchArgs"/>, and hands back its <see cref="Command"/>.
/// A bad value or an unknown word is one line on standard error and exit code 2; <c>--help</c> lists
/// the benches, and <c>NAME --help</c> a bench's options with their defaults.
/// </summary>
internal static partial class BenchCli
{
    /// <summary>The exit code of a command line that did not parse.</summary>
    public const int BadOptions = 2;

    public static RootCommand Build()
    {
        var root = new RootCommand("Stockadia's benchmarks and long-running checks. Each prints one JSON object as its last line.");
        foreach (var builtIn in root.Options.OfType<VersionOption>().ToList()) root.Options.Remove(builtIn);
        foreach (var c in new[]
                 {
                     NavBench.Command(),
                     SimBench.Command(),
                     SimBench.ChildCommandLine(),
                     CrowdBench.Command(),
                     HeapBench.Command(),
                     SaveBench.Command(),
                     EconomyBench.Command(),
                     SoakBench.Command(),
                     FuzzBench.Command(),
                     KillBench.Command(),
                     ServerBench.Command(),
                     FloodBench.Command(),
                     VerifyBench.Command(),
                     DocBench.Command(),
                     WindowBench.Command(),
                     IdleBench.Command(),
                     PackageBench.Command(),
                     PackageBench.FloorCommandLine(),
                     IconCommand.Command(),
                 })
            root.Subcommands.Add(c);
        return root;
    }

    /// <summary>Parses and runs; what a bench throws is not caught (a failed run ends the process as before).</summary>
    public static int Run(string[] args, TextWriter? output = null, TextWriter? error = null)
    {
        var root = Build();
        var parsed = root.Parse(OldForms(root, args));
        error ??= Console.Error;
        if (parsed.Errors.Count > 0)
        {
            foreach (var line in ErrorLines(parsed)) error.WriteLine(line);
            error.WriteLine($"bench: '{CommandPath(parsed)}--help' lists what it takes.");
            return BadOptions;
        }
        return parsed.Invoke(new InvocationConfiguration
        {
            EnableDefaultExceptionHandler = false,
            Output = output ?? Console.Out,
            Error = error,
        });
    }

    /// <summary>One line per problem, each starting with "bench:"; the same problem is named once.</summary>
    public static IReadOnlyList<string> ErrorLines(ParseResult parsed)
    {
        var lines = new List<string>();
        foreach (var e in parsed.Errors)
        {
            string msg = e.SymbolResult is OptionResult or && or.Tokens.Count == 0 && BenchArgs.Expects.TryGetValue(or.Option, out var expects)
                ? $"{or.Option.Name} needs a value: {expects}."
                : Stockadia.Platform.SafeText.Printable(e.Message, 200);
            if (parsed.CommandResult.Command is not RootCommand) msg = CommandPath(parsed).TrimEnd() + ": " + msg;
            string line = "bench: " + msg;
            if (!lines.Contains(line)) lines.Add(line);
        }
        return lines;
    }

    // "package doc " for the package bench's doc command; empty for the benches' list.
    private static string CommandPath(ParseResult parsed)
    {
        string path = "";
        for (var r = parsed.CommandResult; r != null && r.Command is not RootCommand; r = r.Parent as CommandResult)
            path = r.Command.Name + " " + path;
        return path;
    }

    /// <summary>
    /// The older form <c>name=value</c> (<c>sim 2000 rounds=5 seconds=20</c>) is read as <c>--name value</c>
    /// (camel case as dashes: <c>windowSeconds=8</c> is <c>--window-seconds 8</c>) where the bench has
    /// that option; any other word stays as it is (and is an error if the bench takes no such value).
    /// </summary>
    internal static string[] OldForms(RootCommand root, string[] args)
    {
        if (args.Length < 2 || root.Subcommands.FirstOrDefault(c => c.Name == args[0]) is not { } bench) return args;
        var names = bench.Options.Select(o => o.Name).ToHashSet(StringComparer.Ordinal);
        var result = (string[])args.Clone();
        for (int i = 1; i < result.Length; i++)
        {
            if (result[i] == "--") break;
            var m = OldForm().Match(result[i]);
            if (!m.Success) continue;
            string name = "--" + CamelDashes().Replace(m.Groups[1].Value, "-$1").ToLowerInvariant();
            if (names.Contains(name)) result[i] = name + "=" + m.Groups[2].Value;
        }
        return result;
    }

    [GeneratedRegex("^([a-z][A-Za-z]*)=(.*)$", RegexOptions.CultureInvariant)]
    private static partial Regex OldForm();

    [GeneratedRegex("([A-Z])", RegexOptions.CultureInvariant)]
    private static partial Regex CamelDashes();
}

/// <summary>
/// The values a bench takes. Each checks its own value: a missing or bad one gives one line naming the
/// option and what it expects, never a silent default. The default shows in the bench's help.
/// </summary>
internal static class BenchArgs
{
    /// <summary>What each value-taking option expects (for the line given when its value is missing).</summary>
    public static Dictionary<Option, string> Expects { get; } = [];

    /// <summary>A bench: its name, one line for the list of benches, its options and arguments, and what runs it.</summary>
    public static Command Command(string name, string description, Symbol[] symbols, Func<ParseResult, int> run, bool hidden = false)
    {
        var c = new Command(name, description) { Hidden = hidden };
        foreach (var s in symbols)
        {
            if (s is Option o) c.Options.Add(o);
            else if (s is Argument a) c.Arguments.Add(a);
            else if (s is Command sub) c.Subcommands.Add(sub);
        }
        c.SetAction(run);
        return c;
    }

    /// <summary>
    /// A bench that reads its words itself (<c>Run(string[] args)</c>, the bench's name first, as the
    /// benches did before they declared their options): what follows its name is passed on unparsed.
    /// </summary>
    public static Command Raw(string name, string description, Func<string[], int> run, bool hidden = false)
    {
        var c = new Command(name, description) { Hidden = hidden, TreatUnmatchedTokensAsErrors = false };
        c.SetAction(r => run([name, .. r.UnmatchedTokens]));
        return c;
    }

    public static Option<bool> Flag(string name, string description) => new(name) { Description = description, Arity = ArgumentArity.Zero };

    /// <summary>A whole number in [min, max] with a default.</summary>
    public static Option<int> Int(string name, string helpName, string description, int fallback, int min, int max = int.MaxValue) =>
        Value(name, helpName, description, IntExpects(min, max), s => ParseInt(s, min, max), fallback);

    /// <summary>A whole number in [min, max], absent unless given (the description says what absent means).</summary>
    public static Option<int?> OptionalInt(string name, string helpName, string description, int min, int max = int.MaxValue)
    {
        string expects = IntExpects(min, max);
        var o = new Option<int?>(name)
        {
            Description = description,
            HelpName = helpName,
            Arity = ArgumentArity.ExactlyOne,
            CustomParser = r => Read(r, name, expects, s => ParseInt(s, min, max)),
        };
        Expects[o] = expects;
        return o;
    }

    /// <summary>A number of seconds above zero, with a default.</summary>
    public static Option<float> Seconds(string name, string description, float fallback) =>
        Value(name, "S", description, "a number of seconds greater than 0", s => ParseFloat(s) is > 0f and var v ? v : null, fallback);

    /// <summary>A number from (or above) <paramref name="min"/>, with a default.</summary>
    public static Option<double> Number(string name, string helpName, string description, double fallback, double min, bool minExclusive, string unit) =>
        Value(name, helpName, description, minExclusive ? $"a number of {unit} greater than {Format(min)}" : $"a number of {unit}, {Format(min)} or more",
            s => double.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) && double.IsFinite(v) && (minExclusive ? v > min : v >= min) ? v : null, fallback);

    /// <summary>A file or folder name (not checked against the disk); absent unless given.</summary>
    public static Option<string?> Path(string name, string helpName, string description)
    {
        const string expects = "a file or folder name";
        var o = new Option<string?>(name)
        {
            Description = description,
            HelpName = helpName,
            Arity = ArgumentArity.ExactlyOne,
            CustomParser = r => ReadText(r, name, expects, s => s.Length > 0 && !s.Any(char.IsControl) ? s : null),
        };
        Expects[o] = expects;
        return o;
    }

    /// <summary>A text (a connection string, say); absent unless given.</summary>
    public static Option<string?> Text(string name, string helpName, string description)
    {
        const string expects = "a text that is not empty";
        var o = new Option<string?>(name)
        {
            Description = description,
            HelpName = helpName,
            Arity = ArgumentArity.ExactlyOne,
            CustomParser = r => ReadText(r, name, expects, s => s.Length > 0 ? s : null),
        };
        Expects[o] = expects;
        return o;
    }

    /// <summary>A comma-separated list of whole numbers (each at least <paramref name="min"/>), as an option with a default.</summary>
    public static Option<NumberList> ListOption(string name, string helpName, string description, int[] fallback, int min)
    {
        string expects = ListExpects(min);
        var o = new Option<NumberList>(name)
        {
            Description = description,
            HelpName = helpName,
            Arity = ArgumentArity.ExactlyOne,
            CustomParser = r => ReadText(r, name, expects, s => ParseList(s, min)) ?? new NumberList(fallback),
            DefaultValueFactory = _ => new NumberList(fallback),
        };
        Expects[o] = expects;
        return o;
    }

    /// <summary>A comma-separated list of whole numbers as the bench's first value, with a default.</summary>
    public static Argument<NumberList> List(string name, string description, int[] fallback, int min)
    {
        string expects = ListExpects(min);
        return new Argument<NumberList>(name)
        {
            Description = description,
            Arity = ArgumentArity.ZeroOrOne,
            CustomParser = r => r.Tokens.Count == 0 ? new NumberList(fallback) : ReadText(r, name, expects, s => ParseList(s, min), positional: true) ?? new NumberList(fallback),
            DefaultValueFactory = _ => new NumberList(fallback),
        };
    }

    /// <summary>Whole numbers given as one value, "200,2000" (and so shown in the help).</summary>
    public sealed record NumberList(int[] Values)
    {
        public override string ToString() => string.Join(',', Values);
    }

    /// <summary>A number as the bench's first value (a count, hours), with a default.</summary>
    public static Argument<T> Positional<T>(string name, string description, string expects, Func<string, T?> parse, T fallback, bool required = false) where T : struct
    {
        var a = new Argument<T>(name)
        {
            Description = description,
            Arity = required ? ArgumentArity.ExactlyOne : ArgumentArity.ZeroOrOne,
            CustomParser = r => r.Tokens.Count == 0 ? fallback : Read(r, name, expects, parse, positional: true),
        };
        if (!required) a.DefaultValueFactory = _ => fallback;
        return a;
    }

    /// <summary>A required file or folder name as the bench's value.</summary>
    public static Argument<string> PathArgument(string name, string description) => new(name)
    {
        Description = description,
        Arity = ArgumentArity.ExactlyOne,
        CustomParser = r => ReadText(r, name, "a file or folder name", s => s.Length > 0 && !s.Any(char.IsControl) ? s : null, positional: true) ?? "",
    };

    public static int? ParseInt(string s, long min, long max) =>
        long.TryParse(s, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var v) && v >= min && v <= max ? (int)v : null;

    public static long? ParseLong(string s, long min) =>
        long.TryParse(s, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var v) && v >= min ? v : null;

    public static float? ParseFloat(string s) =>
        float.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) && float.IsFinite(v) ? v : null;

    private static NumberList? ParseList(string s, int min)
    {
        var parts = s.Split(',');
        var values = new int[parts.Length];
        for (int i = 0; i < parts.Length; i++)
        {
            if (ParseInt(parts[i].Trim(), min, int.MaxValue) is not { } v) return null;
            values[i] = v;
        }
        return new NumberList(values);
    }

    private static string IntExpects(int min, int max) => max == int.MaxValue ? $"a whole number, {min} or more" : $"a whole number from {min} to {max}";

    private static string ListExpects(int min) => "whole numbers separated by commas" + (min == int.MinValue ? "" : $", each {min} or more");

    private static string Format(double v) => v.ToString(CultureInfo.InvariantCulture);

    private static Option<T> Value<T>(string name, string helpName, string description, string expects, Func<string, T?> parse, T fallback) where T : struct
    {
        var o = new Option<T>(name)
        {
            Description = description,
            HelpName = helpName,
            Arity = ArgumentArity.ExactlyOne,
            CustomParser = r => Read(r, name, expects, parse),
            DefaultValueFactory = _ => fallback,
        };
        Expects[o] = expects;
        return o;
    }

    private static T Read<T>(ArgumentResult r, string name, string expects, Func<string, T?> parse, bool positional = false) where T : struct
    {
        if (Problem(r, name, expects, positional) is { } problem) { r.AddError(problem); return default; }
        string raw = r.Tokens[0].Value;
        if (parse(raw) is { } v) return v;
        r.AddError($"{name} expects {expects} (got {Stockadia.Platform.SafeText.Quote(raw)}).");
        return default;
    }

    private static T? ReadText<T>(ArgumentResult r, string name, string expects, Func<string, T?> parse, bool positional = false) where T : class
    {
        if (Problem(r, name, expects, positional) is { } problem) { r.AddError(problem); return null; }
        string raw = r.Tokens[0].Value;
        if (parse(raw) is { } v) return v;
        r.AddError($"{name} expects {expects} (got {Stockadia.Platform.SafeText.Quote(raw)}).");
        return null;
    }

    // A value that is missing, or a word in a value's place that looks like an option: for an option
    // ("--rounds --seconds 5") its value is missing; in a bench's own value's place it is an unknown option.
    // A lone "-" and negative numbers are values.
    private static string? Problem(ArgumentResult r, string name, string expects, bool positional)
    {
        if (r.Tokens.Count == 0) return $"{name} needs a value: {expects}.";
        string t = r.Tokens[0].Value;
        bool looksLikeOption = t.StartsWith("--", StringComparison.Ordinal) || (t.Length > 1 && t[0] == '-' && !char.IsDigit(t[1]) && t[1] != '.');
        if (!looksLikeOption) return null;
        return positional ? $"unknown option {Stockadia.Platform.SafeText.Quote(t)}." : $"{name} needs a value: {expects}.";
    }
}
