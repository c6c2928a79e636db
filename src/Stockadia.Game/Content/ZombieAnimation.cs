using Stockadia.Platform.Animation;

namespace Stockadia.Game.Content;

/// <summary>
/// The zombie's animation state machine. The base layer starts in "TZ_emerge" and leaves it by itself
/// after the two-second rise; then bools pick the state: deaths first (and final), hit reactions,
/// attacks, the scream, the gaits, else "Idle". The poser reads the same bools for the body.
/// </summary>
public static class ZombieAnimation
{
    private static AnimatorController? _controller;

    public const string Idle = "Idle";

    /// <summary>The shared controller (it holds no per-zombie state).</summary>
    public static AnimatorController Controller => _controller ??= Build();

    /// <summary>A new controller; each action state is named after its bool parameter.</summary>
    public static AnimatorController Build()
    {
        var c = new AnimatorController("Zombie");
        c.AddState(ZombiePoser.EmergeState, ZombiePoser.EmergeSeconds, loop: false).To(Idle).AfterClip(1f);
        c.AddState(Idle, 2f);
        foreach (var d in ZombiePoser.Deaths) c.AddState(d, 1.4f, loop: false); // no way out: a death is final
        foreach (var p in ZombiePoser.Damages) c.AddState(p, 1.25f, loop: false).To(Idle).WhenBool(p, false);
        foreach (var p in ZombiePoser.Attacks) c.AddState(p, 2f, loop: false).To(Idle).WhenBool(p, false);
        c.AddState("SCREAM", 1f, loop: false).To(Idle).WhenBool("SCREAM", false);
        foreach (var p in ZombiePoser.Gaits) c.AddState(p, p == "RUN" ? 0.67f : 1.1f).To(Idle).WhenBool(p, false);

        // Checked from every state in this order, so a death wins over everything and hits over attacks.
        foreach (var p in ZombiePoser.Deaths) c.FromAny(p).WhenBool(p);
        foreach (var p in ZombiePoser.Damages.Concat(ZombiePoser.Attacks).Append("SCREAM").Concat(ZombiePoser.Gaits))
        {
            var t = c.FromAny(p).WhenBool(p);
            foreach (var d in ZombiePoser.Deaths) t.WhenBool(d, false);
        }
        return c;
    }
}
