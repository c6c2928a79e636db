using System.Numerics;
using Stockadia.Game.Controls;
using Stockadia.Game.Core;
using Stockadia.Game.Zombies;
using Stockadia.Platform;

namespace Stockadia.Game.Tests.Controls;

/// <summary>Zombies close to the hero and out of view are marked on the window's edge.</summary>
public class ThreatMarkerTests
{
    [Fact]
    public void Close_zombies_out_of_view_get_edge_markers_a_boss_its_own_and_the_rest_none()
    {
        using var rt = PlayMap.Open(out var host, seed: 3);
        var gm = GameManager.API!;
        gm.ZombieCreatorTool!.CancelInvoke();
        host.RunSeconds(0.5f);
        var markers = rt.Scenes.Active!.FindFirst<ThreatMarkers>()!;
        var hero = Hero.Hero.API!.Entity;
        Vector3 At(float right, float ahead) => hero.Position + hero.Right * right + hero.Forward * ahead;
        var wave = new Wave { ZombieCount = 1, ZombiePower = 1e6f, ZombieSpeed = 1e-4f, ZombieDamage = 0f, WaveCount = 1 };
        Assert.Equal(0, markers.Shown);

        var behind = gm.ZombieCreatorTool.CreateSampleZombie(At(0, -9), wave)!;
        var ahead = gm.ZombieCreatorTool.CreateSampleZombie(At(0, 6), wave)!;        // in view: no marker
        var far = gm.ZombieCreatorTool.CreateSampleZombie(At(0, -25), wave)!;        // out of view, too far
        var boss = gm.ZombieCreatorTool.CreateBossZombie(At(-6, -7), wave)!;
        host.RunFrames(2);

        var shown = markers.Markers.Where(m => m.Entity.ActiveSelf).ToList();
        Assert.Equal(2, markers.Shown);
        var plain = Assert.Single(shown, m => m.Zombie == behind);
        var big = Assert.Single(shown, m => m.Zombie == boss);
        Assert.False(plain.Boss);
        Assert.Equal("v", plain.Arrow.Text);                 // straight behind: the bottom edge
        Assert.True(big.Boss);
        Assert.StartsWith("!", big.Arrow.Text);
        Assert.True(big.Dot.Width > plain.Dot.Width);
        Assert.NotEqual(plain.Dot.Color, big.Dot.Color);
        Assert.DoesNotContain(shown, m => m.Zombie == ahead || m.Zombie == far);
        // Behind and to the left: on the left half of the window.
        Assert.True(big.Entity.Position.X < plain.Entity.Position.X);

        // A dead zombie is no threat; EDIT mode shows none.
        behind.GetComponent<ZombiePlayData>()!.OnHitBullet(1e9f);
        host.RunFrames(1);
        Assert.Equal(1, markers.Shown);
        ModeSwicher.API!.ChangeMode(GameModes.EDIT);
        host.RunFrames(1);
        Assert.Equal(0, markers.Shown);
    }
}
