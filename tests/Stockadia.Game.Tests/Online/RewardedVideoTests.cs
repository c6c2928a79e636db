/*
 * Tests the rewarded video flow: a button offers an award in the break between waves, a tap shows
 * a video, and its AdResult decides whether the award is paid. Map loads the game map with a
 * chosen advertising client, and Break and Wave switch the game mode, which shows and hides the
 * button. ScriptedAds answers at once and isolates the button and award logic, while
 * HouseAdService puts a card with timed closing into the scene. The tests read static API
 * singletons that exist only once the map is loaded, so Map comes first.
 */
using Stockadia.Game.Bonuses;
using Stockadia.Tests.Shared;
using Stockadia.Game.Core;
using Stockadia.Game.Hero;
using Stockadia.Game.Online;
using Stockadia.Game.Scenes;
using Stockadia.Platform;
using Stockadia.Platform.UI;

namespace Stockadia.Game.Tests.Online;

/// <summary>An advertising client that ends every video the way the test says.</summary>
public sealed class ScriptedAds : IRewardedVideo
{
    public AdResult Result = AdResult.Completed;
    public int Shows, Loads, Inits;
    public bool IsInitialized { get; private set; }
    public void Initialize(string placementId, bool testMode) { Inits++; IsInitialized = true; }
    /// <summary>
    /// Only counted: IsReady says yes without any load, so tests with this client never depend on
    /// one.
    /// </summary>
    public void Load(string placementId) => Loads++;
    public bool IsReady(string placementId) => true;
    /// <summary>
    /// The result is fixed at the time of the call, so changing Result later does not alter a video
    /// already shown. Posting it to the runtime keeps the callback out of Show itself, so callers
    /// must run frames to receive it.
    /// </summary>
    public void Show(Action<AdResult> done) { Shows++; var r = Result; Runtime.Current!.Post(() => done(r)); }
}

public class RewardedVideoTests
{
    /// <summary>
    /// Loads the map and runs two more frames, after which the ads system and its button must
    /// exist; the null-forgiving reads rely on that. The caller owns the rig and disposes it.
    /// </summary>
    private static (OnlineRig Rig, VideoAdsSystem Ads, Entity Button) Map(IRewardedVideo ads)
    {
        var rig = new OnlineRig(ads: ads);
        rig.Load(GameScenes.ReleaseMAP02);
        rig.Host.RunFrames(2);
        var sys = VideoAdsSystem.API!;
        return (rig, sys, sys.AdsButton!);
    }

    /// <summary>
    /// Fills both number fields with the same amount, so the outcome does not hinge on which one is
    /// read.
    /// </summary>
    private static AwardItem Coins(int n) => new() { AWARD_TYPE = Vantor.AWARD_TYPE.GCOIN, valFloat = n, valInt = n };

    /// <summary>
    /// EDIT is the break in which the offer appears; the frame lets the button react to the new
    /// mode.
    /// </summary>
    private static void Break(OnlineRig rig)
    {
        ModeSwicher.API!.ChangeMode(GameModes.EDIT);
        rig.Host.RunFrames(1);
    }

    private static void Wave(OnlineRig rig)
    {
        ModeSwicher.API!.ChangeMode(GameModes.ATTACK);
        rig.Host.RunFrames(1);
    }

    [Fact]
    public void Awards_are_offered_in_turn_one_per_break_and_the_button_follows_the_mode()
    {
        var (rig, ads, button) = Map(new ScriptedAds());
        using var _ = rig;
        Assert.False(button.ActiveInHierarchy);
        ads.AwardList = new List<AwardItem> { Coins(10), Coins(20), Coins(30) };
        var offered = new List<float>();
        for (int i = 0; i < 4; i++)
        {
            Break(rig);
            Assert.True(button.ActiveInHierarchy);
            offered.Add(button.GetComponent<AdsBtnAnm>()!.Award!.valFloat);
            Wave(rig);
            Assert.False(button.ActiveInHierarchy);
        }
        // Positions 1, 2, 0, 1 of the list: the first break already offers the second award, and
        // after the third the turn wraps round to the first.
        Assert.Equal(new float[] { 20, 30, 10, 20 }, offered);

        // The shorter list arrives while the turn stands past its end, so the position has to be
        // brought back into range; with one entry, each break offers the same award.
        ads.AwardList = new List<AwardItem> { Coins(5) };
        Break(rig);
        Assert.Equal(5, button.GetComponent<AdsBtnAnm>()!.Award!.valFloat);
        Wave(rig);
        Break(rig);
        Assert.Equal(5, button.GetComponent<AdsBtnAnm>()!.Award!.valFloat);

        // Nothing to offer (a rejected awards file): no button.
        Wave(rig);
        ads.AwardList = new List<AwardItem>();
        Break(rig);
        Assert.False(button.ActiveInHierarchy);
    }

    [Fact]
    public void A_watched_video_gives_the_award_once_half_a_second_after_the_last_tap()
    {
        var client = new ScriptedAds();
        var (rig, ads, button) = Map(client);
        using var _ = rig;
        // Two equal awards make the expected sum 50 whichever is in turn.
        ads.AwardList = new List<AwardItem> { Coins(50), Coins(50) };
        Break(rig);
        var anm = button.GetComponent<AdsBtnAnm>()!;
        Assert.Equal("+50", anm.coinLB!.Text);
        Assert.True(anm.AwardCoin!.ActiveSelf);
        Assert.False(anm.AwardHeart!.ActiveSelf);
        float before = CaseSystem.API!.GetCoin();

        rig.Host.Tap(button);
        rig.Host.RunSeconds(0.3f);
        rig.Host.Tap(button);
        rig.Host.RunSeconds(0.45f);
        Assert.Equal(0, client.Shows);               // 0.75 s after the first tap, 0.45 s after the second
        // Now 0.65 s after the second tap. Exactly one show proves that the second tap restarted
        // the wait instead of adding a video of its own.
        rig.Host.RunSeconds(0.2f);
        Assert.Equal(1, client.Shows);
        rig.Host.RunFrames(2);
        Assert.Equal(before + 50, CaseSystem.API.GetCoin());
        Assert.False(button.ActiveInHierarchy);
        // A further second would reveal a late second payment.
        rig.Host.RunSeconds(1f);
        Assert.Equal(before + 50, CaseSystem.API.GetCoin());
    }

    [Theory]
    [InlineData(AdResult.NoFill)]
    [InlineData(AdResult.ClosedEarly)]
    [InlineData(AdResult.Failed)]
    public void A_video_not_watched_gives_nothing_and_the_button_stays(AdResult result)
    {
        var client = new ScriptedAds { Result = result };
        var (rig, ads, button) = Map(client);
        using var _ = rig;
        // The first break offers the second entry, so the heart is at stake here, not the coins.
        ads.AwardList = new List<AwardItem> { Coins(50), new() { AWARD_TYPE = Vantor.AWARD_TYPE.HEART } };
        Break(rig);
        // Sets a known power, so that both a wrongly given heart and the later refill to MAXPOWER
        // can be seen.
        HeroPower.API!.POWER = 40f;
        float coins = CaseSystem.API!.GetCoin();
        rig.Host.Tap(button);
        // One second covers the half-second wait after the tap as well as the posted result.
        rig.Host.RunSeconds(1f);
        Assert.Equal(1, client.Shows);
        Assert.Equal(40f, HeroPower.API.POWER);
        Assert.Equal(coins, CaseSystem.API.GetCoin());
        Assert.True(button.ActiveInHierarchy);
        Assert.Equal(result, ads.LastResult);

        // The offer stands: a watched second try gives the heart.
        client.Result = AdResult.Completed;
        rig.Host.Tap(button);
        rig.Host.RunSeconds(1f);
        Assert.Equal(HeroPower.API.MAXPOWER, HeroPower.API.POWER);
    }

    [Fact]
    public void The_house_card_can_be_skipped_with_the_award_only_after_five_seconds()
    {
        var house = new HouseAdService();
        var (rig, ads, button) = Map(house);
        using var _ = rig;
        // The 25 coins are second in the list and therefore on offer in the first break.
        ads.AwardList = new List<AwardItem> { Coins(10), Coins(25) };
        Assert.True(house.IsInitialized);
        Assert.True(ads.IsShow());                      // the first wave's load
        Break(rig);
        float coins = CaseSystem.API!.GetCoin();

        // Closed at two seconds: nothing, and the button is back.
        rig.Host.Tap(button);
        // Of the 0.6 s, half a second is the wait after the tap, so the card has been up for only
        // about 0.1 s and its button still reads CLOSE.
        rig.Host.RunSeconds(0.6f);
        var card = rig.Rt.Scenes.Active!.FindFirst<HouseAdCard>()!;
        Assert.Equal("CLOSE", card.ButtonCaption!.Text);
        rig.Host.RunSeconds(1.5f);
        rig.Host.Tap(card.Entity.FindChild("AdButton")!);
        rig.Host.RunFrames(2);
        Assert.Equal(AdResult.ClosedEarly, ads.LastResult);
        Assert.Equal(coins, CaseSystem.API.GetCoin());
        Assert.True(button.ActiveInHierarchy);

        // The used video is replaced at once: the button can still pay out in this break, and a
        // card skipped after five seconds keeps the award.
        Assert.True(ads.IsShow());
        rig.Host.Tap(button);
        rig.Host.RunSeconds(0.6f);
        card = rig.Rt.Scenes.Active!.FindFirst<HouseAdCard>()!;
        // With the 0.1 s from before, the card is about 5.2 s old and past the five-second mark:
        // the same button now reads SKIP and ends the video as Completed.
        rig.Host.RunSeconds(5.1f);
        Assert.Equal("SKIP", card.ButtonCaption!.Text);
        rig.Host.Tap(card.Entity.FindChild("AdButton")!);
        rig.Host.RunFrames(2);
        Assert.Equal(AdResult.Completed, ads.LastResult);
        Assert.Equal(coins + 25, CaseSystem.API.GetCoin());
        Assert.False(button.ActiveInHierarchy);
        Assert.Null(rig.Rt.Scenes.Active!.FindFirst<HouseAdCard>());

        // The next wave started under a card: it closes, and before five seconds nothing is earned.
        Wave(rig);
        Break(rig);
        // Asks for a video explicitly, so this part does not depend on what the mode changes
        // loaded.
        ads.LoadVideo();
        rig.Host.Tap(button);
        rig.Host.RunSeconds(1f);
        Assert.NotNull(rig.Rt.Scenes.Active!.FindFirst<HouseAdCard>());
        // The card is about half a second old when the wave begins, so its forced closing counts
        // as ClosedEarly and the coins stay at the earlier sum.
        Wave(rig);
        rig.Host.RunFrames(2);
        Assert.Null(rig.Rt.Scenes.Active!.FindFirst<HouseAdCard>());
        Assert.Equal(AdResult.ClosedEarly, ads.LastResult);
        Assert.False(button.ActiveInHierarchy);
        Assert.Equal(coins + 25, CaseSystem.API.GetCoin());
    }

    [Fact]
    public void A_house_card_ends_once_when_left_alone_or_when_its_scene_goes()
    {
        using var rig = new OnlineRig();
        rig.Load(GameScenes.MainScene);
        var house = new HouseAdService();
        house.Initialize("house", false);
        // Collects each callback, so a card that reported twice would show up as an extra element.
        var results = new List<AdResult>();
        house.Load("house");
        house.Show(results.Add);
        // Slightly more than the full length with no tap: the card runs out by itself and counts
        // as watched.
        rig.Host.RunSeconds(HouseAdService.Length + 0.2f);
        Assert.Equal(new[] { AdResult.Completed }, results);

        house.Load("house");
        house.Show(results.Add);
        rig.Host.RunSeconds(1f);
        rig.Load(GameScenes.ReleaseMAP02);
        // Waits out the whole length after the scene change, so a timer surviving the old scene
        // would add a third result.
        rig.Host.RunSeconds(HouseAdService.Length);
        Assert.Equal(new[] { AdResult.Completed, AdResult.ClosedEarly }, results);

        // A scene without a canvas cannot show it.
        rig.Rt.Scenes.Register("Empty", _ => { });
        rig.Load("Empty");
        house.Load("house");
        house.Show(results.Add);
        rig.Host.RunFrames(1);
        Assert.Equal(AdResult.Failed, results[^1]);
    }
}
