using Stockadia.Game.Arsenal;
using Stockadia.Game.Bonuses;
using Stockadia.Game.Controls;
using Stockadia.Game.Core;
using Stockadia.Platform;
using Stockadia.Platform.Input;
using Vantor;

namespace Stockadia.Game.Flow;

// The bot's choice of weapon: it fights with a stock weapon while it holds rounds for it and goes back
// to the pistol when they are spent, pressing the weapon keys as a player would. Spending the stock is
// what makes the ammunition drone worth a call.
public sealed partial class AutoPlayer
{
    /// <summary>The weapon the bot prefers while it has rounds for it; <see cref="WEAPONS.GUN"/> keeps the pistol.</summary>
    public WEAPONS StockWeapon { get; set; } = WEAPONS.RIFLE;

    /// <summary>
    /// Coins the building bot keeps in hand while its stock weapon runs short (once
    /// <see cref="ReserveAfter"/> pieces stand), so that the ammunition drone can be paid in the next wave.
    /// </summary>
    public float DroneReserve { get; set; } = CallBonusButton.AmmoPrice;

    /// <summary>Pieces placed before the bot starts to keep <see cref="DroneReserve"/>.</summary>
    public int ReserveAfter { get; set; } = 6;

    private double _nextWeaponKey;

    /// <summary>Coins the build plan may spend now.</summary>
    private float Spendable(float coins) =>
        _built >= ReserveAfter && AmmoLow(StockWeapon) ? coins - DroneReserve : coins;

    private void ChooseWeapon(InputState s, Runtime rt, Stockadia.Game.Hero.Hero hero)
    {
        if (rt.Clock.Time < _nextWeaponKey) return;
        var want = HasRounds(hero, StockWeapon) ? StockWeapon : WEAPONS.GUN;
        if (hero.SelectedWeapon == want) return;
        int key = (int)want;
        if (key < 0 || key >= ActionNames.Weapon.Length) return;
        s.Pressed.Add(ActionNames.Weapon[key]);
        _nextWeaponKey = rt.Clock.Time + 0.5;
    }

    private static bool HasRounds(Stockadia.Game.Hero.Hero hero, WEAPONS kind)
    {
        if (kind == WEAPONS.GUN) return true;
        if (Armory.API is { IsAlive: true } armory && armory.GetTotal(kind) > 0) return true;
        return hero._WeaponSwitcher?.GetWeaponData(kind) is { CURRENT_BULLET_COUNT: > 0 };
    }
}
