using System.Text;
using System.Text.Json;
using System.Text.Json.Serialization;
using Stockadia.Platform;

namespace Stockadia.Game.Data;

/// <summary>One problem in a tunables file: where it is (file, 1-based line, field) and what is wrong.</summary>
public sealed record ContentError(string File, int Line, string Field, string Problem)
{
    // A field name or a value quoted in a message comes from the file: it is shown in printable form.
    public override string ToString() => $"{File}:{Line}: {SafeText.Printable(Field, 120)}: {SafeText.Printable(Problem, 300)}";
}

/// <summary>Tunables that do not say what the game needs; lists every problem found, each with its file, line and field.</summary>
public sealed class ContentException : Exception
{
    public ContentException(IReadOnlyList<ContentError> errors)
        : base(string.Join(Environment.NewLine, errors)) => Errors = errors;

    public ContentException(string file, string field, string problem)
        : this(new[] { new ContentError(file, 1, field, problem) }) { }

    public IReadOnlyList<ContentError> Errors { get; }
    /// <summary>The file and the field of the first problem.</summary>
    public string File => Errors[0].File;
    public string Field => Errors[0].Field;
}

/// <summary>Data that checks itself after loading; report problems through <see cref="ContentCheck"/>.</summary>
public interface IValidated
{
    void Validate(ContentCheck check);
}

/// <summary>A tunables file of content/: its name, read with <c>T.Load()</c> and checked after loading.</summary>
public abstract class ContentFile<TSelf> : IValidated where TSelf : ContentFile<TSelf>, IContentFileName
{
    /// <summary>Reads and checks the file (a replacement in the data folder or beside the program wins).</summary>
    public static TSelf Load() => GameContent.Load<TSelf>(TSelf.FileName);

    public abstract void Validate(ContentCheck check);
}

/// <summary>The file name of a tunables file, e.g. "waves.json".</summary>
public interface IContentFileName
{
    static abstract string FileName { get; }
}

/// <summary>Collects every problem of a tunables file with the path of the field.</summary>
public sealed class ContentCheck
{
    private readonly List<(string Field, string Problem)> _problems = new();

    public ContentCheck(string file) => File = file;

    public string File { get; }
    public IReadOnlyList<(string Field, string Problem)> Problems => _problems;

    /// <summary>Records a problem unless <paramref name="ok"/>; returns <paramref name="ok"/>.</summary>
    public bool Require(bool ok, string field, string problem)
    {
        if (!ok) _problems.Add((field, problem));
        return ok;
    }

    public void Positive(float value, string field) => Require(value > 0 && float.IsFinite(value), field, $"must be a positive number (is {value}).");
    public void NonNegative(float value, string field) => Require(value >= 0 && float.IsFinite(value), field, $"must be zero or more (is {value}).");
    public void NonNegative(int value, string field) => Require(value >= 0, field, $"must be zero or more (is {value}).");
    public void NotEmpty<T>(IReadOnlyCollection<T>? list, string field) => Require(list is { Count: > 0 }, field, "must list at least one entry.");
    public void NotBlank(string? s, string field) => Require(!string.IsNullOrWhiteSpace(s), field, "must not be empty.");

    /// <summary>Validates every element of a list, naming its index.</summary>
    public void Each<T>(IReadOnlyList<T>? list, string field, Action<T, string> check)
    {
        if (list == null) return;
        for (int i = 0; i < list.Count; i++) check(list[i], $"{field}[{i}]");
    }

    /// <summary>A table: at least one row, every row checked (named by its index), and no key twice when a key is given.</summary>
    public void Table<T>(IReadOnlyList<T>? rows, string field, Action<T, string> row, Func<T, object>? key = null)
    {
        NotEmpty(rows, field);
        Each(rows, field, row);
        if (rows == null || key == null) return;
        foreach (var g in rows.GroupBy(key).Where(g => g.Count() > 1))
            Require(false, field, $"lists '{g.Key}' more than once.");
    }
}

/// <summary>
/// Loads the authored tunables. The files of content/ are embedded in the game assembly and are the one
/// source of the game's figures; a file of the same name in the "content" folder of the data folder,
/// else beside the program, replaces the embedded one. Parsing is strict: an unknown field, a missing
/// required field or a wrong type is an error naming the file, the line and the field.
/// </summary>
public static class GameContent
{
    /// <summary>The name of the folder that holds replacement files, in the data folder or beside the program.</summary>
    public const string OverrideFolder = "content";

    /// <summary>The largest tunables file read; the authored ones are a few kilobytes.</summary>
    public const long MaxFileBytes = 1024 * 1024;

    private static readonly JsonSerializerOptions Options = new()
    {
        UnmappedMemberHandling = JsonUnmappedMemberHandling.Disallow,
        RespectRequiredConstructorParameters = true,
        RespectNullableAnnotations = true,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        IncludeFields = true,
        Converters = { new JsonStringEnumConverter(allowIntegerValues: false) },
    };

    // Folders searched for replacement files, first match wins; set once by the program at start.
    [KeepOnReset] private static string[] s_overrideFolders = { Path.Combine(AppContext.BaseDirectory, OverrideFolder) };

    /// <summary>Looks for replacement files in the data folder first, then beside the program.</summary>
    public static void UseDataFolder(string? dataDir)
    {
        var list = new List<string>();
        if (!string.IsNullOrEmpty(dataDir)) list.Add(Path.Combine(dataDir, OverrideFolder));
        list.Add(Path.Combine(AppContext.BaseDirectory, OverrideFolder));
        s_overrideFolders = list.ToArray();
    }

    /// <summary>Reads and validates one tunables file, e.g. "waves.json" (a replacement file if there is one).</summary>
    public static T Load<T>(string fileName) where T : class
    {
        var (text, file) = Read(fileName);
        return Parse<T>(text, file);
    }

    /// <summary>The text of a tunables file and the name errors give it.</summary>
    public static (string Text, string File) Read(string fileName)
    {
        foreach (var folder in s_overrideFolders)
        {
            string path = Path.Combine(folder, fileName);
            if (!System.IO.File.Exists(path) && !Directory.Exists(path)) continue;
            // A folder of that name, a pipe, a huge or a binary file is named as the problem, never read blindly.
            var text = SafeText.ReadSmallTextFile(path, MaxFileBytes, out var problem);
            if (text == null) throw new ContentException(path, "(file)", problem + ".");
            return (text, path);
        }
        var asm = typeof(GameContent).Assembly;
        string resource = $"{asm.GetName().Name}.content.{fileName}";
        using var stream = asm.GetManifestResourceStream(resource)
            ?? throw new ContentException($"content/{fileName}", "(file)", "is not embedded in the game.");
        using var reader = new StreamReader(stream);
        return (reader.ReadToEnd(), $"content/{fileName}");
    }

    /// <summary>Parses and validates tunables text; <paramref name="file"/> names it in errors.</summary>
    public static T Parse<T>(string json, string file) where T : class
    {
        // Unknown and missing fields are all found first; the parser itself would stop at the first.
        var shape = JsonShape.Problems(json, typeof(T));
        if (shape.Count > 0)
        {
            var lines = new JsonLines(json);
            throw new ContentException(shape.Select(p => new ContentError(file, lines.LineOf(p.Field), p.Field, p.Problem)).ToList());
        }
        T? value;
        try
        {
            value = JsonSerializer.Deserialize<T>(json, Options);
        }
        catch (JsonException ex)
        {
            string field = string.IsNullOrEmpty(ex.Path) || ex.Path == "$" ? "(root)" : ex.Path!.TrimStart('$', '.');
            string msg = ex.Message;
            int cut = msg.IndexOf(" Path:", StringComparison.Ordinal);
            if (cut > 0) msg = msg[..cut];
            if (msg.Contains("could not be mapped to any .NET member", StringComparison.Ordinal)) msg = "is not a known field.";
            int line = ex.LineNumber is long l ? (int)l + 1 : new JsonLines(json).LineOf(field);
            throw new ContentException(new[] { new ContentError(file, line, field, msg) });
        }
        if (value == null) throw new ContentException(file, "(root)", "is empty.");
        if (value is IValidated v)
        {
            var check = new ContentCheck(file);
            v.Validate(check);
            if (check.Problems.Count > 0)
            {
                var lines = new JsonLines(json);
                throw new ContentException(check.Problems.Select(p => new ContentError(file, lines.LineOf(p.Field), p.Field, p.Problem)).ToList());
            }
        }
        return value;
    }

    /// <summary>The names of the embedded tunables files.</summary>
    public static IEnumerable<string> Files()
    {
        var asm = typeof(GameContent).Assembly;
        string prefix = $"{asm.GetName().Name}.content.";
        return asm.GetManifestResourceNames().Where(n => n.StartsWith(prefix, StringComparison.Ordinal)).Select(n => n[prefix.Length..]);
    }
}

/// <summary>Every unknown field and every missing required field of a JSON text, checked against the type it fills.</summary>
internal static class JsonShape
{
    public static List<(string Field, string Problem)> Problems(string json, Type type)
    {
        var problems = new List<(string, string)>();
        JsonDocument doc;
        try { doc = JsonDocument.Parse(json, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true }); }
        catch (JsonException) { return problems; }   // the parser names a broken text with its line
        using (doc) Walk(doc.RootElement, type, "", problems);
        return problems;
    }

    private static void Walk(JsonElement e, Type type, string path, List<(string, string)> problems)
    {
        type = Nullable.GetUnderlyingType(type) ?? type;
        if (e.ValueKind == JsonValueKind.Array && ElementType(type) is { } item)
        {
            int i = 0;
            foreach (var x in e.EnumerateArray()) Walk(x, item, $"{path}[{i++}]", problems);
            return;
        }
        if (e.ValueKind != JsonValueKind.Object || !IsRecord(type)) return;   // wrong kinds are the parser's to name
        var members = Members(type);
        foreach (var p in e.EnumerateObject())
        {
            string field = path.Length == 0 ? p.Name : $"{path}.{p.Name}";
            if (members.TryGetValue(p.Name, out var m)) Walk(p.Value, m.Type, field, problems);
            else problems.Add((field, "is not a known field."));
        }
        foreach (var (name, m) in members)
            if (m.Required && !e.TryGetProperty(name, out _))
                problems.Add((path.Length == 0 ? name : $"{path}.{name}", "is required and missing."));
    }

    private static bool IsRecord(Type t) => t.IsClass && t != typeof(string) && !typeof(System.Collections.IEnumerable).IsAssignableFrom(t);

    private static Type? ElementType(Type t) =>
        t.IsArray ? t.GetElementType() : t.GetInterfaces().Append(t)
            .FirstOrDefault(i => i.IsGenericType && i.GetGenericTypeDefinition() == typeof(IEnumerable<>))?.GetGenericArguments()[0] is { } g && t != typeof(string) ? g : null;

    [KeepOnReset] private static readonly System.Collections.Concurrent.ConcurrentDictionary<Type, Dictionary<string, (Type Type, bool Required)>> Cache = new();

    private static Dictionary<string, (Type Type, bool Required)> Members(Type type) => Cache.GetOrAdd(type, static t =>
    {
        var d = new Dictionary<string, (Type, bool)>(StringComparer.Ordinal);
        static bool Req(System.Reflection.MemberInfo m) =>
            m.IsDefined(typeof(System.Runtime.CompilerServices.RequiredMemberAttribute), true) || m.IsDefined(typeof(JsonRequiredAttribute), true);
        foreach (var p in t.GetProperties(System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.Instance))
            if (p.CanWrite && !p.IsDefined(typeof(JsonIgnoreAttribute), true)) d[p.Name] = (p.PropertyType, Req(p));
        foreach (var f in t.GetFields(System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.Instance))
            if (!f.IsInitOnly && !f.IsDefined(typeof(JsonIgnoreAttribute), true)) d[f.Name] = (f.FieldType, Req(f));
        return d;
    });
}

/// <summary>The line of every field of a JSON text, by its path ("Rows[2].Price"), for error messages.</summary>
internal sealed class JsonLines
{
    private readonly Dictionary<string, int> _lines = new(StringComparer.Ordinal);

    public JsonLines(string json)
    {
        var bytes = Encoding.UTF8.GetBytes(json);
        var starts = new List<int> { 0 };
        for (int i = 0; i < bytes.Length; i++) if (bytes[i] == (byte)'\n') starts.Add(i + 1);
        int LineAt(long offset) { int k = starts.BinarySearch((int)offset); return (k >= 0 ? k : ~k - 1) + 1; }

        var reader = new Utf8JsonReader(bytes, new JsonReaderOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        var path = new List<string>();      // one entry per open container: its path
        var index = new List<int>();        // next element index of an open array, -1 for objects
        string? property = null;
        try
        {
            while (reader.Read())
            {
                var t = reader.TokenType;
                if (t == JsonTokenType.PropertyName)
                {
                    property = reader.GetString();
                    string parent = path.Count > 0 ? path[^1] : "";
                    _lines.TryAdd(parent.Length == 0 ? property! : $"{parent}.{property}", LineAt(reader.TokenStartIndex));
                    continue;
                }
                if (t is JsonTokenType.EndObject or JsonTokenType.EndArray)
                {
                    path.RemoveAt(path.Count - 1); index.RemoveAt(index.Count - 1);
                    continue;
                }
                // A value: its path is the property just read, or the next element of the open array.
                string here;
                if (index.Count > 0 && index[^1] >= 0)
                {
                    here = $"{path[^1]}[{index[^1]}]";
                    index[^1]++;
                    _lines.TryAdd(here, LineAt(reader.TokenStartIndex));
                }
                else if (property != null)
                {
                    string parent = path.Count > 0 ? path[^1] : "";
                    here = parent.Length == 0 ? property : $"{parent}.{property}";
                }
                else here = "";
                property = null;
                if (t == JsonTokenType.StartObject) { path.Add(here); index.Add(-1); }
                else if (t == JsonTokenType.StartArray) { path.Add(here); index.Add(0); }
            }
        }
        catch (JsonException) { /* a broken text keeps the lines read so far */ }
    }

    /// <summary>The line of the field, else of its nearest enclosing field that is written, else 1.</summary>
    public int LineOf(string field)
    {
        for (string f = field; f.Length > 0; f = Parent(f))
            if (_lines.TryGetValue(f, out int line)) return line;
        return 1;
    }

    private static string Parent(string f)
    {
        int cut = Math.Max(f.LastIndexOf('.'), f.LastIndexOf('['));
        return cut <= 0 ? "" : f[..cut];
    }
}
