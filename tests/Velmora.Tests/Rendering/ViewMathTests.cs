using System.Numerics;
using Velmora.Platform;
using Velmora.Platform.Rendering;

namespace Velmora.Tests.Rendering;

/// <summary>The one place where the left-handed world meets GL's view space.</summary>
public class ViewMathTests
{
    [Fact]
    public void TheViewLooksDownGlsNegativeZWithRightAndUpKept()
    {
        var eye = new Vector3(1, 2, 3);
        var rot = Quat.Euler(20, 35, 0);
        var view = GpuMath.View(eye, rot);
        Vector3 fwd = Vector3.Transform(Vector3.UnitZ, rot), right = Vector3.Transform(Vector3.UnitX, rot), up = Vector3.Transform(Vector3.UnitY, rot);

        var ahead = Vector3.Transform(eye + fwd * 5, view);
        Assert.Equal(new Vector3(0, 0, -5), ahead, new Tolerance(1e-4f));
        Assert.Equal(new Vector3(2, 0, 0), Vector3.Transform(eye + right * 2, view), new Tolerance(1e-4f));
        Assert.Equal(new Vector3(0, 3, 0), Vector3.Transform(eye + up * 3, view), new Tolerance(1e-4f));
    }

    // Pitch, yaw and roll of the eye; the share of the screen (in 1/400ths) the sky must leave out.
    [Theory]
    [InlineData(0f, 0f, 0f, 100)]       // level: the lower part of the screen is all ground colour
    [InlineData(8f, 25f, 0f, 100)]      // a little down, turned
    [InlineData(-40f, 0f, 0f, 0)]       // up: all sky
    [InlineData(30f, -60f, 20f, 100)]   // down and rolled: the cut is slanted
    [InlineData(89f, 0f, 0f, 400)]      // straight down: no sky at all
    public void TheSkyCoversEveryPixelThatShowsMoreThanItsGroundColour(float pitch, float yaw, float roll, int leftOutAtLeast)
    {
        const float slope = 1f / 6f;
        var eye = new Vector3(3, 1.7f, -2);
        var vp = GpuMath.View(eye, Quat.Euler(pitch, yaw, roll)) * GpuMath.Perspective(60, 16f / 9f, 0.3f, 400f);
        Assert.True(Matrix4x4.Invert(vp, out var inv));
        Span<Vector2> poly = stackalloc Vector2[5];
        int n = GpuMath.SkyRegion(inv, eye, slope, poly);
        Assert.True(n == 0 || n is >= 3 and <= 5, $"{n} corners");

        int leftOut = 0;
        for (int y = 0; y < 20; y++)
            for (int x = 0; x < 20; x++)
            {
                var ndc = new Vector2(-0.975f + x * 0.1f, -0.975f + y * 0.1f);
                var f = Vector4.Transform(new Vector4(ndc, 1, 1), inv);
                Vector3 dir = Vector3.Normalize(new Vector3(f.X, f.Y, f.Z) / f.W - eye);
                bool inside = n > 0 && Inside(poly[..n], ndc);
                if (!inside) leftOut++;
                if (dir.Y > -slope) Assert.True(inside, $"a pixel looking {dir} is not sky at {ndc}");
            }
        Assert.True(leftOut >= leftOutAtLeast, $"only {leftOut} of 400 pixels are left to the clear colour");
    }

    static bool Inside(ReadOnlySpan<Vector2> poly, Vector2 p)
    {
        // Counter-clockwise, like the screen's corners it is cut from.
        for (int i = 0; i < poly.Length; i++)
        {
            Vector2 a = poly[i], b = poly[(i + 1) % poly.Length];
            if ((b.X - a.X) * (p.Y - a.Y) - (b.Y - a.Y) * (p.X - a.X) < -1e-5f) return false;
        }
        return true;
    }

    [Fact]
    public void PerspectiveMapsTheNearAndFarPlanesToGlsDepthRange()
    {
        var p = GpuMath.Perspective(60, 16f / 9f, 0.5f, 100f);
        float Ndc(float distance)
        {
            var c = Vector4.Transform(new Vector4(0, 0, -distance, 1), p);
            return c.Z / c.W;
        }
        Assert.Equal(-1f, Ndc(0.5f), 4);
        Assert.Equal(1f, Ndc(100f), 3);
        // The top of a 60° view at distance 1 is tan(30°) up.
        var top = Vector4.Transform(new Vector4(0, MathF.Tan(MathF.PI / 6), -1, 1), p);
        Assert.Equal(1f, top.Y / top.W, 4);
    }

    [Fact]
    public void FrustumCullingKeepsWhatIsInFrontAndDropsWhatIsBehind()
    {
        var vp = GpuMath.View(Vector3.Zero, Quaternion.Identity) * GpuMath.Perspective(60, 1, 0.3f, 50);
        Span<Vector4> planes = stackalloc Vector4[6];
        GpuMath.FrustumPlanes(vp, planes);
        Assert.True(GpuMath.SphereVisible(planes, new Vector3(0, 0, 10), 0.5f));
        Assert.False(GpuMath.SphereVisible(planes, new Vector3(0, 0, -10), 0.5f));
        Assert.False(GpuMath.SphereVisible(planes, new Vector3(0, 0, 80), 0.5f));
        Assert.False(GpuMath.SphereVisible(planes, new Vector3(20, 0, 10), 0.5f));
        Assert.True(GpuMath.SphereVisible(planes, new Vector3(20, 0, 10), 16f)); // a big one reaching in
    }

    sealed class Tolerance(float eps) : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) < eps;
        public int GetHashCode(Vector3 v) => 0;
    }
}
