namespace Velmora.Platform;

/// <summary>
/// A full-screen wash of colour over the 3D view, for fades: the level-load fade and the pain flash
/// drive <see cref="alpha"/>. <see cref="overUI"/> draws it over the interface as well.
/// </summary>
public sealed class ScreenOverlay : Behaviour
{
    public Color color { get; set; } = Color.Black;
    /// <summary>Multiplies the colour's own alpha; 0 hides the overlay.</summary>
    public float alpha { get; set; } = 1f;
    /// <summary>Higher draws later (on top).</summary>
    public int sortingOrder { get; set; }
    public bool overUI { get; set; }

    internal float EffectiveAlpha => Mathf.Clamp01(color.a * alpha);

    protected override void OnEnable() => RenderSystem.For(gameObject.Engine).Add(this);
    protected override void OnDisable() => RenderSystem.For(gameObject.Engine).Remove(this);
}
