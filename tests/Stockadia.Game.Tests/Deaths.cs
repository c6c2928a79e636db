using System.Numerics;
using Stockadia.Game.Core;
using Stockadia.Game.Zombies;

namespace Stockadia.Game.Tests;

/// <summary>Deaths announced to the run without a zombie, for tests that need many kills and no crowd.</summary>
internal static class Deaths
{
    /// <summary>A zombie of this full health died here, killed by nothing named; pays as a kill does.</summary>
    public static void Announce(float maxPower, Vector3 at = default) =>
        ZombiePlayData.AnnounceDeath(new ZombieDeath(null, default, false, HitSource.None, at, maxPower, GameManager.KillPay(maxPower)));
}
