/*
 * Drives small animator state machines and checks when they change state, how far a clip has
 * played, and how mistakes are reported. World puts a controller on an entity in a running
 * TestWorld, so time passes through frames; the last test calls Advance itself for exact steps.
 * Tests set a parameter first and then let at least one step pass, because transitions are taken
 * during a step and not when the parameter is set.
 */
using Stockadia.Platform.Animation;

namespace Stockadia.Platform.Tests.Animation;

public class AnimatorTests
{
    // The zombie's machine in small: emerge from the ground, then walk or run by speed, die from anywhere.
    private static AnimatorController ZombieLike()
    {
        var c = new AnimatorController("Zombie");
        // No condition on a parameter: this state is left only when its 2 s clip has ended.
        c.AddState("TZ_emerge", length: 2f, loop: false).To("walk").AfterClip();
        var walk = c.AddState("walk", 1f);
        walk.To("run").WhenGreater("speed", 2f);
        // Both comparisons are strict, so at a speed of exactly 2 a zombie keeps the gait it has.
        c.AddState("run", 0.6f).To("walk").WhenLess("speed", 2f);
        c.AddState("dead", 1.5f, loop: false);
        c.FromAny("dead").WhenBool("dead");
        return c;
    }

    private static (TestWorld w, Animator a) World(AnimatorController c)
    {
        // Assigned inside the scene callback while the TestWorld is being built, so it is set by
        // the time the pair is returned. The caller disposes the world.
        Animator a = null!;
        var w = new TestWorld(s => a = s.CreateEntity("Zombie").AddComponent<Animator>(x => x.Controller = c));
        return (w, a);
    }

    [Fact]
    public void Emerge_state_leaves_by_itself_when_its_clip_ends_then_follows_the_parameters()
    {
        var (w, a) = World(ZombieLike());
        using var _ = w;
        Assert.True(a.IsInState(0, "TZ_emerge"));
        w.Seconds(1f);
        Assert.Equal("TZ_emerge", a.CurrentStateName());
        // One second into a 2 s clip is a phase of 0.5.
        Assert.InRange(a.NormalizedTime, 0.45f, 0.55f);
        // The total is now 2.05 s, just past the end of the clip.
        w.Seconds(1.05f);
        Assert.Equal("walk", a.CurrentStateName());

        a.SetFloat("speed", 3f);
        w.Frames(1);
        Assert.Equal("run", a.CurrentStateName());
        a.SetFloat("speed", 1f);
        w.Frames(1);
        Assert.Equal("walk", a.CurrentStateName());

        a.SetBool("dead", true);
        w.Frames(1);
        Assert.Equal("dead", a.CurrentStateName());
        // Twice the length of the 1.5 s death clip, with "dead" still raised, so a re-entry or a
        // wrap to the start would have had time to show.
        w.Seconds(3f);
        // Any-state transitions never re-enter the state they lead to: the death clip plays out and holds.
        Assert.Equal("dead", a.CurrentStateName());
        Assert.Equal(1f, a.ClipPhase);
    }

    [Theory]
    [InlineData(2f, 1f, 1.1f, "walk")]     // double speed: the 2 s clip ends after 1 s
    [InlineData(2f, 1f, 0.9f, "TZ_emerge")]  // ... and not before
    [InlineData(0.5f, 1f, 3f, "TZ_emerge")] // half speed: still emerging after 3 s
    [InlineData(1f, 0f, 5f, "TZ_emerge")]   // the game paused: nothing moves
    public void Playback_speed_and_time_scale_stretch_the_clip(float speed, float timeScale, float seconds, string expected)
    {
        var (w, a) = World(ZombieLike());
        using var _ = w;
        a.Speed = speed;
        w.Runtime.Clock.TimeScale = timeScale;
        // Two extra frames absorb rounding and the step that takes the transition. For 3 s this is
        // 182 frames, which at half speed play only about 1.5 s of the 2 s clip.
        w.Host.RunFrames((int)(seconds * 60) + 2);
        Assert.Equal(expected, a.CurrentStateName());
    }

    [Fact]
    public void Looping_state_phase_wraps_and_a_speed_parameter_drives_it()
    {
        var c = new AnimatorController();
        var walk = c.AddState("walk", 1f);
        walk.SpeedParameter = "moveSpeed";
        var (w, a) = World(c);
        using var _ = w;
        a.SetFloat("moveSpeed", 0.5f);
        w.Seconds(3f);
        // 3 s at a speed of 0.5 plays a 1 s clip one and a half times. NormalizedTime keeps
        // counting the loops (1.5), while ClipPhase keeps only the part within the clip (0.5).
        Assert.InRange(a.NormalizedTime, 1.45f, 1.55f);
        Assert.InRange(a.ClipPhase, 0.45f, 0.55f);
    }

    [Fact]
    public void Trigger_fires_one_transition_and_is_consumed()
    {
        var c = new AnimatorController();
        // A trigger is read through the same condition as a bool; the difference is that taking
        // the transition lowers it again.
        c.AddState("idle").To("shoot").WhenBool("fire");
        c.AddState("shoot", 0.2f, loop: false).To("idle").AfterClip();
        var (w, a) = World(c);
        using var _ = w;
        a.SetTrigger("fire");
        w.Frames(1);
        Assert.Equal("shoot", a.CurrentStateName());
        // Well past the 0.2 s clip. A trigger that was still raised would send idle straight back
        // to "shoot".
        w.Seconds(0.5f);
        Assert.Equal("idle", a.CurrentStateName());
    }

    [Fact]
    public void Bad_controllers_are_reported_not_thrown()
    {
        var c = new AnimatorController("Broken");
        // A transition may name a state that does not exist; Validate reports it, and at run time
        // the animator stays where it is.
        c.AddState("a").To("nowhere");
        Assert.Contains(c.Validate(), e => e.Contains("\"nowhere\""));
        // Mistakes in a single AddState call do throw: a name already in use, or a clip length of
        // zero.
        Assert.Throws<ArgumentException>(() => c.AddState("a"));
        Assert.Throws<ArgumentOutOfRangeException>(() => c.AddState("b", 0f));

        var (w, a) = World(c);
        using var _ = w;
        // Asking for an unknown state logs a warning and leaves the current state alone.
        a.Play("missing");
        w.Frames(2);
        Assert.Equal("a", a.CurrentStateName());
        Assert.Contains(w.Log.Entries, e => e.Level == LogLevel.Warning && e.Message.Contains("no state \"missing\""));
        // A layer without a state gives an empty name, not an exception.
        Assert.Equal("", a.CurrentStateName(1));
    }

    [Fact]
    public void A_state_that_waited_many_steps_takes_its_transition_the_step_its_parameter_changes()
    {
        var c = new AnimatorController("Waits");
        var idle = c.AddState("idle", 1f);
        idle.To("walk").WhenBool("walk");
        idle.To("run").WhenGreater("speed", 2f);
        c.AddState("walk", 1f).To("idle").WhenBool("walk", false);
        c.AddState("run", 1f).To("idle").WhenLess("speed", 2f);
        c.AddState("hit", 0.45f, loop: false).To("idle").AfterClip();
        c.FromAny("hit").WhenBool("hurt");
        // No world or host here: time moves only through Advance, in steps of 0.1 s.
        var a = new Entity("z").AddComponent<Animator>(x => x.Controller = c);

        void Wait(int steps) { for (int i = 0; i < steps; i++) a.Advance(0.1f); }
        // Three seconds with nothing to do. The waiting must not make the animator miss a later
        // parameter change.
        Wait(30);
        Assert.Equal("idle", a.CurrentStateName());
        a.SetBool("walk", true); a.SetBool("walk", false);  // raised and lowered between steps: nothing
        a.SetFloat("speed", 1f);                              // below the threshold: nothing
        Wait(5);
        Assert.Equal("idle", a.CurrentStateName());
        a.SetFloat("speed", 2.5f); Wait(1);
        Assert.Equal("run", a.CurrentStateName());
        Wait(20);
        a.SetFloat("speed", 0f); Wait(1);
        Assert.Equal("idle", a.CurrentStateName());
        a.SetBool("walk", true); Wait(1);
        Assert.Equal("walk", a.CurrentStateName());
        Wait(20);
        a.SetBool("hurt", true); Wait(1);                    // from any state
        Assert.Equal("hit", a.CurrentStateName());
        // Lowered now, because the any-state transition would otherwise pull the zombie back into
        // "hit" as soon as it returned to idle.
        a.SetBool("hurt", false);
        // Four steps make 0.4 s, still short of the 0.45 s clip; the fifth reaches 0.5 s and ends
        // it.
        Wait(4);
        Assert.Equal("hit", a.CurrentStateName());
        Wait(1);                                              // the clip's end alone takes it out
        Assert.Equal("idle", a.CurrentStateName());
        // The return to idle and the move on to walk take separate steps: one step does not run
        // through both.
        Wait(1);
        Assert.Equal("walk", a.CurrentStateName());          // "walk" is still raised
    }
}
