/*
 * Fetches the top rows of the current board and prints them as a single line of JSON, or writes an
 * error and returns a failing exit code. Run does the loading and picks the outcome; Json only
 * formats, so it needs no services.
 */
using System.Text;
using System.Text.Json;
using Stockadia.Game.Online;
using Stockadia.Platform;

namespace Stockadia.Cli;

/// <summary>--leaderboard: prints the board in use, local or the configured server's, as one JSON object.</summary>
public static class LeaderboardCommand
{
    public static int Run(string dataDir, Log log, TextWriter stdout, TextWriter stderr)
    {
        using var online = OnlineServices.ForDataFolder(dataDir, log);
        IReadOnlyList<ScoreEntry>? rows;
        try
        {
            using var cts = new CancellationTokenSource(TimeSpan.FromSeconds(10));
            // Blocks until the load ends or ten seconds pass. GetResult rethrows the cancellation
            // itself, not an AggregateException, which is what lets the catch below turn a timeout
            // into null.
            rows = online.Games.LoadTopAsync(online.Board, GamesServiceBase.TopCount, cts.Token).GetAwaiter().GetResult();
        }
        catch (OperationCanceledException) { rows = null; }
        // Null means the read failed or timed out; an empty list is a valid board and prints
        // "rows":[].
        if (rows == null)
        {
            stderr.WriteLine($"--leaderboard: the board \"{online.Board}\" could not be read from {online.Games.Source}.");
            return Launcher.Fatal;
        }
        stdout.WriteLine(Json(online.Board, online.Games.Source, rows));
        return Launcher.Ok;
    }

    /// <summary>{"board":..,"source":..,"rows":[{"rank":..,"name":..,"waves":..,"coins":..,"score":..}]}</summary>
    public static string Json(string board, string source, IReadOnlyList<ScoreEntry> rows)
    {
        using var ms = new MemoryStream();
        using (var w = new Utf8JsonWriter(ms))
        {
            w.WriteStartObject();
            w.WriteString("board", board);
            w.WriteString("source", source);
            w.WriteStartArray("rows");
            foreach (var r in rows)
            {
                var (waves, coins) = ScoreFormat.Unpack(r.Value);
                w.WriteStartObject();
                w.WriteNumber("rank", r.Rank);
                w.WriteString("name", r.PlayerName);
                w.WriteNumber("waves", waves);
                w.WriteNumber("coins", coins);
                w.WriteNumber("score", r.Value);
                w.WriteEndObject();
            }
            w.WriteEndArray();
            w.WriteEndObject();
        }
        // Read only after the writer's block has closed, since disposing it flushes the buffered
        // JSON into the stream.
        return Encoding.UTF8.GetString(ms.ToArray());
    }
}
