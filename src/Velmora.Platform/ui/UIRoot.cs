using System.Numerics;

namespace Velmora.Platform;

/// <summary>
/// The top of a UI tree. Its space is the reference size (1280×720) scaled uniformly to fit the
/// window, and widened or heightened to fill it: on 2340×1080 the root is 1560×720 reference
/// pixels, on 800×600 it is 1280×960, so edge-anchored widgets stay on the edges and centred
/// ones stay whole. Roots draw in <see cref="depth"/> order.
/// </summary>
public sealed class UIRoot : UIWidget
{
    public float referenceWidth = 1280f;
    public float referenceHeight = 720f;

    /// <summary>Window pixels per reference pixel, as of the last layout.</summary>
    public float scale { get; internal set; } = 1f;

    public UIRoot()
    {
        anchor = Vector2.Zero;
        pivot = Vector2.Zero;
    }

    internal void Fit(int screenWidth, int screenHeight)
    {
        float sw = Math.Max(1, screenWidth), sh = Math.Max(1, screenHeight);
        scale = MathF.Min(sw / referenceWidth, sh / referenceHeight);
        LaidWidth = sw / scale;
        LaidHeight = sh / scale;
        width = LaidWidth;
        height = LaidHeight;
        HasLayout = true;
        World = Matrix3x2.CreateScale(scale);
        Matrix3x2.Invert(World, out WorldInverse);
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        UISystem.For(gameObject.Engine).AddRoot(this);
    }

    protected override void OnDisable() => UISystem.For(gameObject.Engine).RemoveRoot(this);
}
