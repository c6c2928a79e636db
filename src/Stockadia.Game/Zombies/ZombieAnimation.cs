using Stockadia.Platform;
using Stockadia.Platform.Animation;
using static Stockadia.Game.Zombies.ZombieStates;

namespace Stockadia.Game.Zombies;

/// <summary>
/// The zombie's animation state machine: the rise from the ground ("TZ_emerge", about 2 s at wave
/// speed 1, left by itself when its clip ends), then a state per bool the agent raises. The agent
/// always lowers the bool of what it stops before raising the next one, so most states only need
/// "back to IDLE when my bool drops"; IDLE picks the next state by priority (death, hit reaction,
/// attack, scream, gait). Few transitions per state keep 2,000 animators cheap.
/// </summary>
public static class ZombieAnimation
{
    // IDLE looks at the gaits with the run first.
    private static readonly string[] Gaits = { RUN, WALK01, WALK02, WALK03 };

    // Made once for the process: every run reads it and none changes it.
    [KeepOnReset] private static readonly Lazy<AnimatorController> s_shared = new(CreateController);

    /// <summary>One controller for every zombie, the Gallery and the title screen (it holds no per-zombie state).</summary>
    public static AnimatorController Shared => s_shared.Value;

    public static AnimatorController CreateController()
    {
        var c = new AnimatorController("Zombie");
        c.AddState(EmergeState, EmergeSeconds, loop: false).To(Idle).AfterClip(1f);

        var idle = c.AddState(Idle, 1.2f, loop: true);
        foreach (var b in Deaths) idle.To(b).WhenBool(b);
        foreach (var b in Damages) idle.To(b).WhenBool(b);
        foreach (var b in Attacks) idle.To(b).WhenBool(b);
        idle.To(SCREAM).WhenBool(SCREAM);
        foreach (var b in Gaits) idle.To(b).WhenBool(b);

        foreach (var g in Gaits)
        {
            var s = c.AddState(g, g == RUN ? 0.7f : 1.1f, loop: true);
            s.To(SCREAM).WhenBool(SCREAM);
            s.To(Idle).WhenBool(g, false);
        }
        foreach (var a in Attacks)
            c.AddState(a, 1.6f, loop: false).To(Idle).WhenBool(a, false);
        foreach (var d in Damages)
        {
            // A zombie killed during a reaction keeps the reaction's bool: go straight to the death.
            var s = c.AddState(d, ZombieV1.ReactionTime, loop: false);
            foreach (var b in Deaths) s.To(b).WhenBool(b);
            s.To(Idle).WhenBool(d, false);
        }
        var scream = c.AddState(SCREAM, 1f, loop: false);
        foreach (var b in Deaths) scream.To(b).WhenBool(b);
        foreach (var b in Damages) scream.To(b).WhenBool(b);
        foreach (var b in Attacks) scream.To(b).WhenBool(b);
        scream.To(Idle).WhenBool(SCREAM, false);
        foreach (var d in Deaths) c.AddState(d, 1.5f, loop: false);   // final

        c.DefaultState = EmergeState;
        return c;
    }
}
