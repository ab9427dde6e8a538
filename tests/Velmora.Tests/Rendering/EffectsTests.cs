/*
 * Checks particles, trails, overlays and renderer registration by stepping a TestHost a set number
 * of frames and counting what is alive or registered. The expected numbers rest on 60 frames per
 * second of game time, scaled by Time.timeScale. Objects are made in the scene callback and then
 * switched, stopped or destroyed between steps. Some effects are checked at once and others only
 * after a frame, so the place of each Frames call matters.
 */
using System.Numerics;
using Velmora.Platform;

namespace Velmora.Tests.Rendering;

public class EffectsTests
{
    /// <summary>
    /// Runs setup while the scene is being built, before any frame. The caller must dispose the
    /// returned host.
    /// </summary>
    static (TestHost host, ParticleSystem ps) Particles(Action<ParticleSystem> setup)
    {
        ParticleSystem ps = null!;
        var host = new TestHost().Scene("Fx", ctx =>
        {
            ps = ctx.Create("Sparks").AddComponent<ParticleSystem>();
            setup(ps);
        }).Start();
        return (host, ps);
    }

    [Fact]
    public void EmittedParticlesLiveTheirLifetimeInGameTime()
    {
        // With no emission rate and no randomness, only Emit adds particles, and each lives
        // exactly one second.
        var (host, ps) = Particles(p => { p.emissionRate = 0; p.startLifetime = 1f; p.lifetimeRandomness = 0; });
        using var _ = host;
        ps.Emit(25);
        Assert.Equal(25, ps.particleCount);
        host.Frames(30);
        Assert.Equal(25, ps.particleCount);

        // Slow motion stretches their lives: at a quarter speed, 40 more frames is only 10/60 s of game time.
        Time.timeScale = 0.25f;
        host.Frames(40);
        Assert.Equal(25, ps.particleCount);
        Time.timeScale = 1f;
        // The game time so far is 30/60 + 10/60 s, about 0.67 s. These 25 frames bring it to 65/60
        // s, just past the lifetime.
        host.Frames(25);
        Assert.Equal(0, ps.particleCount);
    }

    [Fact]
    public void EmissionFollowsTheRateWhilePlayingAndStopsWithStop()
    {
        // A lifetime of 10 s outlasts the four seconds simulated here, so no particle dies of age.
        // One second at 30 a second gives 30, with one either way allowed for rounding at frame
        // edges.
        var (host, ps) = Particles(p => { p.emissionRate = 30; p.startLifetime = 10f; p.lifetimeRandomness = 0; });
        using var _ = host;
        host.Frames(60);
        Assert.InRange(ps.particleCount, 29, 31);
        Assert.True(ps.isPlaying);

        ps.Stop();
        host.Frames(60);
        Assert.False(ps.isPlaying);
        Assert.InRange(ps.particleCount, 29, 31); // the ones out keep living

        ps.Clear();
        ps.gameObject.SetActive(false);
        // Play is called while the object is off. Emission has to begin once it is switched on,
        // with no second call.
        ps.Play();
        host.Frames(60);
        Assert.Equal(0, ps.particleCount); // a switched-off object does not simulate
        ps.gameObject.SetActive(true);
        host.Frames(60);
        Assert.InRange(ps.particleCount, 29, 31);
    }

    [Fact]
    public void ANonLoopingSystemEmitsForItsDurationAndCapsAtMaxParticles()
    {
        // Half a second at 600 a second would give 300, so the cap of 200 is reached. The 5 s
        // lifetime keeps them all alive through the two seconds run, and the later Emit must
        // respect the cap too.
        var (host, ps) = Particles(p => { p.emissionRate = 600; p.loop = false; p.duration = 0.5f; p.startLifetime = 5f; p.maxParticles = 200; });
        using var _ = host;
        host.Frames(120);
        Assert.False(ps.isPlaying);
        Assert.Equal(200, ps.particleCount);
        ps.Emit(50);
        Assert.Equal(200, ps.particleCount);
    }

    [Fact]
    public void ATrailRecordsItsPathFadesWhenNotEmittingAndStartsAfreshWhenSwitchedOn()
    {
        TrailRenderer trail = null!;
        using var host = new TestHost().Scene("Arrow", ctx =>
        {
            var go = ctx.Create("Arrow");
            trail = go.AddComponent<TrailRenderer>();
            trail.time = 0.5f;
            // Mover goes 0.2 a frame, above this minimum, so every frame is far enough to add a
            // point.
            trail.minVertexDistance = 0.1f;
            go.AddComponent<Mover>();
        }).Start();

        host.Frames(20);
        Assert.InRange(trail.positionCount, 15, 31);
        // Points older than the trail's time drop off: 0.5 s at 60 fps is at most 31 points.
        host.Frames(60);
        Assert.InRange(trail.positionCount, 25, 32);
        // Index 0 is the oldest point and the last index the newest, so Z grows along the trail.
        Assert.True(trail.GetPosition(trail.positionCount - 1).Z > trail.GetPosition(0).Z);

        trail.emitting = false;
        // 40 frames are about 0.67 s, longer than the trail's 0.5 s, so every old point has
        // expired.
        host.Frames(40);
        Assert.Equal(0, trail.positionCount);
        trail.emitting = true;
        host.Frames(10);
        Assert.True(trail.positionCount > 0);

        // Switched off and on again (a pooled arrow relaunched): no streak from the old place.
        trail.enabled = false;
        host.Frames(10);
        // Read while the trail is off and checked below to be above zero. It shows that the points
        // were still there and that switching on, not ageing, cleared them.
        int whileOff = trail.positionCount;
        trail.enabled = true;
        Assert.Equal(0, trail.positionCount);
        host.Frames(1);
        Assert.Equal(1, trail.positionCount);
        Assert.True(whileOff > 0);

        trail.Clear();
        Assert.Equal(0, trail.positionCount);
    }

    sealed class Mover : Behaviour
    {
        protected override void Update() => transform.position += new Vector3(0, 0, 0.2f);
    }

    [Fact]
    public void OverlaysAndRenderersRegisterOnlyWhileSwitchedOn()
    {
        ScreenOverlay fade = null!;
        MeshRenderer r = null!;
        using var host = new TestHost().Scene("Fade", ctx =>
        {
            fade = ctx.Create("LevelLoadFade").AddComponent<ScreenOverlay>();
            fade.color = new Color(0, 0, 0, 1);
            fade.alpha = 0.5f;
            r = MeshRenderer.Add(ctx.Create("Prop"), ProceduralMesh.Box(), new Material());
        }).Start();
        var render = RenderSystem.For(host.Engine);
        // The overlay is not counted as a renderer; the one is the prop.
        Assert.Equal(1, render.RendererCount);
        r.enabled = false;
        Assert.Equal(0, render.RendererCount);
        Assert.False(r.isVisible);
        r.enabled = true;
        // The renderer's own enabled flag stays true here, yet an inactive object must still take
        // it off the list.
        r.gameObject.SetActive(false);
        Assert.Equal(0, render.RendererCount);
        Assert.Equal(0.5f, fade.alpha);
        host.Frames(5); // headless: nothing is drawn and nothing reaches the graphics device
        Assert.Equal(0, render.DrawCalls);
        r.gameObject.SetActive(true);
        Assert.Equal(1, render.RendererCount);
        GameObject.Destroy(r.gameObject);
        // Destroy is followed by a frame before the count is checked, whereas the switches above
        // are checked without one.
        host.Frames(1);
        Assert.Equal(0, render.RendererCount);
    }
}
