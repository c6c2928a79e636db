/*
 * Drives a server over HTTP from registration to the ranked board. Each test starts a server on a
 * fresh database, registers clients and takes a run id with its seed from StartRun; Runs.Play
 * turns that seed into a replay, and Submit sends it with the claimed waves, coins and score. An
 * Accepted answer only means that the claim was queued: Settled gives the later verdict and its
 * reason. The tests that look only at the answers to submits pass --verify 0, while those that
 * need a verdict leave verification on.
 */
using System.Net;
using Stockadia.Platform.Replays;

namespace Stockadia.Server.Tests;

/// <summary>The whole path of a score: register, start a run, play it, submit it with its replay, verification, ranking.</summary>
public sealed class ScoreFlowTests
{
    [Theory]
    [MemberData(nameof(TestDb.Engines), MemberType = typeof(TestDb))]
    public async Task A_played_run_is_verified_and_ranked(Engine engine)
    {
        await using var server = new TestServerHost(TestDb.Fresh(engine));
        var alice = new GameClient(server.Client);
        var bob = new GameClient(server.Client);
        await alice.Register("Alice");
        await bob.Register("Bob");

        var (aRun, aSeed) = await alice.StartRun();
        var aReplay = Runs.Play(aSeed);
        await alice.Json(await alice.Submit(aRun, aReplay), HttpStatusCode.Accepted);
        // Settled must come before any look at the board, since Accepted arrives before the
        // verdict. The tuple also checks that a verified run carries no reason.
        Assert.Equal(("verified", (string?)null), await alice.Settled(aRun));

        var (bRun, bSeed) = await bob.StartRun();
        await bob.Json(await bob.Submit(bRun, Runs.Play(bSeed)), HttpStatusCode.Accepted);
        Assert.Equal("verified", (await bob.Settled(bRun)).Status);

        var top = await alice.Json(await alice.Send(HttpMethod.Get, "/api/boards/leaderboard_stockadia/top?n=1000"), HttpStatusCode.OK);
        Assert.Equal("leaderboard_stockadia", top.GetProperty("board").GetString());
        var rows = top.GetProperty("rows").EnumerateArray().ToList();
        Assert.Equal(2, rows.Count);
        Assert.Equal(new[] { 1, 2 }, rows.Select(r => r.GetProperty("rank").GetInt32()));
        // Two seeds give two different fights, so the test can't know who leads. It checks the
        // order of the scores, with a tie allowed, and finds Alice's row by name below.
        Assert.True(rows[0].GetProperty("score").GetInt64() >= rows[1].GetProperty("score").GetInt64());
        // The expected figures come from the replay itself, not from what the server answered, so
        // the row is held against an independent source.
        var o = Runs.OutcomeOf(aReplay);
        var aliceRow = rows.Single(r => r.GetProperty("name").GetString() == "Alice");
        Assert.Equal(o.Waves, aliceRow.GetProperty("waves").GetInt32());
        Assert.Equal(o.Score, aliceRow.GetProperty("score").GetInt64());

        var rank = await alice.Json(await alice.Send(HttpMethod.Get, "/api/boards/leaderboard_stockadia/rank"), HttpStatusCode.OK);
        Assert.Equal(aliceRow.GetProperty("rank").GetInt32(), rank.GetProperty("rank").GetInt32());
        Assert.Equal(o.Score, rank.GetProperty("score").GetInt64());

        var carol = new GameClient(server.Client);
        await carol.Register("Carol");
        // An install with no ranked run gets a 200 with null rank and score, not a 404, so a
        // client has to read null as "not ranked yet".
        var none = await carol.Json(await carol.Send(HttpMethod.Get, "/api/boards/leaderboard_stockadia/rank"), HttpStatusCode.OK);
        Assert.Equal(System.Text.Json.JsonValueKind.Null, none.GetProperty("rank").ValueKind);
        Assert.Equal(System.Text.Json.JsonValueKind.Null, none.GetProperty("score").ValueKind);
    }

    [Fact]
    public async Task A_run_id_takes_one_score_and_only_from_its_own_install()
    {
        await using var server = new TestServerHost(TestDb.Fresh(Engine.Sqlite), "--verify", "0");
        var alice = new GameClient(server.Client);
        var mallory = new GameClient(server.Client);
        await alice.Register("Alice");
        await mallory.Register("Mallory");
        var (run, seed) = await alice.StartRun();
        var replay = Runs.Play(seed);

        // The foreign submit goes first, while the run is still open, so its 404 can only come
        // from ownership. The Accepted that follows shows that the failed try did not use the run
        // up.
        await mallory.Json(await mallory.Submit(run, replay), HttpStatusCode.NotFound);
        await alice.Json(await alice.Submit(run, replay), HttpStatusCode.Accepted);
        var again = await alice.Json(await alice.Submit(run, replay), HttpStatusCode.Conflict);
        Assert.Equal(409, again.GetProperty("status").GetInt32());
        // An id that was never handed out gets the same 404 as another install's run, so the
        // answer doesn't tell the two apart.
        await alice.Json(await alice.Submit(Guid.NewGuid().ToString(), replay), HttpStatusCode.NotFound);

        // Two runs never share an id or, in practice, a seed.
        var (run2, seed2) = await alice.StartRun();
        Assert.NotEqual(run, run2);
        Assert.NotEqual(seed, seed2);
    }

    [Fact]
    public async Task Concurrent_submits_of_one_run_queue_it_once()
    {
        await using var server = new TestServerHost(TestDb.Fresh(Engine.Sqlite), "--verify", "0");
        var alice = new GameClient(server.Client);
        await alice.Register();
        var (run, seed) = await alice.StartRun();
        var replay = Runs.Play(seed);
        // WhenAll walks the sequence and starts all eight submits before any is awaited, so they
        // overlap. One Accepted and seven Conflict add up to eight, which leaves no room for a
        // server error among the answers.
        var answers = await Task.WhenAll(Enumerable.Range(0, 8).Select(_ => alice.Submit(run, replay)));
        Assert.Equal(1, answers.Count(a => a.StatusCode == HttpStatusCode.Accepted));
        Assert.Equal(7, answers.Count(a => a.StatusCode == HttpStatusCode.Conflict));
    }

    /// <summary>Claims and replays that must not be ranked, each with the reason the player is given.</summary>
    public static IEnumerable<TheoryDataRow<string, string>> Forgeries => new TheoryDataRow<string, string>[]
    {
        new("more waves than played", "does not match the replay"),
        new("score that does not pack waves and coins", "does not pack"),
        new("waves the play time cannot hold", "implausible"),
        new("coins no kill count can pay", "implausible"),
        new("replay of another seed", "not of this run"),
        new("flipped byte", "damaged replay"),
        new("edited recorded end", "does not repeat"),
        new("edited input", "does not"),
        new("run not over", "has not ended"),
        new("not a replay", "damaged replay"),
        // Another run's verified replay, made to look like this run's.
        new("this run's seed appended after another run's last frame", "not sound"),
        new("this run's seed noted on a frame where no run begins", "seeded no run"),
        // The play no longer fits the seed: it ends elsewhere, or not at all.
        new("another run's replay relabelled with this run's seed", "not"),
        new("developer-key replay", "developer actions"),
        // Played back without the key the hero falls sooner, and the wave key then begins an unseeded run.
        new("developer-key replay without its developer option", "not of this run"),
        new("long idle tail after the run's end", "after its run ended"),
    };

    /// <summary>
    /// Each row starts from an honest run and its true claim, and the switch spoils only what the
    /// row names. The other parts are kept consistent, by repacking the score or rewriting the
    /// file, so that the run fails for the reason listed and not for an earlier, simpler one.
    /// </summary>
    [Theory]
    [MemberData(nameof(Forgeries))]
    public async Task A_forged_claim_or_tampered_replay_is_rejected_with_a_reason(string forgery, string reason)
    {
        await using var server = new TestServerHost(TestDb.Fresh(Engine.Sqlite));
        var alice = new GameClient(server.Client);
        await alice.Register("Alice");
        var (run, seed) = await alice.StartRun();
        var honest = Runs.Play(seed);
        var o = Runs.OutcomeOf(honest);
        int waves = o.Waves;
        long coins = o.RoundedCoins;
        long score = o.Score;
        byte[] file = honest.ToBytes();
        switch (forgery)
        {
            // The score is packed again to agree with the extra wave, so only the comparison with
            // the replay can catch it. The next case does the reverse: waves and coins stay true
            // and the score alone is off by 7.
            case "more waves than played": waves += 1; score = Pack(waves, coins); break;
            case "score that does not pack waves and coins": score += 7; break;
            case "waves the play time cannot hold": waves = 500; score = Pack(waves, coins); break;
            // Coins are set from the kills of this very run: with 40 kills the claim is 41 * 100 +
            // 1 = 4101 coins. Packing them into the score keeps the claim consistent in itself.
            case "coins no kill count can pay": coins = (o.Kills + 1) * 100 + 1; score = Pack(waves, coins); break;
            // XOR with a nonzero constant gives a seed that surely differs from this run's, so the
            // file is a sound replay of some other run, sent with the honest claim.
            case "replay of another seed": file = Runs.Play(seed ^ 0x5a5a).ToBytes(); break;
            // Flips a single bit in the middle and leaves the stored checksum as it was, unlike
            // the cases below, which write the file anew through ToBytes.
            case "flipped byte": file[file.Length / 2] ^= 0x40; break;
            case "edited recorded end":
                {
                    var r = Replay.Read(file);
                    int i = r.Report.FindIndex(kv => kv.Key == "kills");
                    // Raises only the kills in the recorded report, so 40 becomes 45. The frames
                    // and the claim stay true, and the replay disagrees with itself.
                    r.Report[i] = new(r.Report[i].Key, (int.Parse(r.Report[i].Value) + 5).ToString());
                    file = r.ToBytes(); // a fresh checksum: only the re-simulation can tell
                    break;
                }
            case "edited input":
                {
                    // The same seed and claim, but frame times stretched: the fight goes differently.
                    var r = Replay.Read(file);
                    // Frames can't be changed in place: each one is read into the shared input
                    // state and written out again with its time. From frame 603 on, every third
                    // frame lasts twice as long. The count stays the same, so FrameCount needs no
                    // change.
                    var w = new FrameWriter();
                    var reader = new FrameReader(r.FrameData, r.FrameCount);
                    var s = new Stockadia.Platform.Input.InputState();
                    for (int f = 0; f < r.FrameCount; f++) { float d = reader.Next(s); w.Write(f > 600 && f % 3 == 0 ? d * 2 : d, s); }
                    r.FrameData = w.ToArray();
                    file = r.ToBytes();
                    break;
                }
            case "run not over":
                {
                    var r = Replay.Read(file);
                    var w = new FrameWriter();
                    var reader = new FrameReader(r.FrameData, r.FrameCount);
                    var s = new Stockadia.Platform.Input.InputState();
                    // Keeps the first 600 frames, which must end before the run does. FrameCount
                    // has to be cut along with FrameData, or the file would announce more frames
                    // than it holds.
                    int keep = 600;
                    for (int f = 0; f < keep; f++) w.Write(reader.Next(s), s);
                    r.FrameData = w.ToArray();
                    r.FrameCount = keep;
                    file = r.ToBytes();
                    break;
                }
            case "not a replay": file = "not a replay at all, just text"u8.ToArray(); break;
            case "this run's seed appended after another run's last frame":
            case "this run's seed noted on a frame where no run begins":
            case "another run's replay relabelled with this run's seed":
                {
                    var other = Replay.Read(Runs.Play(seed ^ 0x5a5a).ToBytes());
                    // The claim is taken from the other run's outcome, so claim and replay agree
                    // and only the seed is out of place. These three cases differ just in where
                    // this run's seed is put.
                    var oo = Runs.OutcomeOf(other);
                    (waves, coins, score) = (oo.Waves, oo.RoundedCoins, oo.Score);
                    // Adds the seed 1000 frames past the end, where the next case adds it at
                    // FrameCount itself. The last case adds nothing: it swaps the seed of the last
                    // entry and keeps its frame.
                    if (forgery.Contains("appended")) other.RunSeeds.Add((other.FrameCount + 1000, seed));
                    else if (forgery.Contains("noted")) other.RunSeeds.Add((other.FrameCount, seed));
                    else other.RunSeeds[^1] = (other.RunSeeds[^1].Frame, seed);
                    file = other.ToBytes();
                    break;
                }
            case "developer-key replay":
            case "developer-key replay without its developer option":
                {
                    var dev = Replay.Read(Runs.Play(seed, dev: true).ToBytes());
                    var od = Runs.OutcomeOf(dev);
                    // Guards the case itself: if the key had no effect, the replay would be an
                    // ordinary one and the rejection would prove nothing about developer actions.
                    Assert.True(od.Kills > o.Kills, "the developer key should have raised the kills");
                    (waves, coins, score) = (od.Waves, od.RoundedCoins, od.Score);
                    // Removes the option that records developer mode but keeps the frames, key
                    // presses included, so that the file looks like a normal replay.
                    if (forgery.Contains("without")) dev.Options.RemoveAll(kv => kv.Key == Replay.DevOption);
                    file = dev.ToBytes();
                    break;
                }
            // The claim stays the honest one, since the tail only adds frames after the run is
            // over.
            case "long idle tail after the run's end": file = Runs.WithIdleTail(honest, 700).ToBytes(); break;
        }

        // Every forgery is Accepted here: the submit only queues it, and the verdict with its
        // reason comes from verification. The reason is matched by a fragment, so its wording may
        // grow around it.
        await alice.Json(await alice.Submit(run, waves, coins, score, file), HttpStatusCode.Accepted);
        var (status, why) = await alice.Settled(run);
        Assert.Equal("rejected", status);
        Assert.Contains(reason, why);
        var top = await alice.Json(await alice.Send(HttpMethod.Get, "/api/boards/leaderboard_stockadia/top"), HttpStatusCode.OK);
        // The database is fresh and nobody else plays, so an empty board proves that this run was
        // not ranked.
        Assert.Empty(top.GetProperty("rows").EnumerateArray());
    }

    [Fact]
    public async Task An_oversized_replay_is_refused_at_the_door_or_rejected_when_too_long_to_verify()
    {
        // Both limits are set low to make the two refusals cheap to reach: one on the size of the
        // request, one on the number of frames to verify.
        await using var server = new TestServerHost(TestDb.Fresh(Engine.Sqlite), "--MaxVerifyFrames", "1000", "--MaxScoreBodyBytes", "2000000");
        var alice = new GameClient(server.Client);
        await alice.Register();
        var (run, seed) = await alice.StartRun();

        var big = new byte[1_600_000];
        // The fixed seed gives the same bytes in each test run. Their content doesn't matter, as
        // the request is refused for its size.
        new Random(3).NextBytes(big);
        var tooBig = await alice.Json(await alice.Submit(run, 1, 0, 100000, big), HttpStatusCode.RequestEntityTooLarge);
        Assert.Equal(413, tooBig.GetProperty("status").GetInt32());

        var replay = Runs.Play(seed); // longer than the 1000 frames this server verifies
        // The same run id is used again, so this also shows that the 413 left the run open. The
        // length in frames is judged only at verification, hence Accepted first and "oversized" as
        // the verdict.
        await alice.Json(await alice.Submit(run, replay), HttpStatusCode.Accepted);
        var (status, why) = await alice.Settled(run);
        Assert.Equal("rejected", status);
        Assert.StartsWith("oversized", why);
    }

    /// <summary>
    /// Uses the game's own packing, so a forged claim passes the check that the score fits its
    /// waves and coins and reaches the check it is meant for.
    /// </summary>
    private static long Pack(long waves, long coins) => Stockadia.Game.Scenes.RunOutcome.PackScore(waves, coins);
}
