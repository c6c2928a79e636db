/*
 * Follows one rocket from the tap to the last leftover: it flies into a wall, explodes, and its
 * blast hurts a zombie that it did not hit directly. The scene is built by the wall and zombie
 * helpers of ShotResolutionTests, and the launcher is chosen through the weapon button as a player
 * would. The spent rocket then stays for a while with its body, meshes and emission switched off
 * before everything is removed.
 */
using System.Numerics;
using Stockadia.Game.Controls;
using Stockadia.Game.Hero;
using Stockadia.Game.Zombies;
using Stockadia.Platform;
using Stockadia.Platform.Physics;
using Stockadia.Platform.Rendering;
using Vantor;

namespace Stockadia.Game.Tests.Heroes;

public class RocketTests
{
    [Fact]
    public void A_rocket_flies_hits_the_wall_explodes_and_its_blast_hurts_the_zombie_beside_the_wall()
    {
        ZombiePlayData? z = null;
        using var w = new CombatWorld(s =>
        {
            ShotResolutionTests.Wall(s, new Vector3(0, 1.4f, 10));
            // The zombie stands to the side of the flight path, near the wall at z 10, so only the
            // blast can reach it. With 1000 power it outlives the hit and the exact loss can be
            // read.
            z = ShotResolutionTests.Zombie(s, "ByTheWall", new Vector3(1.5f, 0, 9), 1000f);
        });
        w.Hud!.Changer.ClickWeaponButton(WEAPONS.ROCKET);
        w.Arm();
        var launcher = w.Weapon(WEAPONS.ROCKET);
        Assert.False(w.Hud.Swipe.AutoShotEn);          // the launcher is tap-only
        // Taken just before the shot, so the later difference counts only the copies this shot
        // drew from the pool.
        long reused = w.Runtime.PooledCopiesReused;
        w.Hero.Shoot();
        Assert.Equal(0, launcher.CURRENT_BULLET_COUNT);
        var rocket = w.Scene.Find("Rocket");
        Assert.NotNull(rocket);
        Assert.NotNull(rocket!.GetComponent<Rigidbody>());

        // Waits for the event and not for a fixed time, so the flight time may vary up to 120
        // frames.
        Assert.True(w.Host.RunUntil(() => w.Scene.Find("Explosion") != null, 120), "the rocket never exploded");
        w.Frames(3);
        float blast = GameDataDamage(WEAPONS.ROCKET);
        Assert.Equal(1000f - blast, z!.Power);              // one explosion, one hit
        Assert.Single(w.Scene.Roots, r => r.Name == "RocketBlast");
        // The flash, the rocket, its explosion and blast volume were all copied as the map loaded.
        Assert.Equal(reused + 4, w.Runtime.PooledCopiesReused);
        Assert.True(rocket.IsAlive);                          // stays for its sound and trail
        // With its body off, the spent rocket can neither fly on nor collide and explode again.
        Assert.False(rocket.GetComponent<Rigidbody>()!.IsActiveAndEnabled);
        Assert.All(rocket.GetComponents<MeshRenderer>(), r => Assert.False(r.IsActiveAndEnabled));
        Assert.All(rocket.GetComponentsInChildren<ParticleSystem>(true), p => Assert.False(p.IsEmitting));

        // Long enough for the rocket, the explosion and the blast volume all to reach the end of
        // their lives.
        w.Seconds(5f);
        Assert.False(rocket.IsAlive);
        Assert.Null(w.Scene.Find("RocketBlast"));
        Assert.Null(w.Scene.Find("Explosion"));
    }

    /// <summary>
    /// The damage is read from the game data, so retuning the rocket does not break the test.
    /// </summary>
    private static float GameDataDamage(WEAPONS kind) => Stockadia.Game.Arsenal.GameData.API!._GetWeaponData(kind)!.BULLET_DAMAGE;
}
