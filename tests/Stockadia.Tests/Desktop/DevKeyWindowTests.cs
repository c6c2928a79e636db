namespace Stockadia.Tests.Desktop;

/// <summary>
/// The developer keys in the real window: 30 presses of K (the hit on the nearest zombie) kill nothing
/// in a plain session and kill zombies in one started with --dev, where F3 also shows the frame read-out.
/// </summary>
public class DevKeyWindowTests : IClassFixture<DisplayFixture>
{
    private readonly DisplayFixture _display;

    public DevKeyWindowTests(DisplayFixture display) => _display = display;

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Thirty_presses_of_the_hit_key_act_only_in_a_developer_session(bool dev)
    {
        if (GameProcess.XdotoolOrSkip(_display, "developer key test") is not { } xdo) return;
        string dir = GameProcess.NewDataDir("stockadia-dev-");
        string report = GameProcess.ReportIn(dir);
        string shot = TestShots.PathOf($"dev-keys-{(dev ? "dev" : "plain")}.png");
        var args = new List<string> { "--scene", "ReleaseMAP02", "--seconds", "16", "--width", "960", "--height", "540", "--report", report,
                                      "--screenshot", shot, "--screenshot-at", "15" };
        if (dev) args.Add("--dev");
        using var game = GameProcess.Start(_display, dir, args.ToArray());
        XdoWindow.WaitAndFocus(xdo, game, GameProcess.StartLimit);
        game.WaitForGameTime(5); // the first wave's zombies are up
        XdoWindow.Press(xdo, "F3");
        // Thirty separate presses, a fifth of a second apart (xdotool keeps the pace).
        XdoWindow.Do(xdo, new[] { "key", "--delay", "200" }.Concat(Enumerable.Repeat("k", 30)).ToArray());
        Assert.True(game.WaitForExit(60_000), "the game did not stop after --seconds");
        using var doc = game.ReadReport(report);
        var r = doc.RootElement;
        int kills = r.GetProperty("kills").GetInt32();
        int presses = r.GetProperty("input").TryGetProperty("DebugDamage", out var p) ? p.GetInt32() : 0;
        Assert.True(presses >= 25, "the presses did not reach the game: " + r);
        if (dev) Assert.True(kills > 0, "with --dev the hit key should kill: " + r);
        else Assert.True(kills == 0, "without --dev the hit key must do nothing: " + r);
        Assert.Equal(0, r.GetProperty("errors").GetInt32());
    }
}
