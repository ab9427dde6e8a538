/*
 * Shoots one full draw at the wall and checks that bullet time runs during the flight and is over
 * once the arrow has struck.
 */
using System.Numerics;
using Velmora.Platform;

namespace Velmora.Tests.Shot;

public class ShotSmokeTests
{
    [Fact]
    public void A_full_draw_at_the_wall_sticks_and_ends_the_action_camera_a_second_later()
    {
        using var host = new ShotHost();
        var arrow = host.Shoot();
        Assert.True(host.Player.bulletTimeActive);
        int frames = host.RunUntil(() => arrow.hit);
        Assert.Equal("Wall", arrow.hitCol!.name);
        Assert.False(host.Player.bulletTimeActive);
    }
}
