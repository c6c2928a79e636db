/*
 * Checks the generated sounds and icons by measuring their data, since nobody listens or looks
 * during a test run. Clips are judged by peak, loudness, zero crossings and self-similarity; icons
 * by size, transparency and being unlike each other. The lists of what must exist come largely
 * from the enums, so a new weapon, item kind or effect without its clip or icon fails here.
 */
using Stockadia.Game.Content;
using Stockadia.Platform.Audio;
using Stockadia.Platform.UI;
using Vantor;
using XGUITypes;

namespace Stockadia.Game.Tests.Content;

public class SoundAndIconTests
{
    /// <summary>
    /// Static because xUnit makes a new instance of the class for each test; this way they share
    /// one bank.
    /// </summary>
    private static readonly SoundBank Bank = new();

    private static float Peak(AudioClip c) => c.Samples.Max(MathF.Abs);
    /// <summary>
    /// Root of the mean square, so it follows loudness over the whole clip where Peak follows one
    /// sample: for 1, 0, 0, 0 the peak is 1 and this is 0.5.
    /// </summary>
    private static float Rms(AudioClip c) => MathF.Sqrt(c.Samples.Sum(v => v * v) / c.Samples.Length);

    [Fact]
    public void Every_clip_of_the_bank_is_audible_finite_and_within_full_scale()
    {
        var names = Bank.Names.ToList();
        foreach (var k in Enum.GetValues<SFX>()) Assert.Contains("sfx_" + k, names);
        foreach (var k in Enum.GetValues<WEAPONS>())
        {
            Assert.Contains("gun_" + k, names); Assert.Contains("turret_" + k, names); Assert.Contains("reload_" + k, names);
            // Arrays are compared by content here, so the two variants of a gun must differ in
            // their samples, not just be separate objects.
            Assert.NotEqual(Bank.Gun(k).Samples, Bank.Gun(k, true).Samples);
        }
        Assert.Equal(4, Bank.ZombieDeaths.Count);
        foreach (var n in names)
        {
            var c = Bank.Get(n)!;
            Assert.Equal(n, c.Name);
            Assert.True(c.Samples.Length > 1000, n + " is too short");
            Assert.All(c.Samples, v => Assert.True(float.IsFinite(v)));
            Assert.InRange(Peak(c), 0.3f, 1f);
            Assert.True(Rms(c) > 0.01f, $"{n} is nearly silent (rms {Rms(c)})");
        }
        // One-shots end in silence so a restart never clicks (the music and the drone's rotors are loops).
        Assert.All(names.Where(n => !n.StartsWith("music") && n != Stockadia.Game.Bonuses.DroneSound.ClipName), n => Assert.True(MathF.Abs(Bank.Get(n)!.Samples[^1]) < 0.01f, n));
    }

    /// <summary>Zero crossings per second: a rough measure of how bright a sound is.</summary>
    private static float Brightness(AudioClip c)
    {
        int n = 0;
        // Zero counts as positive, so plain silence adds no crossings. A steady 440 Hz tone
        // changes sign twice per cycle and comes out near 880 per second.
        for (int i = 1; i < c.Samples.Length; i++) if ((c.Samples[i - 1] < 0) != (c.Samples[i] < 0)) n++;
        return n / c.Length;
    }

    [Fact]
    public void Chimes_and_clicks_are_bright_and_groans_buzzes_and_thuds_are_dark()
    {
        var bright = new[] { Bank.Sfx(SFX.COIN_COLLECT), Bank.Sfx(SFX.SUCCESS_BTN), Bank.Sfx(SFX.AMMO_PICKUP), Bank.UiClick };
        var dark = Bank.ZombieDeaths.Append(Bank.ZombieGroan(1)).Append(Bank.Sfx(SFX.ERROR)).Append(Bank.Sfx(SFX.ITEM_BUILD))
            .Append(Bank.Sfx(SFX.START_WAVE)).ToArray();
        // Comparing the extremes makes the margin hold for every pair: if the brightest dark clip
        // has 1000 crossings per second, each bright one needs more than 1500.
        float dimmestBright = bright.Min(Brightness), brightestDark = dark.Max(Brightness);
        Assert.True(dimmestBright > 1.5f * brightestDark, $"bright clips from {dimmestBright:0}/s, dark ones up to {brightestDark:0}/s");
        // The wave music drives harder than the build music.
        Assert.True(Rms(Bank.MusicWave) > Rms(Bank.MusicBuild));
    }

    [Theory]
    [InlineData("music_wave")]
    [InlineData("music_build")]
    public void The_music_lasts_minutes_never_repeats_a_stretch_and_joins_without_a_jump(string name)
    {
        var c = Bank.Get(name)!;
        Assert.InRange(c.Length, 120f, 180f);
        var s = c.Samples;
        // The step across the seam is no larger than the ordinary steps between neighbouring samples.
        var steps = new float[s.Length - 1];
        for (int i = 0; i < steps.Length; i++) steps[i] = MathF.Abs(s[i + 1] - s[i]);
        Array.Sort(steps);
        float seam = MathF.Abs(s[0] - s[^1]);
        // The 99th percentile is used instead of the largest step, so one rare sharp attack in the
        // piece cannot excuse a jump at the seam.
        Assert.True(seam <= steps[(int)(steps.Length * 0.99)], $"seam step {seam} vs p99 {steps[(int)(steps.Length * 0.99)]}");
        // And the loop is not mostly silence at either end.
        Assert.True(s.Take(AudioClip.SampleRate).Max(MathF.Abs) > 0.1f && s.TakeLast(AudioClip.SampleRate).Max(MathF.Abs) > 0.1f);
        // Shifted by any whole number of quarter seconds up to half its length, the piece is far from
        // itself: a short loop played over and over would match at its own length.
        const int every = 16;
        int quarter = AudioClip.SampleRate / 4;
        double power = 0;
        for (int i = 0; i < s.Length; i += every) power += s[i] * s[i];
        // Starts at one second, since smaller shifts can resemble the original in any slow sound.
        // Half the length is far enough: the index wraps, so a longer shift compares much the same
        // pairs as its complement.
        for (int lag = 4 * quarter; lag <= s.Length / 2; lag += quarter)
        {
            double diff = 0;
            for (int i = 0; i < s.Length; i += every) { float d = s[i] - s[(i + lag) % s.Length]; diff += d * d; }
            // Dividing by the power makes the limit independent of volume: an exact repeat gives
            // 0, and two unrelated stretches of equal loudness give about 2.
            Assert.True(diff / power > 0.3, $"{name} nearly repeats after {lag / (float)AudioClip.SampleRate:0.00} s ({diff / power:0.000})");
        }
    }

    [Fact]
    public void Clips_are_made_the_same_every_time()
    {
        // A second bank is needed because asking the first one twice could just hand back the same
        // array.
        var other = new SoundBank();
        Assert.Equal(Bank.Sfx(SFX.DRONE_CALL).Samples, other.Sfx(SFX.DRONE_CALL).Samples);
        Assert.Equal(Bank.Gun(WEAPONS.SHOTGUN).Samples, other.Gun(WEAPONS.SHOTGUN).Samples);
    }

    [Fact]
    public void Icons_exist_for_every_weapon_and_item_kind_and_the_interface_names()
    {
        var names = Icons.RegisterAll();
        Assert.Equal(names.Count, names.Distinct().Count());
        var wanted = Enum.GetValues<WEAPONS>().Select(Icons.Weapon).Concat(Enum.GetValues<GameItems>().Select(Icons.Item))
            .Concat(new[] { Icons.Coin, Icons.Heart, Icons.Ammo, Icons.Reload, Icons.AutoShoot, Icons.Pause, Icons.Settings,
                Icons.SoundOn, Icons.SoundOff, Icons.MusicOn, Icons.MusicOff, Icons.DroneAmmo, Icons.DroneHeart,
                Icons.VideoReward, Icons.ArrowLeft, Icons.ArrowRight, Icons.Add, Icons.Delete, Icons.Rotate });
        var looks = new HashSet<string>();
        foreach (var n in wanted)
        {
            var s = SpriteLibrary.Get(n);
            Assert.NotNull(s);
            Assert.Equal((Icons.Size, Icons.Size), (s!.Width, s.Height));
            int opaque = 0, clear = 0;
            // Every fourth byte from index 3 is a pixel's alpha. Partly clear edge pixels, 1 to
            // 200, count for neither side, so an icon needs both a solid shape and an empty
            // background.
            for (int i = 3; i < s.Rgba.Length; i += 4) { if (s.Rgba[i] > 200) opaque++; else if (s.Rgba[i] == 0) clear++; }
            Assert.True(opaque > 200 && clear > 200, $"{n}: {opaque} opaque, {clear} clear pixels");
            // The pixels are turned into a string because a set compares byte arrays by reference
            // and would accept two identical icons.
            Assert.True(looks.Add(Convert.ToBase64String(s.Rgba)), n + " looks like another icon");
        }
    }
}
