using System.Runtime.CompilerServices;

namespace Velmora.Platform;

public enum TextureWrapMode { Repeat, Clamp }
public enum FilterMode { Point, Bilinear, Trilinear }

/// <summary>
/// An RGBA8 image held by the game. The window backend uploads it on first use (with mipmaps), and
/// again after <see cref="Apply"/>; headless runs keep only the pixels.
/// </summary>
public sealed class Texture2D
{
    readonly byte[] _pixels;

    public string name { get; set; }
    public int width { get; }
    public int height { get; }
    public TextureWrapMode wrapMode { get; set; } = TextureWrapMode.Repeat;
    /// <summary>Bilinear and trilinear both get mipmaps; bilinear picks the nearest level, which is much cheaper in software.</summary>
    public FilterMode filterMode { get; set; } = FilterMode.Bilinear;

    internal int Version { get; private set; }
    internal object? GpuHandle;

    public Texture2D(int width, int height, string name = "Texture")
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(width, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(height, 1);
        this.width = width;
        this.height = height;
        this.name = name;
        _pixels = new byte[width * height * 4];
    }

    /// <summary>Raw RGBA bytes, row by row from the top.</summary>
    public ReadOnlySpan<byte> Pixels => _pixels;
    internal byte[] PixelArray => _pixels;

    // Textures are made pixel by pixel at load time, before the tiered compiler gets round to these.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void SetPixel(int x, int y, Color c)
    {
        int i = (y * width + x) * 4;
        _pixels[i] = ToByte(c.r);
        _pixels[i + 1] = ToByte(c.g);
        _pixels[i + 2] = ToByte(c.b);
        _pixels[i + 3] = ToByte(c.a);
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public Color GetPixel(int x, int y)
    {
        int i = (y * width + x) * 4;
        return Color.FromBytes(_pixels[i], _pixels[i + 1], _pixels[i + 2], _pixels[i + 3]);
    }

    /// <summary>Marks the pixels changed so the GPU copy is refreshed before the next draw.</summary>
    public void Apply() => Version++;

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);
}
