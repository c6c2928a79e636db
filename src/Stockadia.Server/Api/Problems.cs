/*
 * Reads and checks request bodies, and turns what is wrong with them into an exception that
 * carries an HTTP status. ReadBodyAsync gets the bytes under a size limit; ParseScore or
 * ParseObject then reads them as JSON, and the string and integer readers take checked members out
 * of the element ParseObject returns. A failed check throws an ApiProblem instead of returning an
 * error, so a caller has to catch it and answer with ToResult. The methods share no state.
 */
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

    /// <summary>
    /// The exception's message goes to the client as the detail, so a detail text must be fit for
    /// outsiders to read.
    /// </summary>
    public static IResult ToResult(ApiProblem p) => Results.Problem(statusCode: p.Status, title: p.Title, detail: p.Message);


    /// <summary>Reads the body, refusing more than <paramref name="limit"/> bytes (whatever Content-Length says).</summary>
    public static async Task<byte[]> ReadBodyAsync(HttpContext ctx, int limit)
    {
        // A declared length over the limit is refused before a byte is read; exactly the limit
        // passes. The length is null for a chunked body, which the second loop counts instead.
        if (ctx.Request.ContentLength is long declared && declared > limit)
            throw TooLarge($"The body has {declared} bytes; at most {limit} are accepted here.");
        // Where the server's own cap can still be changed, it is set one byte above ours, so a
        // body one byte too long reaches our check. A longer one can make the server throw its
        // 413, which the catches below turn into the same problem. Adding a long keeps a limit of
        // int.MaxValue from overflowing.
        var feature = ctx.Features.Get<Microsoft.AspNetCore.Http.Features.IHttpMaxRequestBodySizeFeature>();
        if (feature is { IsReadOnly: false }) feature.MaxRequestBodySize = limit + 1L;
        // A declared length is read straight into an array of that size (no growing buffer, no copy).
        if (ctx.Request.ContentLength is long exact and > 0)
        {
            var whole = new byte[exact];
            int at = 0;
            try
            {
                int n;
                while (at < whole.Length && (n = await ctx.Request.Body.ReadAsync(whole.AsMemory(at), ctx.RequestAborted)) > 0) at += n;
            }
            catch (BadHttpRequestException ex) when (ex.StatusCode == 413) { throw TooLarge($"The body is larger than {limit} bytes."); }
            // The loop also stops when the stream ends early; without this check the unread rest
            // of the array would be passed on as zero bytes.
            if (at != whole.Length) throw BadRequest("The body is shorter than its Content-Length.");
            return whole;
        }
        // Reached with no declared length, or with a declared zero.
        var buffer = new MemoryStream();
        var chunk = new byte[16 * 1024];
        try
        {
            int n;
            while ((n = await ctx.Request.Body.ReadAsync(chunk, ctx.RequestAborted)) > 0)
            {
                // Checked before the write, so the buffer never exceeds the limit: with a limit of
                // 20000, 16384 bytes held and 4000 arriving make 20384, which is refused.
                if (buffer.Length + n > limit) throw TooLarge($"The body is larger than {limit} bytes.");
                buffer.Write(chunk, 0, n);
            }
        }
        catch (BadHttpRequestException ex) when (ex.StatusCode == 413) { throw TooLarge($"The body is larger than {limit} bytes."); }
        return buffer.ToArray();
    }

    /// <summary>
    /// Reads a score body, {"waves","coins","score","replay"}, with a reader over the body's bytes: the
    /// replay's base64 is decoded straight into its bytes, and no document or text copy of the body is made.
    /// Other members are skipped; each of ours may be given once.
    /// </summary>
    public static (int Waves, long Coins, long Score, byte[] Replay) ParseScore(byte[] body)
    {
        if (body.Length == 0) throw BadRequest("The body is empty; a JSON object is expected.");
        // Null means not seen yet, which serves both the duplicate check and the missing check.
        long? waves = null, coins = null, score = null;
        byte[]? replay = null;
        // An explicit null leaves replay unset, so this flag is what makes a second replay count
        // as a duplicate.
        bool replayNull = false;
        try
        {
            var r = new Utf8JsonReader(body, new JsonReaderOptions { MaxDepth = 8 });
            if (!r.Read() || r.TokenType != JsonTokenType.StartObject) throw BadRequest("The body must be a JSON object.");
            while (r.Read() && r.TokenType == JsonTokenType.PropertyName)
            {
                string? name = r.ValueTextEquals("waves") ? "waves" : r.ValueTextEquals("coins") ? "coins" : r.ValueTextEquals("score") ? "score" : r.ValueTextEquals("replay") ? "replay" : null;
                if (!r.Read()) break;
                // Skip passes over a whole nested value, so names inside it are not taken for
                // ours: {"extra":{"waves":5},"waves":3} gives 3 waves.
                if (name == null) { r.Skip(); continue; }
                bool seen = name switch { "waves" => waves != null, "coins" => coins != null, "score" => score != null, _ => replay != null || replayNull };
                if (seen) throw BadRequest($"\"{name}\" is given twice.");
                if (name == "replay")
                {
                    if (r.TokenType == JsonTokenType.Null) { replayNull = true; continue; }
                    if (r.TokenType != JsonTokenType.String) throw BadRequest("\"replay\" must be a string.");
                    try { replay = r.TryGetBytesFromBase64(out var bytes) ? bytes : null; }
                    catch (InvalidOperationException) { replay = null; }
                    if (replay == null) throw BadRequest("\"replay\" is not base64.");
                    continue;
                }
                // Fractions, exponents, null and numbers beyond a long are refused here. Skipping
                // the value first lets broken JSON inside an object or array be reported as
                // invalid JSON instead.
                if (r.TokenType != JsonTokenType.Number || !r.TryGetInt64(out long n)) { r.Skip(); throw BadRequest($"\"{name}\" must be a whole number."); }
                if (name == "waves") waves = n; else if (name == "coins") coins = n; else score = n;
            }
            if (r.TokenType != JsonTokenType.EndObject) throw BadRequest("The body is not valid JSON: the object does not end.");
            if (r.Read()) throw BadRequest("The body is not valid JSON: something follows the object.");
        }
        catch (JsonException ex) { throw BadRequest("The body is not valid JSON: " + ex.Message); }
        // Used only after the whole body has parsed, so members may come in any order; both bounds
        // are inclusive.
        long Need(long? v, string name, long min, long max)
        {
            if (v is not { } x) throw BadRequest($"\"{name}\" is missing.");
            if (x < min || x > max) throw BadRequest($"\"{name}\" must be between {min} and {max}.");
            return x;
        }
        int w = (int)Need(waves, "waves", 1, 1_000_000);
        long c = Need(coins, "coins", 0, 1_000_000_000_000);
        long s = Need(score, "score", 0, long.MaxValue);
        return (w, c, s, replay ?? throw BadRequest("\"replay\" is missing."));
    }

    /// <summary>Parses a JSON object body; anything else is a 400 with the reason.</summary>
    public static JsonElement ParseObject(byte[] body)
    {
        if (body.Length == 0) throw BadRequest("The body is empty; a JSON object is expected.");
        try
        {
            using var doc = JsonDocument.Parse(body, new JsonDocumentOptions { MaxDepth = 8 });
            if (doc.RootElement.ValueKind != JsonValueKind.Object) throw BadRequest("The body must be a JSON object.");
            // The clone outlives the document, which is disposed on return.
            return doc.RootElement.Clone();
        }
        catch (JsonException ex) { throw BadRequest("The body is not valid JSON: " + ex.Message); }
        catch (ArgumentException) { throw BadRequest("The body is not valid UTF-8 JSON text."); }
    }

    /// <summary>
    /// Absent and null both give null, while an empty string is returned as it is. The element must
    /// be an object, as ParseObject ensures.
    /// </summary>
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

    /// <summary>
    /// Unlike in OptionalString, a null member is refused, as not a whole number; min and max
    /// themselves are accepted.
    /// </summary>
    public static long RequiredInteger(JsonElement o, string name, long min, long max)
    {
        if (!o.TryGetProperty(name, out var v)) throw BadRequest($"\"{name}\" is missing.");
        if (v.ValueKind != JsonValueKind.Number || !v.TryGetInt64(out long n)) throw BadRequest($"\"{name}\" must be a whole number.");
        if (n < min || n > max) throw BadRequest($"\"{name}\" must be between {min} and {max}.");
        return n;
    }
}
