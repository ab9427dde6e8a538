/*
 * Checks the colours stored in SkyCube's faces against its own Sky function: a direction is turned
 * into a face and texel by GL's cube rules, and the bytes there must match Sky evaluated along
 * that texel's centre. Update fills a new look within the call, leaves a drift of the clouds to a
 * worker, and returns true when there are new pixels to upload. Ahead prepares another look in the
 * background, which stays out of sight until TakeAhead is asked for that same look. The last test
 * leaves the faces aside and checks Sky's colours directly. Stop sits in a finally block, so a
 * failed assertion still stops the cube.
 */
using System.Numerics;
using Velmora.Platform;
using Velmora.Platform.Rendering;

namespace Velmora.Tests.Rendering;

/// <summary>The sky worked out by direction into a cube that the GPU reads with the view's direction.</summary>
public class SkyCubeTests
{
    /// <summary>
    /// SunDirection is the way the light travels, so the disc is seen along its negative: here
    /// toward (-0.3, 0.25, -0.9), a little above the horizon. DiscScale is one over the gap between
    /// the cosines of 0.035 and 0.05 radians, so (cosine - DiscFrom) * DiscScale is 0 at the outer
    /// angle and 1 at the inner.
    /// </summary>
    static readonly SkyCube.Look Dusk = new(
        SunDirection: Vector3.Normalize(new Vector3(0.3f, -0.25f, 0.9f)),
        Zenith: new Vector3(0.2f, 0.3f, 0.7f), Horizon: new Vector3(0.9f, 0.6f, 0.5f), Ground: new Vector3(0.3f, 0.25f, 0.2f),
        SunTint: new Vector3(1.2f, 0.8f, 0.5f), CloudColor: new Vector3(0.95f, 0.9f, 0.88f),
        DiscFrom: MathF.Cos(0.05f), DiscScale: 1f / (MathF.Cos(0.035f) - MathF.Cos(0.05f)),
        CoverFrom: 0.5f, CoverScale: 1f / 0.3f, CoverAmount: 0.9f);

    // A cloud texture whose two channels change across it, so a misplaced read shows.
    static Texture2D Clouds()
    {
        var t = new Texture2D(16, 16, "Clouds");
        for (int y = 0; y < 16; y++)
            for (int x = 0; x < 16; x++) t.SetPixel(x, y, new Color(x / 15f, y / 15f, 0, 1));
        return t;
    }

    // Where GL reads a cube for a direction: the face of its largest axis, and the spot on it.
    static (int Face, float S, float T) GlLookup(Vector3 d)
    {
        // Faces are numbered +X, -X, +Y, -Y, +Z, -Z, and dividing by the largest axis puts S and T
        // in -1..1. For (0.2, -0.1, -1) Z is largest and negative, giving face 5 with S = -0.2 and
        // T = 0.1. On a tie X wins over Y and Y over Z.
        Vector3 a = Vector3.Abs(d);
        if (a.X >= a.Y && a.X >= a.Z) return d.X > 0 ? (0, -d.Z / a.X, -d.Y / a.X) : (1, d.Z / a.X, -d.Y / a.X);
        if (a.Y >= a.Z) return d.Y > 0 ? (2, d.X / a.Y, d.Z / a.Y) : (3, d.X / a.Y, -d.Z / a.Y);
        return d.Z > 0 ? (4, d.X / a.Z, -d.Y / a.Z) : (5, -d.X / a.Z, -d.Y / a.Z);
    }

    // The texel GL reads toward a direction (its colour, 0..1), and the direction it was filled for.
    static (Vector3 Texel, Vector3 Direction) TexelToward(SkyCube cube, Vector3 dir)
    {
        var (face, s, t) = GlLookup(dir);
        // S or T of exactly 1 would give Size, one past the last texel, hence the clamp.
        int i = Math.Clamp((int)((s + 1) / 2 * SkyCube.Size), 0, SkyCube.Size - 1);
        int j = Math.Clamp((int)((t + 1) / 2 * SkyCube.Size), 0, SkyCube.Size - 1);
        // Faces lie one after another, T picks the row and S the column, with four bytes to a
        // texel; the fourth is not compared.
        int k = ((face * SkyCube.Size + j) * SkyCube.Size + i) * 4;
        var texel = new Vector3(cube.Pixels[k], cube.Pixels[k + 1], cube.Pixels[k + 2]) / 255f;
        // The half added to i and j aims at the texel's centre, and 2 * (i + 0.5) / Size - 1 takes
        // it back to the -1..1 range of the face.
        return (texel, Vector3.Normalize(SkyCube.Direction(face, 2f * (i + 0.5f) / SkyCube.Size - 1, 2f * (j + 0.5f) / SkyCube.Size - 1)));
    }

    [Theory]
    [InlineData(0f, 1f, 0f)]        // the zenith
    [InlineData(-0.3f, 0.25f, -0.9f)] // into the sun's disc, low over the horizon
    [InlineData(-0.8f, 0.4f, 0.2f)] // clouds away from the sun
    [InlineData(0.2f, -0.1f, -1f)]  // just below the horizon, behind
    [InlineData(1f, 0.05f, -0.7f)]  // near a corner of two faces
    [InlineData(0.1f, 0.3f, 1f)]    // ahead, clouds and the sun's glow
    [InlineData(0.2f, -1f, 0.3f)]   // straight down, which the sky never shows but the cube holds
    public void TheTexelGlReadsForADirectionHoldsThatDirectionsSky(float x, float y, float z)
    {
        var cube = new SkyCube(Clouds());
        try
        {
            var drift = new Vector2(0.37f, 0.11f);
            Assert.True(cube.Update(Dusk, drift), "a first look is filled at once");
            Assert.False(cube.Update(Dusk, drift), "nothing changed: nothing to upload");

            var dir = Vector3.Normalize(new Vector3(x, y, z));
            var (texel, texelDir) = TexelToward(cube, dir);

            // The texel's own direction is within half a texel of the one asked for.
            Assert.True(Vector3.Dot(texelDir, dir) > MathF.Cos(1.5f * MathF.PI / 2 / SkyCube.Size), $"the texel read toward {dir} looks along {texelDir}");
            // Sky is asked along texelDir, not dir, or the distance to the texel's centre would
            // count as an error. It is clamped because bytes cannot hold the sun's disc, which is
            // brighter than 1. The 0.01 allowed leaves room for byte rounding: one step of 1/255
            // off in all three channels is a distance of about 0.007.
            var expected = Vector3.Clamp(cube.Sky(Dusk, drift, texelDir), Vector3.Zero, Vector3.One);
            Assert.True(Vector3.Distance(texel, expected) < 0.01f, $"{texel} against {expected}");
        }
        finally { cube.Stop(); }
    }

    [Fact]
    public void AsTheCloudsDriftTheWorkerFillsTheCubeAgainAndTheFrameUploadsItOnce()
    {
        var cube = new SkyCube(Clouds());
        var overcast = Dusk with { CoverFrom = -1f, CoverScale = 1f }; // clouds everywhere above the horizon
        try
        {
            Assert.True(cube.Update(overcast, Vector2.Zero));
            Assert.False(cube.Update(overcast, new Vector2(0.001f, 0)), "a drift under a quarter texel is not worth a fill");
            var drifted = new Vector2(0.3f, 0.2f);
            // The worker runs below normal priority: on a busy machine its fill may take a while.
            bool uploaded = false;
            var asked = System.Diagnostics.Stopwatch.StartNew();
            while (!uploaded && asked.Elapsed < TimeSpan.FromSeconds(60))
            {
                // False means either that the fill is still under way or that there is nothing to
                // do, so the same drift is asked for again until the finished fill is reported.
                uploaded = cube.Update(overcast, drifted);
                // Sleeping gives the lower-priority worker processor time that a tight loop would
                // take from it.
                if (!uploaded) Thread.Sleep(5);
            }
            Assert.True(uploaded, "the worker's fill never came back (a minute)");
            Assert.False(cube.Update(overcast, drifted), "and only once");

            // Above the horizon the clouds moved; below it nothing depends on them.
            foreach (var dir in new[] { Vector3.Normalize(new Vector3(0.9f, 0.3f, 0.2f)), Vector3.Normalize(new Vector3(-0.7f, -0.05f, 0.3f)) })
            {
                var (texel, texelDir) = TexelToward(cube, dir);
                var expected = Vector3.Clamp(cube.Sky(overcast, drifted, texelDir), Vector3.Zero, Vector3.One);
                Assert.True(Vector3.Distance(texel, expected) < 0.01f, $"{dir}: {texel} against {expected}");
                // Guards the test itself: were the sky before and after the drift nearly alike,
                // stale pixels would pass the check above. The 0.03 is three times the tolerance
                // used there.
                var before = Vector3.Clamp(cube.Sky(overcast, Vector2.Zero, texelDir), Vector3.Zero, Vector3.One);
                Assert.True(dir.Y < 0 || Vector3.Distance(before, expected) > 0.03f, $"the clouds toward {dir} moved enough to tell");
            }
        }
        finally { cube.Stop(); }
    }

    [Fact]
    public void ANewLookReplacesADriftTheWorkerWasFillingAndNothingOfTheOldLookComesAfter()
    {
        var cube = new SkyCube(Clouds());
        var overcast = Dusk with { CoverFrom = -1f, CoverScale = 1f };
        // Both the zenith and the clouds change, so texels left from the old look would show even
        // where cloud covers most of the sky.
        var noon = overcast with { Zenith = new Vector3(0.1f, 0.4f, 0.9f), CloudColor = Vector3.One };
        try
        {
            Assert.True(cube.Update(overcast, Vector2.Zero));
            var drifted = new Vector2(0.3f, 0.2f);
            Assert.False(cube.Update(overcast, drifted), "the drift goes to the worker");
            // The drift is the one already handed to the worker; the changed look alone must make
            // this call fill the faces itself.
            Assert.True(cube.Update(noon, drifted), "another scene's look is filled at once");
            foreach (var dir in new[] { Vector3.UnitY, Vector3.Normalize(new Vector3(0.9f, 0.3f, 0.2f)), Vector3.Normalize(new Vector3(-0.7f, -0.05f, 0.3f)) })
            {
                var (texel, texelDir) = TexelToward(cube, dir);
                var expected = Vector3.Clamp(cube.Sky(noon, drifted, texelDir), Vector3.Zero, Vector3.One);
                Assert.True(Vector3.Distance(texel, expected) < 0.01f, $"{dir}: {texel} against {expected}");
            }
            Assert.False(cube.Update(noon, drifted), "the old look's drift is not uploaded after it");
        }
        finally { cube.Stop(); }
    }

    /// <summary>
    /// These directions fall on the +Y, +X, -X and -Y faces, two above the horizon and two below.
    /// </summary>
    static readonly Vector3[] Around = [Vector3.UnitY, Vector3.Normalize(new Vector3(0.9f, 0.3f, 0.2f)), Vector3.Normalize(new Vector3(-0.7f, -0.05f, 0.3f)), Vector3.Normalize(new Vector3(0.2f, -1f, 0.3f))];

    // orDrift: a drift the worker was stopped in the middle of leaves each row of the faces either as
    // it was or drifted, never anything else.
    static void AssertShows(SkyCube cube, SkyCube.Look look, Vector2 drift, string what, Vector2? orDrift = null)
    {
        foreach (var dir in Around)
        {
            var (texel, texelDir) = TexelToward(cube, dir);
            var expected = Vector3.Clamp(cube.Sky(look, drift, texelDir), Vector3.Zero, Vector3.One);
            // The choice is made anew for each direction, since neighbouring rows may differ in
            // drift. Without orDrift the first expectation stands and the match is strict.
            if (orDrift is { } other && Vector3.Distance(texel, expected) >= 0.01f)
                expected = Vector3.Clamp(cube.Sky(look, other, texelDir), Vector3.Zero, Vector3.One);
            Assert.True(Vector3.Distance(texel, expected) < 0.01f, $"{what}, toward {dir}: {texel} against {expected}");
        }
    }

    [Fact]
    public async Task ALookFilledAheadLeavesTheSkyShownAloneUntilTakenAndThenNeedsNoFillNorTheOldDrift()
    {
        var cube = new SkyCube(Clouds());
        var overcast = Dusk with { CoverFrom = -1f, CoverScale = 1f };
        var noon = overcast with { Zenith = new Vector3(0.1f, 0.4f, 0.9f), SunDirection = Vector3.Normalize(new Vector3(-0.2f, -0.9f, 0.3f)) };
        try
        {
            Assert.True(cube.Update(overcast, Vector2.Zero));
            var drifted = new Vector2(0.3f, 0.2f);
            Assert.False(cube.Update(overcast, drifted), "the drift goes to the worker");
            // The task completes once the look is filled; WaitAsync turns a hang into a
            // TimeoutException.
            await cube.Ahead(noon, drifted).WaitAsync(TimeSpan.FromSeconds(60));
            AssertShows(cube, overcast, Vector2.Zero, "the faces shown meanwhile keep the old look", orDrift: drifted);

            // A refused take must also leave the prepared look in place, as the next call still
            // has to get it.
            Assert.False(cube.TakeAhead(overcast), "the look shown already is not taken again");
            Assert.True(cube.TakeAhead(noon));
            AssertShows(cube, noon, drifted, "taken");
            Assert.False(cube.Update(noon, drifted), "nothing left to fill or upload: not even the old look's drift");
            Assert.False(cube.TakeAhead(noon), "taken once");
        }
        finally { cube.Stop(); }
    }

    [Fact]
    public async Task WhenTheLookFilledAheadIsNotTheOneDrawnTheFrameFillsItsOwnAtOnce()
    {
        var cube = new SkyCube(Clouds());
        var noon = Dusk with { Zenith = new Vector3(0.1f, 0.4f, 0.9f) };
        var moved = noon with { SunDirection = Vector3.Normalize(new Vector3(0.5f, -0.5f, 0.2f)) };
        try
        {
            Assert.True(cube.Update(Dusk, Vector2.Zero));
            await cube.Ahead(noon, Vector2.Zero).WaitAsync(TimeSpan.FromSeconds(60));
            // The looks differ in the sun's direction alone, which is enough for the prepared one
            // to be refused.
            Assert.False(cube.TakeAhead(moved), "the scene's own Starts moved its sun");
            Assert.True(cube.Update(moved, Vector2.Zero));
            AssertShows(cube, moved, Vector2.Zero, "filled at once");

            // A second look asked for before the first was taken replaces it.
            var replaced = cube.Ahead(noon, Vector2.Zero);
            await cube.Ahead(Dusk, Vector2.Zero).WaitAsync(TimeSpan.FromSeconds(60));
            // The replaced task has to end normally: a cancelled or faulted one would throw here
            // and fail the test.
            await replaced.WaitAsync(TimeSpan.FromSeconds(60)); // nothing waits on a fill that was replaced
            Assert.False(cube.TakeAhead(noon));
            Assert.True(cube.TakeAhead(Dusk));
            AssertShows(cube, Dusk, Vector2.Zero, "the last look asked for");
        }
        finally { cube.Stop(); }
    }

    [Fact]
    public void TheSkyGoesFromGroundToHorizonToZenithAndTheSunsDiscIsBrightest()
    {
        var cube = new SkyCube(Clouds());
        // With no cover the clouds drop out, leaving the plain colours to compare.
        var clear = Dusk with { CoverAmount = 0 };
        try
        {
            Vector3 Sky(Vector3 d) => cube.Sky(clear, Vector2.Zero, Vector3.Normalize(d));
            Assert.Equal(clear.Zenith, Sky(Vector3.UnitY), new Near(1e-3f));
            Assert.Equal(clear.Ground, Sky(new Vector3(0, -1, 1)), new Near(1e-3f));
            // Barely above the horizon and on the side away from the sun, where its glow disturbs
            // the horizon colour least; the wider 0.05 allows for what is left of glow and blend.
            var away = Sky(new Vector3(0.3f, 0.001f, 0.9f));
            Assert.Equal(clear.Horizon, away, new Near(0.05f));
            var sun = Sky(-clear.SunDirection);
            Assert.True(sun.X > 1f && sun.Y > 1f && sun.Z > 1f, $"the disc is brighter than the screen shows: {sun}");
        }
        finally { cube.Stop(); }
    }

    /// <summary>
    /// Lets Assert.Equal accept vectors closer than eps, measured as the distance between them
    /// rather than channel by channel.
    /// </summary>
    sealed class Near(float eps) : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) < eps;
        /// <summary>
        /// Vectors that count as equal must share a hash, and nearness gives no finer value that
        /// would hold to that, so it is constant.
        /// </summary>
        public int GetHashCode(Vector3 v) => 0;
    }
}
