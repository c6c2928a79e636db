using System.Numerics;
using Stockadia.Game.Arsenal;
using Stockadia.Game.Bonuses;
using Stockadia.Game.Controls;
using Stockadia.Game.Core;
using Stockadia.Game.Hero;
using Stockadia.Platform;
using Stockadia.Platform.Input;
using Vantor;

namespace Stockadia.Game.Flow;

// The bot's use of the in-play bonuses: it walks over pickups near its way and calls a supply drone
// (with the call keys, as a player would) when it can pay and needs one.
public sealed partial class AutoPlayer
{
    /// <summary>Pickups farther than this from the hero are left where they lie.</summary>
    public float PickupReach { get; set; } = 12f;
    /// <summary>Pickups are fetched only inside the compound (this far from the middle on either axis).</summary>
    public float PickupArea { get; set; } = 11f;
    /// <summary>The health drone is called below this share of full health.</summary>
    public float HeartCallBelow { get; set; } = 0.5f;
    /// <summary>Health boxes are left lying until health is below this share (they keep).</summary>
    public float HeartBoxBelow { get; set; } = 0.8f;

    private CallBonusButton? _ammoButton, _heartButton;
    private double _nextButtonLook;

    /// <summary>The walk towards the nearest worthwhile pickup, weaker with a zombie close by; zero for none.</summary>
    private Vector3 SeekPickup(Vector3 me, float nearestZombie, HeroPower? power)
    {
        bool hurt = power != null && power.POWER < power.MAXPOWER * HeartBoxBelow;
        Vector3 best = default;
        float bestScore = float.MaxValue;
        var live = Pickups.Live;
        for (int i = 0; i < live.Count; i++)
        {
            var c = live[i];
            if (!c.IsAlive) continue;
            if (c is BonusBoxObject box)
            {
                if (!box.Collectable || (box.INGPLAY_BONUS == INGPLAY_BONUS.HEART && !hurt)) continue;
                var fall = box.GetComponent<DropFall>();
                if (fall != null && !fall.Landed) continue;
            }
            else if (c is MoneBonus coin && !coin.Collectable) continue;
            var p = c.Entity.Position;
            if (MathF.Abs(p.X) > PickupArea || MathF.Abs(p.Z) > PickupArea) continue;
            var d = p - me; d.Y = 0;
            float dist = d.Length();
            if (dist > PickupReach) continue;
            // A health box the hero needs comes first.
            float score = c is BonusBoxObject { INGPLAY_BONUS: INGPLAY_BONUS.HEART } ? dist * 0.3f : dist;
            if (score < bestScore) { bestScore = score; best = d; }
        }
        if (bestScore == float.MaxValue || best.LengthSquared() < 1e-4f) return Vector3.Zero;
        float pull = nearestZombie < 2.5f ? 0.6f : 2.2f;
        return Vector3.Normalize(best) * pull;
    }

    private int _shotsSeen;
    private float _noShotFor, _homeFor;

    /// <summary>
    /// A hero wedged behind cover (a nest's corner, say) neither hits the zombies nor is reached by them:
    /// when no shot has left the gun for a while with a zombie near, it walks back to the middle.
    /// </summary>
    private Vector3 Unwedge(Vector3 move, Vector3 me, float nearestZombie, float dt)
    {
        int shots = CombatStats.ShotsFired;
        if (shots != _shotsSeen || nearestZombie > 15f) { _shotsSeen = shots; _noShotFor = 0f; }
        else _noShotFor += dt;
        if (_noShotFor > 4f) { _homeFor = 1.5f; _noShotFor = 0f; }
        if (_homeFor <= 0f) return move;
        _homeFor -= dt;
        var home = new Vector3(-me.X, 0, -me.Z);
        return home.LengthSquared() > 1f ? Vector3.Normalize(home) : move;
    }

    /// <summary>Presses a drone-call key when the drone is needed and the call can be paid.</summary>
    private void CallDrones(InputState s, Runtime rt, HeroPower? power)
    {
        if (rt.Clock.Time >= _nextButtonLook && (_ammoButton is not { IsAlive: true } || _heartButton is not { IsAlive: true }))
        {
            _nextButtonLook = rt.Clock.Time + 1.0;
            foreach (var b in rt.Scenes.Active?.FindAll<CallBonusButton>() ?? Enumerable.Empty<CallBonusButton>())
            {
                if (b.INGPLAY_BONUS_TYPE == INGPLAY_BONUS.AMMO) _ammoButton = b;
                else if (b.INGPLAY_BONUS_TYPE == INGPLAY_BONUS.HEART) _heartButton = b;
            }
        }
        float coins = CaseSystem.API is { IsAlive: true } w ? w.GetCoin() : 0f;
        if (power != null && power.POWER < power.MAXPOWER * HeartCallBelow && !BoxLying(INGPLAY_BONUS.HEART)
            && Ready(_heartButton, coins) && DroneHeart.API is not { SystemEnable: true })
            s.Pressed.Add(ActionNames.CallDroneHeart);
        else if (AmmoLow(StockWeapon) && !BoxLying(INGPLAY_BONUS.AMMO) && Ready(_ammoButton, coins) && DroneAmmo.API is not { SystemEnable: true })
            s.Pressed.Add(ActionNames.CallDroneAmmo);
    }

    private static bool Ready(CallBonusButton? b, float coins) =>
        b is { IsAlive: true, IsReady: true } && b.Entity.ActiveInHierarchy && b.Price <= coins;

    private static bool BoxLying(INGPLAY_BONUS kind)
    {
        foreach (var c in Pickups.Live)
            if (c is BonusBoxObject { Collectable: true } b && b.INGPLAY_BONUS == kind) return true;
        return false;
    }

    // Ammunition is short when the bot's stock weapon has less than one box's worth left.
    private static bool AmmoLow(WEAPONS kind)
    {
        if (kind == WEAPONS.GUN || Armory.API is not { IsAlive: true } armory) return false;
        foreach (var (k, rounds) in BonusBoxObject.AmmoFill)
            if (k == kind) return armory.GetTotal(k) < rounds;
        return false;
    }
}
