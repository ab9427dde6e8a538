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
