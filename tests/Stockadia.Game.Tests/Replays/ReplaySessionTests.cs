/*
 * Records runs played by AutoPlayer and plays them back, checking that the outcome, seed and daily
 * date are those of the recording and that credentials stay out of the file. The session, the run
 * ticket and the daily plan are static state, so a test sets them after creating the runtime and
 * before loading the map, which takes them up. Playback builds its own session from the replay and
 * must leave the caller's runtime and pending requests as they were. A last test fixes how a score
 * is packed.
 */
using Stockadia.Game.Replays;
using Stockadia.Game.Scenes;
using Stockadia.Platform;
using Stockadia.Platform.Hosting;
using Stockadia.Platform.Replays;
using Stockadia.Platform.Storage;

namespace Stockadia.Game.Tests.Replays;

public class ReplaySessionTests : IDisposable
{
    /// <summary>
    /// The test framework creates an instance per test case, so each case has a folder of its own.
    /// It is only named here, not created.
    /// </summary>
    private readonly string _data = Path.Combine(Path.GetTempPath(), "stockadia-replays-" + Guid.NewGuid().ToString("N"));

    /// <summary>
    /// A test that saves nothing leaves no folder, and the resulting DirectoryNotFoundException is
    /// an IOException, so it is swallowed.
    /// </summary>
    public void Dispose() { try { Directory.Delete(_data, true); } catch (IOException) { } }

    [Fact]
    public void The_saved_replay_of_a_seeded_run_lands_in_the_data_folder_and_repeats_the_run()
    {
        var prefs = new MemoryPreferenceStore();
        prefs.SetInt("FFCADDACBFF", 41);                  // lifetime kills travel with the replay
        prefs.SetString("stockadia.installToken", "secret"); // credentials do not
        prefs.SetString("GUID", "client-id");
        Replay replay;
        RunOutcome original;
        string path;
        using (var rt = GameScenes.CreateRuntime(1, prefs, new Log { Echo = null }))
        {
            ReplaySession.Start(rt, GameScenes.ReleaseMAP02);
            ReplaySession.DataFolder = _data;
            // The ticket's seed 99 must win over the seed 1 given to the runtime; both the runtime
            // and the replay are checked for it.
            RunTicket.Offered = new RunTicket("run-1", 99);
            rt.InputSource = new Stockadia.Game.Flow.AutoPlayer(2);
            rt.Scenes.Load(GameScenes.ReleaseMAP02);
            new HeadlessHost(rt).RunSeconds(40);
            Assert.Equal("run-1", RunTicket.Active?.RunId);
            Assert.Equal(99, rt.Random.Seed);
            // Taken while the runtime is alive, to be compared with the outcome of the playback
            // after it is gone.
            original = ReplaySession.Outcome(rt);
            path = ReplaySession.SaveToDataFolder(rt);
            Assert.NotEqual(path, ReplaySession.SaveToDataFolder(rt)); // a second save never overwrites the first
        }
        Assert.StartsWith(Path.Combine(_data, ReplaySession.FolderName), path);
        replay = Replay.Load(path);
        Assert.Equal(99, replay.RunSeeds.Single().Seed);
        Assert.Contains(replay.Preferences, p => p.Key == "FFCADDACBFF" && p.Value.Int == 41);
        Assert.DoesNotContain(replay.Preferences, p => p.Key is "stockadia.installToken" or "GUID");

        var check = ReplaySession.Play(replay, new Log { Echo = null });
        Assert.True(check.Matches, string.Join("; ", check.Mismatches));
        Assert.Equal(original, check.Outcome);
    }

    [Theory]
    [InlineData(null)]          // asked for from the command line: nothing in the recorded input says so
    [InlineData("2027-01-05")]  // the DAILY button pressed again in the replay, on another day
    public void A_daily_run_played_back_is_the_recorded_days_run_whatever_is_asked_at_playback(string? askedAtPlayback)
    {
        var day = new DateOnly(2026, 12, 24);
        Replay replay;
        using (var rt = GameScenes.CreateRuntime(1, null, new Log { Echo = null }))
        {
            ReplaySession.Start(rt, GameScenes.ReleaseMAP02);
            // A pending request: loading the map turns it into RunPlan.Daily, so it has to be set
            // first.
            Stockadia.Game.Core.RunPlan.NextDaily = day;
            rt.InputSource = new Stockadia.Game.Flow.AutoPlayer(2);
            rt.Scenes.Load(GameScenes.ReleaseMAP02);
            new HeadlessHost(rt).RunSeconds(20);
            Assert.Equal(day, Stockadia.Game.Core.RunPlan.Daily);
            replay = ReplaySession.Build(rt);
        }
        // Report values are JSON text, hence the quotation marks inside the expected string.
        Assert.Contains(replay.Report, kv => kv.Key == "daily" && kv.Value == "\"2026-12-24\"");
        replay = Replay.Read(replay.ToBytes()); // the day survives the file

        // Played back in the middle of a run that asks for another day: the replay's own session takes the recorded one.
        using var caller = GameScenes.CreateRuntime(1, null, new Log { Echo = null });
        if (askedAtPlayback != null) Stockadia.Game.Core.RunPlan.NextDaily = DateOnly.Parse(askedAtPlayback, System.Globalization.CultureInfo.InvariantCulture);
        // The request set above is still pending here, and the playback must neither follow it nor
        // use it up.
        var check = ReplaySession.Play(replay, new Log { Echo = null });
        Assert.True(check.Matches, string.Join("; ", check.Mismatches));
        Assert.Contains(check.Report, kv => kv.Key == "daily" && kv.Value == "\"2026-12-24\"");
        // Playing back makes another runtime current for a while; afterwards the caller's must be
        // current again.
        Assert.Same(caller, Runtime.Current);
        Assert.Equal(askedAtPlayback, Stockadia.Game.Core.RunPlan.NextDaily?.ToString("yyyy-MM-dd", System.Globalization.CultureInfo.InvariantCulture));
    }

    /// <summary>
    /// The coins, without their fraction, are padded to five digits and written after the waves: 3
    /// and 30.4 give 3 and 00030, so 300030. Six digits of coins widen the number instead of
    /// carrying into the waves: 3 and 123456 give 3123456, not 423456.
    /// </summary>
    [Theory]
    [InlineData(3, 30.4f, 300030L)]
    [InlineData(10, 500f, 1000500L)]
    [InlineData(1, 0f, 100000L)]
    [InlineData(7, 2.5f, 700002L)]
    [InlineData(3, 123456f, 3123456L)]
    public void The_packed_score_is_the_waves_then_the_coins_in_five_digits(int waves, float coins, long score) =>
        Assert.Equal(score, new RunOutcome(waves, coins, 0, true, 0, 0).Score);
}
