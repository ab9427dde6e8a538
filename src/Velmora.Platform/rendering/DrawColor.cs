namespace Velmora.Platform;

/// <summary>
/// A colour as it is drawn: 8 bits a channel, already tinted and faded. The interface computes
/// these once per shape; only the GPU layer turns them into the graphics library's own colour.
/// </summary>
internal readonly record struct DrawColor(byte R, byte G, byte B, byte A)
{
    static byte Channel(float f) => (byte)Math.Clamp((int)(f * 255f + 0.5f), 0, 255);

    /// <summary>The colour with <paramref name="alpha"/> in place of its own.</summary>
    public static DrawColor From(Color c, float alpha) => new(Channel(c.r), Channel(c.g), Channel(c.b), Channel(alpha));

    public static DrawColor From(Color c) => From(c, c.a);
}
