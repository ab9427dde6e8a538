/*
 * Checks how PingPongDistance and TexturePan move things over time. Each test builds a small scene
 * in a TestHost, steps it by seconds and reads positions, directions and texture offsets. The
 * expected distances all rest on the mover's speed of 0.3 units per second and on legs that take
 * about one second.
 */
using System.Numerics;
using Velmora.Platform;

namespace Velmora.Tests.Targets;

public class MoverTests
{
    /// <summary>
    /// The scene callback fills the captured local while Start builds the scene, so the mover is
    /// set by the time the tuple is returned. The caller owns the host and must dispose it.
    /// </summary>
    static (TestHost Host, PingPongDistance Mover) Mover(Vector3 direction, float yaw = 0f)
    {
        PingPongDistance? mover = null;
        var host = new TestHost(trace: false).Scene("M", ctx =>
        {
            var go = ctx.Create("Mover");
            go.transform.localEulerAngles = new Vector3(0, yaw, 0);
            mover = go.AddComponent<PingPongDistance>();
            mover.MoveDirection = direction;
        }).Start();
        return (host, mover!);
    }

    [Fact]
    public void Legs_run_first_against_the_given_direction_then_with_it_in_the_objects_own_axes()
    {
        // Turned 90° right, the object's own +x is the world's −z.
        var (host, mover) = Mover(new Vector3(1, 0, 0), yaw: 90f);
        using var _ = host;
        var t = mover.transform;
        // With a yaw of 90° the first leg runs along the object's −x, which is the world's +z:
        // 0.15 after half a second and 0.3 after one. MoveDirection then flips from 1 to −1, and
        // the second leg leads back to 0.
        host.Seconds(0.5);
        Assert.Equal(0.15f, t.position.Z, 2);
        host.Seconds(0.5);
        Assert.Equal(0.3f, t.position.Z, 2);
        Assert.Equal(-1f, mover.MoveDirection.X);
        // A leg ends on the first step that reaches its length, so each may overrun by a step.
        host.Seconds(1.0);
        Assert.InRange(t.position.Z, -0.015f, 0.015f);
        Assert.Equal(1f, mover.MoveDirection.X);
        host.Seconds(1.0);
        Assert.InRange(t.position.Z, 0.285f, 0.315f);
        Assert.Equal(0f, t.position.X, 4);
    }

    [Fact]
    public void A_mover_without_a_direction_stays_put_in_one_endless_leg()
    {
        var (host, mover) = Mover(Vector3.Zero);
        using var _ = host;
        // A zero direction covers no distance, so the leg never reaches its length, however long
        // the test runs.
        host.Seconds(3);
        Assert.Equal(Vector3.Zero, mover.transform.position);
        Assert.Equal(0f, mover.distanceCovered);
    }

    [Theory]
    [InlineData(0.5f, 0.15f)]
    [InlineData(0f, 0f)]
    public void Movers_and_pans_follow_the_time_scale(float scale, float moved)
    {
        TexturePan? pan = null;
        PingPongDistance? mover = null;
        using var host = new TestHost(trace: false).Scene("M", ctx =>
        {
            var go = ctx.Create("Water");
            mover = go.AddComponent<PingPongDistance>();
            mover.MoveDirection = new Vector3(-1, 0, 0);
            // Both renderers get the same material, so a pan that wrote to the shared one would
            // also show on the pool.
            var shared = new Material("Water");
            MeshRenderer.Add(go, ProceduralMesh.Box(1f), shared);
            var other = ctx.Create("Pool");
            MeshRenderer.Add(other, ProceduralMesh.Box(1f), shared);
            pan = go.AddComponent<TexturePan>();
            pan.scrollSpeed = 0.5f;
        }).Start();
        // This frame still runs at full speed, so the baselines for position and time are taken
        // after it.
        host.Frames(1);
        Time.timeScale = scale;
        double start = Time.timeAsDouble;
        float x0 = mover!.transform.position.X;
        host.Seconds(1.0);
        // Half speed gives 0.3 × 0.5 × 1 s = 0.15; at scale 0 nothing moves although a second of
        // frames has run.
        Assert.Equal(moved, mover.transform.position.X - x0, 2);
        Assert.Equal(scale, (float)(Time.timeAsDouble - start), 2);
        var offset = pan!.rend!.material.GetTextureOffset(Material.MainTex);
        Assert.Equal(0f, offset.X);
        // The offset follows the total game time, the full-speed first frame included, and not the
        // time since the scale changed.
        Assert.Equal((float)Time.timeAsDouble * 0.5f, offset.Y, 3);
        // Only this object's own copy scrolls.
        Assert.Equal(Vector2.Zero, LevelHostObj("Pool").GetComponent<Renderer>()!.sharedMaterial!.GetTextureOffset(Material.MainTex));
    }

    static GameObject LevelHostObj(string name) => GameObject.Find(name)!;
}
