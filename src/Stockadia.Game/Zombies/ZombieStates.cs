namespace Stockadia.Game.Zombies;

/// <summary>
/// The names of the zombie's animation states and bools, in one table for the agent, the state
/// machine, the poser, the Gallery and the title screen. Each action state is named after its bool.
/// </summary>
public static class ZombieStates
{
    /// <summary>The base layer state of the rise from the ground; leaving it ends the emergence.</summary>
    public const string EmergeState = "TZ_emerge";
    /// <summary>Length of the rise from the ground at playback speed 1.</summary>
    public const float EmergeSeconds = 2f;
    public const string Idle = "Idle";

    public const string WALK01 = "WALK01", WALK02 = "WALK02", WALK03 = "WALK03", RUN = "RUN";
    public const string ATTACK01 = "ATTACK01", ATTACK02 = "ATTACK02", ATTACK03 = "ATTACK03";
    public const string DAMAGE01 = "DAMAGE01", DAMAGE02 = "DAMAGE02";
    public const string DEATH01 = "DEATH01", DEATH02 = "DEATH02", DEATH03 = "DEATH03", DEATH04 = "DEATH04";
    public const string SCREAM = "SCREAM";

    public static readonly string[] Gaits = { WALK01, WALK02, WALK03, RUN };
    public static readonly string[] Attacks = { ATTACK01, ATTACK02, ATTACK03 };
    public static readonly string[] Damages = { DAMAGE01, DAMAGE02 };
    public static readonly string[] Deaths = { DEATH01, DEATH02, DEATH03, DEATH04 };

    /// <summary>Every bool the zombie's animator provides, in the order of the agent's bit mirror.</summary>
    public static readonly string[] AnimatorBools =
    {
        WALK01, WALK02, WALK03, RUN, ATTACK01, ATTACK02, ATTACK03, DAMAGE01, DAMAGE02,
        DEATH01, DEATH02, DEATH03, DEATH04, SCREAM,
    };

    /// <summary>The same bools and groups as animator parameter ids, for the per-frame callers.</summary>
    public static readonly int[] AnimatorBoolIds = Ids(AnimatorBools);
    public static readonly int[] GaitIds = Ids(Gaits), AttackIds = Ids(Attacks), DamageIds = Ids(Damages), DeathIds = Ids(Deaths);
    public static readonly int ScreamId = Stockadia.Platform.Animation.Animator.StringToHash(SCREAM);

    private static int[] Ids(string[] names) => Array.ConvertAll(names, Stockadia.Platform.Animation.Animator.StringToHash);
}
