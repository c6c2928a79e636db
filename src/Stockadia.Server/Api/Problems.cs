using System.Text.Json;

namespace Stockadia.Server.Api;

/// <summary>A request that cannot be served as sent: answered with a 4xx problem body.</summary>
public sealed class ApiProblem(int status, string title, string detail) : Exception(detail)
{
    public int Status { get; } = status;
    public string Title { get; } = title;
}

public static class Problems
{
    public static ApiProblem BadRequest(string detail) => new(400, "Bad request", detail);
    public static ApiProblem Unauthorized(string detail) => new(401, "Unauthorized", detail);
    public static ApiProblem NotFound(string detail) => new(404, "Not found", detail);
    public static ApiProblem Conflict(string detail) => new(409, "Conflict", detail);
    public static ApiProblem TooLarge(string detail) => new(413, "Payload too large", detail);
    public static ApiProblem TooMany(string detail) => new(429, "Too many requests", detail);

    public static IResult ToResult(ApiProblem p) => Results.Problem(statusCode: p.Status, title: p.Title, detail: p.Message);


    /// <summary>Reads the body, refusing more than <paramref name="limit"/> bytes (whatever Content-Length says).</summary>
    public static async Task<byte[]> ReadBodyAsync(HttpContext ctx, int limit)
    {
        if (ctx.Request.ContentLength is long declared && declared > limit)
            throw TooLarge($"The body has {declared} bytes; at most {limit} are accepted here.");
        var feature = ctx.Features.Get<Microsoft.AspNetCore.Http.Features.IHttpMaxRequestBodySizeFeature>();
        if (feature is { IsReadOnly: false }) feature.MaxRequestBodySize = limit + 1L;
        var buffer = new MemoryStream();
        var chunk = new byte[16 * 1024];
        try
        {
            int n;
            while ((n = await ctx.Request.Body.ReadAsync(chunk, ctx.RequestAborted)) > 0)
            {
                if (buffer.Length + n > limit) throw TooLarge($"The body is larger than {limit} bytes.");
                buffer.Write(chunk, 0, n);
            }
        }
        catch (BadHttpRequestException ex) when (ex.StatusCode == 413) { throw TooLarge($"The body is larger than {limit} bytes."); }
        return buffer.ToArray();
    }

    /// <summary>Parses a JSON object body; anything else is a 400 with the reason.</summary>
    public static JsonElement ParseObject(byte[] body)
    {
        if (body.Length == 0) throw BadRequest("The body is empty; a JSON object is expected.");
        try
        {
            using var doc = JsonDocument.Parse(body, new JsonDocumentOptions { MaxDepth = 8 });
            if (doc.RootElement.ValueKind != JsonValueKind.Object) throw BadRequest("The body must be a JSON object.");
            return doc.RootElement.Clone();
        }
        catch (JsonException ex) { throw BadRequest("The body is not valid JSON: " + ex.Message); }
        catch (ArgumentException) { throw BadRequest("The body is not valid UTF-8 JSON text."); }
    }

    public static string? OptionalString(JsonElement o, string name)
    {
        if (!o.TryGetProperty(name, out var v) || v.ValueKind == JsonValueKind.Null) return null;
        if (v.ValueKind != JsonValueKind.String) throw BadRequest($"\"{name}\" must be a string.");
        // Escapes can spell text that is not Unicode (a lone surrogate such as \ud800): refused, not a fault of ours.
        try { return v.GetString(); }
        catch (InvalidOperationException) { throw BadRequest($"\"{name}\" is not valid text (a lone surrogate, or bytes that are not UTF-8)."); }
    }

    public static string RequiredString(JsonElement o, string name) =>
        OptionalString(o, name) ?? throw BadRequest($"\"{name}\" is missing.");

    public static long RequiredInteger(JsonElement o, string name, long min, long max)
    {
        if (!o.TryGetProperty(name, out var v)) throw BadRequest($"\"{name}\" is missing.");
        if (v.ValueKind != JsonValueKind.Number || !v.TryGetInt64(out long n)) throw BadRequest($"\"{name}\" must be a whole number.");
        if (n < min || n > max) throw BadRequest($"\"{name}\" must be between {min} and {max}.");
        return n;
    }
}
