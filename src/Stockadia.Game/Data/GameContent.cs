using System.Reflection;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Stockadia.Game.Data;

/// <summary>A tunables file that does not say what the game needs; names the file and the field.</summary>
public sealed class ContentException : Exception
{
    public ContentException(string file, string field, string problem)
        : base($"{file}: {field}: {problem}") { File = file; Field = field; }

    public string File { get; }
    public string Field { get; }
}

/// <summary>Data that checks itself after loading; report problems through <see cref="ContentCheck"/>.</summary>
public interface IValidated
{
    void Validate(ContentCheck check);
}

/// <summary>Collects the first problem of a tunables file with the path of the field.</summary>
public sealed class ContentCheck
{
    public ContentCheck(string file) => File = file;

    public string File { get; }

    public void Require(bool ok, string field, string problem)
    {
        if (!ok) throw new ContentException(File, field, problem);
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
}

/// <summary>
/// Loads the authored tunables (content/*.json, embedded in the game assembly). Parsing is strict: an
/// unknown field, a missing required field or a wrong type is an error naming the file and the field.
/// </summary>
public static class GameContent
{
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

    /// <summary>Reads and validates one embedded file, e.g. "waves.json".</summary>
    public static T Load<T>(string fileName) where T : class
    {
        var asm = typeof(GameContent).Assembly;
        string resource = $"{asm.GetName().Name}.content.{fileName}";
        using var stream = asm.GetManifestResourceStream(resource)
            ?? throw new ContentException($"content/{fileName}", "(file)", "is not embedded in the game.");
        using var reader = new StreamReader(stream);
        return Parse<T>(reader.ReadToEnd(), $"content/{fileName}");
    }

    /// <summary>Parses and validates tunables text; <paramref name="file"/> names it in errors.</summary>
    public static T Parse<T>(string json, string file) where T : class
    {
        T? value;
        try
        {
            value = JsonSerializer.Deserialize<T>(json, Options);
        }
        catch (JsonException ex)
        {
            string field = string.IsNullOrEmpty(ex.Path) ? "(root)" : ex.Path!;
            string msg = ex.Message;
            int cut = msg.IndexOf(" Path:", StringComparison.Ordinal);
            if (cut > 0) msg = msg[..cut];
            throw new ContentException(file, field, msg);
        }
        if (value == null) throw new ContentException(file, "(root)", "is empty.");
        if (value is IValidated v) v.Validate(new ContentCheck(file));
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
