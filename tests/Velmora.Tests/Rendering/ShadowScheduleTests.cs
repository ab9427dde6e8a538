using System.Numerics;
using Velmora.Platform;
using Velmora.Platform.Rendering;

namespace Velmora.Tests.Rendering;

/// <summary>
/// The shadow map is drawn whole only when the scenery in it changes; moving casters are drawn over
/// it where they are. What must hold: a shadow never stays where its caster has left, and a frame in
/// which nothing moved draws nothing.
/// </summary>
public class ShadowScheduleTests
{
    static readonly TexelRect Here = new(10, 10, 20, 20), There = new(40, 12, 50, 22);

    [Fact]
    public void MovingShadowsAreDrawnWhereTheyAreAndCleanedWhereTheyWere()
    {
        var schedule = new ShadowSchedule();
        // The first frame draws the whole map, the mover in it.
        Assert.Equal(ShadowSchedule.Draw.Whole, schedule.Next(sceneryChanged: true, Here, 1, out _));
        // Standing where it stood: nothing to draw.
        Assert.Equal(ShadowSchedule.Draw.None, schedule.Next(false, Here, 1, out _));
        // Moved within its region (a limb turning): that region again.
        Assert.Equal(ShadowSchedule.Draw.Region, schedule.Next(false, Here, 2, out var region));
        Assert.Equal(Here, region);
        // Moved away: the old place is drawn again with the new, so its old shadow goes.
        Assert.Equal(ShadowSchedule.Draw.Region, schedule.Next(false, There, 3, out region));
        Assert.Equal(new TexelRect(10, 10, 50, 22), region);
        Assert.Equal(ShadowSchedule.Draw.None, schedule.Next(false, There, 3, out _));
        // Gone (switched off, or standing still long enough to join the scenery): its place is cleaned once.
        Assert.Equal(ShadowSchedule.Draw.Region, schedule.Next(false, default, 17, out region));
        Assert.Equal(There, region);
        Assert.Equal(ShadowSchedule.Draw.None, schedule.Next(false, default, 17, out _));
    }

    [Fact]
    public void TheSceneryChangingRedrawsTheWholeMapAndForgetsWhatWasDrawnOverIt()
    {
        var schedule = new ShadowSchedule();
        schedule.Next(true, Here, 1, out _);
        schedule.Next(false, There, 2, out _);
        // A prop broke: the whole map, movers and all, whatever moved.
        Assert.Equal(ShadowSchedule.Draw.Whole, schedule.Next(true, There, 2, out _));
        // The old place was drawn over by the whole map: only where movers are now is ever cleaned.
        Assert.Equal(ShadowSchedule.Draw.Region, schedule.Next(false, default, 0, out var region));
        Assert.Equal(There, region);
    }

    [Theory]
    // clip rectangle → texels of a 100² map with a margin of 2
    [InlineData(-1f, -1f, 1f, 1f, 0, 0, 100, 100)]          // the whole map
    [InlineData(0f, 0f, 0.1f, 0.2f, 48, 48, 58, 63)]        // a corner of the middle, widened both ways
    [InlineData(0.99f, -0.5f, 3f, 0f, 97, 23, 100, 53)]     // past the edge: kept inside
    [InlineData(1.5f, 1.5f, 2f, 2f, 0, 0, 0, 0)]            // wholly outside: nothing
    [InlineData(0.2f, 0.2f, 0.1f, 0.3f, 0, 0, 0, 0)]        // no area: nothing
    public void ClipRectanglesBecomeTheTexelsTheyTouch(float minX, float minY, float maxX, float maxY, int x0, int y0, int x1, int y1)
    {
        var r = TexelRect.FromClip(minX, minY, maxX, maxY, 100, 2);
        Assert.Equal(new TexelRect(x0, y0, x1, y1), r.Empty ? default : r);
    }

    [Fact]
    public void NoMoversMeansAnEmptyRegion()
    {
        // What the fit gives when nothing moving was queued.
        Assert.True(TexelRect.FromClip(float.MaxValue, float.MaxValue, float.MinValue, float.MinValue, 2048, 3).Empty);
        Assert.Equal(Here, Here.Union(default));
        Assert.Equal(Here, default(TexelRect).Union(Here));
    }

    /// <summary>
    /// A caster counts as standing still (its shadow goes in with the scenery's) only after it has
    /// been drawn in the same place on enough frames in a row, and then from a frame that is a
    /// multiple of <see cref="Renderer.JoinEvery"/> (so chunks settling together join together); any
    /// move, a frame it was not drawn in, or being switched off and on starts the count again;
    /// several cameras in one frame count once.
    /// </summary>
    [Fact]
    public void ACasterStandsStillAfterEnoughFramesInOnePlace()
    {
        MeshRenderer r = null!;
        using var host = new TestHost().Scene("Still", ctx =>
            r = MeshRenderer.Add(ctx.Create("Prop"), ProceduralMesh.Box(Vector3.One), new Material("Prop"))).Start();
        var here = Matrix4x4.CreateTranslation(1, 2, 3);
        var there = Matrix4x4.CreateTranslation(1, 2.5f, 3);
        int frame = 100;

        // Frames drawn at one place until it counts as standing still, checking it joins on a whole multiple and stays.
        void UntilStill(in Matrix4x4 at)
        {
            for (int n = 1; n <= 1000; n++)
            {
                if (!r.StandsStill(at, ++frame)) continue;
                Assert.Equal(0, frame % Renderer.JoinEvery);
                Assert.InRange(n, Renderer.StillFrames + 1, Renderer.StillFrames + Renderer.JoinEvery);
                for (int i = 0; i < 3 * Renderer.JoinEvery; i++) Assert.True(r.StandsStill(at, ++frame));
                return;
            }
            Assert.Fail("it never counted as standing still");
        }

        UntilStill(here);
        // A second camera in the same frame does not count again, nor make it move.
        Assert.True(r.StandsStill(here, frame));

        Assert.False(r.StandsStill(there, ++frame));
        UntilStill(there);

        // Moved between two cameras of one frame.
        Assert.False(r.StandsStill(here, frame));
        UntilStill(here);

        // A frame it was not drawn in breaks the count.
        frame++;
        Assert.False(r.StandsStill(here, ++frame));
        UntilStill(here);

        // Switched off and on: it may have been anywhere meanwhile.
        r.enabled = false;
        r.enabled = true;
        Assert.False(r.StandsStill(here, ++frame));
        UntilStill(here);
    }

    /// <summary>
    /// A moving caster's shadow is drawn again only once some point of it has drifted past the slack
    /// from where the map last drew it: drift adds up from that drawing, not frame to frame, and a turn
    /// counts by how far it carries the caster's far end, not its centre.
    /// </summary>
    [Fact]
    public void MovingCastersRedrawOnlyOnceTheyDriftPastTheSlack()
    {
        var arm = ProceduralMesh.Box(new Vector3(0.1f, 1f, 0.1f));
        var leg = ProceduralMesh.Box(new Vector3(0.2f, 1f, 0.2f));
        var poses = new CasterPoses();
        void Frame(params (Mesh Mesh, Matrix4x4 Model)[] casters)
        {
            poses.Begin();
            foreach (var (mesh, model) in casters) poses.Add(mesh, model);
        }
        const float slack = 0.02f;
        var at = Matrix4x4.CreateTranslation(1, 1, 1);

        Frame((arm, at), (leg, at));
        Assert.True(poses.Moved(slack)); // never drawn
        poses.Drawn();
        // A breath: 8 mm a frame, under the slack each time, redrawn once the sum is past it.
        var drift = new[] { false, false, true };
        for (int i = 0; i < drift.Length; i++)
        {
            Frame((arm, Matrix4x4.CreateTranslation(0.008f * (i + 1), 0, 0) * at), (leg, at));
            Assert.Equal(drift[i], poses.Moved(slack));
        }
        poses.Drawn();
        var drawn = Matrix4x4.CreateTranslation(0.024f, 0, 0) * at;
        Frame((arm, drawn), (leg, at));
        Assert.False(poses.Moved(slack));

        // A turn of 3° about its centre: the centre stays, the arm's ends (half a metre out) move 26 mm.
        Frame((arm, Matrix4x4.CreateRotationZ(3f * MathF.PI / 180) * drawn), (leg, at));
        Assert.True(poses.Moved(slack));
        Frame((arm, Matrix4x4.CreateRotationZ(1.5f * MathF.PI / 180) * drawn), (leg, at)); // 13 mm
        Assert.False(poses.Moved(slack));

        // Another set of casters is a change however still they stand.
        Frame((arm, drawn));
        Assert.True(poses.Moved(slack));
        Frame((arm, drawn), (arm, at));
        Assert.True(poses.Moved(slack));
        // The map redrawn without its movers (ahead of a scene) holds none of them.
        Frame((arm, drawn), (leg, at));
        Assert.False(poses.Moved(slack));
        poses.Forget();
        Assert.True(poses.Moved(slack));
    }

    [Fact]
    public void CastersHeldWithinTheSlackDrawNothingEvenWhenTheirRegionRoundsDifferently()
    {
        var schedule = new ShadowSchedule();
        schedule.Next(true, Here, 1, out _);
        // Same poses (the version did not move on), the spheres' rounding one texel over: nothing.
        Assert.Equal(ShadowSchedule.Draw.None, schedule.Next(false, new TexelRect(11, 10, 21, 20), 1, out _));
        Assert.Equal(ShadowSchedule.Draw.Region, schedule.Next(false, new TexelRect(11, 10, 21, 20), 2, out var region));
        Assert.Equal(new TexelRect(10, 10, 21, 20), region);
    }
}
