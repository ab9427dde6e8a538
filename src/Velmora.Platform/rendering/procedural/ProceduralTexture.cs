/*
 * Builds square images pixel by pixel and keeps each one in a process-wide cache under a string
 * made from its parameters. A recipe method forms the key and passes a maker to Shared, which runs
 * it when that key is first asked for. Most makers divide pixel positions by the size and turn
 * Fbm, Cellular and Hash values into colours. Hash is the sole source of variation and depends
 * just on its arguments, so equal parameters give equal pixels. Tiling rests on Mod wrapping
 * lattice cells at the same period the coordinates are scaled by.
 */
using System.Collections.Concurrent;
using System.Numerics;
using System.Runtime.CompilerServices;

namespace Velmora.Platform;

/// <summary>
/// Tileable textures made from code at load time: wood, stone, grass, a checker and plain noise. Each
/// recipe runs once per process and its texture is shared by every material that asks for it.
/// </summary>
public static class ProceduralTexture
{
    static readonly ConcurrentDictionary<string, Lazy<Texture2D>> Cache = new();

    /// <summary>
    /// GetOrAdd may build a spare Lazy when threads race on one key, but just the stored one is
    /// read, so make runs once. A maker that throws has its exception kept and rethrown for that
    /// key. Callers share the returned instance, so changing it changes it for all of them.
    /// </summary>
    static Texture2D Shared(string key, Func<Texture2D> make)
        => Cache.GetOrAdd(key, _ => new Lazy<Texture2D>(make, LazyThreadSafetyMode.ExecutionAndPublication)).Value;

    public static Texture2D Checker(int size = 64, int cells = 8, Color? a = null, Color? b = null)
    {
        // Defaults are filled in before the key is formed, so omitting a colour and passing its
        // default reach the same entry.
        Color ca = a ?? new Color(0.85f, 0.85f, 0.85f), cb = b ?? new Color(0.35f, 0.35f, 0.38f);
        return Shared($"checker/{size}/{cells}/{ca}/{cb}", () =>
        {
            var t = new Texture2D(size, size, "Checker") { filterMode = FilterMode.Point };
            // At least one pixel, since the loop divides by it when cells exceeds size; 64 / 8
            // gives 8-pixel squares.
            int cell = Math.Max(1, size / cells);
            for (int y = 0; y < size; y++)
                for (int x = 0; x < size; x++)
                    t.SetPixel(x, y, ((x / cell + y / cell) & 1) == 0 ? ca : cb);
            return t;
        });
    }

    /// <summary>Grey fractal noise around mid grey, for breaking up flat colours.</summary>
    public static Texture2D Noise(int size = 128, int seed = 1) => Shared($"noise/{size}/{seed}", () => MakeNoise(size, seed));

    /// <summary>
    /// Skips tiered compilation: the per-pixel loop does its heavy work in the very first call.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    static Texture2D MakeNoise(int size, int seed)
    {
        var t = new Texture2D(size, size, "Noise");
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                float n = Fbm(x / (float)size, y / (float)size, 8, 5, seed);
                // Noise of 0, 0.5 and 1 becomes grey 0.2, 0.55 and 0.9.
                float g = 0.55f + (n - 0.5f) * 0.7f;
                t.SetPixel(x, y, new Color(g, g, g));
            }
        return t;
    }

    /// <summary>Planks with grain running along V, ring lines and knots.</summary>
    public static Texture2D Wood(int size = 256, int seed = 7) => Shared($"wood/{size}/{seed}", () => MakeWood(size, seed));

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    static Texture2D MakeWood(int size, int seed)
    {
        var t = new Texture2D(size, size, "Wood");
        Color dark = new(0.36f, 0.22f, 0.12f), light = new(0.66f, 0.46f, 0.28f);
        const int planks = 4;
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                float u = x / (float)size, v = y / (float)size;
                int plank = (int)(u * planks);
                // Adding the plank number to the seed gives each plank its own warp, so the grain
                // breaks at the seams.
                float warp = Fbm(u, v, 4, 3, seed + plank) * 0.6f;
                float grain = 0.5f + 0.5f * MathF.Sin((u * planks * 9f + warp * 6f + plank * 1.7f) * MathF.PI * 2f);
                // Cubing narrows the sine's peaks (0.5 drops to 0.125); tone uses 1 - grain, so
                // they show as thin dark lines.
                grain = MathF.Pow(grain, 3f);
                float fine = Fbm(u * 1f, v, 32, 2, seed + 11);
                float tone = 0.25f + 0.45f * (1 - grain) + 0.3f * fine + (Hash(plank, 3, seed) - 0.5f) * 0.25f;
                Color c = Color.Lerp(dark, light, tone);
                // Distance to the nearest plank boundary in plank widths. At size 256 a plank is
                // 64 pixels and the limit 0.96 of a pixel, so one column darkens at x = 0, 64, 128
                // and 192.
                float seam = MathF.Abs(u * planks - MathF.Round(u * planks));
                if (seam < 0.015f) c *= 0.55f;
                t.SetPixel(x, y, c.WithAlpha(1));
            }
        return t;
    }

    /// <summary>Rounded cobbles with dark mortar between them.</summary>
    public static Texture2D Stone(int size = 256, int seed = 3) => Shared($"stone/{size}/{seed}", () => MakeStone(size, seed));

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    static Texture2D MakeStone(int size, int seed)
    {
        var t = new Texture2D(size, size, "Stone");
        const int cells = 6;
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                float u = x / (float)size * cells, v = y / (float)size * cells;
                Cellular(u, v, cells, seed, out float f1, out float f2, out int id);
                // Zero where the two nearest cell points are equally far, which is the border
                // between stones; there the tone falls to 35 percent.
                float edge = f2 - f1;
                float n = Fbm(x / (float)size, y / (float)size, 16, 4, seed + 5);
                // The id is constant within a stone, so this hash shifts its whole tone by up to
                // 0.125 either way.
                float baseTone = 0.45f + (Hash(id, 1, seed) - 0.5f) * 0.25f + (n - 0.5f) * 0.35f;
                float mortar = Mathf.SmoothStep(0f, 1f, edge / 0.12f);
                float g = baseTone * (0.35f + 0.65f * mortar);
                t.SetPixel(x, y, new Color(g * 1.02f, g, g * 0.95f));
            }
        return t;
    }

    /// <summary>Meadow grass: soft patches of green with fine speckle, low in contrast so it tiles quietly.</summary>
    public static Texture2D Grass(int size = 256, int seed = 5) => Shared($"grass/{size}/{seed}", () => MakeGrass(size, seed));

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    static Texture2D MakeGrass(int size, int seed)
    {
        var t = new Texture2D(size, size, "Grass");
        Color deep = new(0.2f, 0.33f, 0.12f), bright = new(0.38f, 0.52f, 0.2f), dry = new(0.52f, 0.5f, 0.28f);
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                float u = x / (float)size, v = y / (float)size;
                float patch = Fbm(u, v, 4, 4, seed);
                float fine = Fbm(u, v, 48, 2, seed + 9);
                Color c = Color.Lerp(deep, bright, patch * 0.9f + (fine - 0.5f) * 0.6f);
                // Dry patches start where the noise passes 0.58 and blend in by at most 0.6; noise
                // of 0.78 gives 0.3.
                c = Color.Lerp(c, dry, Mathf.Clamp01((Fbm(u, v, 3, 2, seed + 21) - 0.58f) * 2.5f) * 0.6f);
                t.SetPixel(x, y, c.WithAlpha(1));
            }
        return t;
    }

    /// <summary>A soft round spot, white with alpha falling off to the edge, for particles.</summary>
    public static Texture2D SoftDot(int size = 32) => Shared($"dot/{size}", () =>
    {
        var t = new Texture2D(size, size, "SoftDot") { wrapMode = TextureWrapMode.Clamp, filterMode = FilterMode.Bilinear };
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                // Sampling at pixel centres keeps the spot symmetric: at size 32 the outer columns
                // lie at -0.96875 and 0.96875.
                float dx = (x + 0.5f) / size * 2 - 1, dy = (y + 0.5f) / size * 2 - 1;
                float a = Mathf.Clamp01(1 - MathF.Sqrt(dx * dx + dy * dy));
                t.SetPixel(x, y, new Color(1, 1, 1, a * a * (3 - 2 * a)));
            }
        return t;
    });

    // Value noise on a lattice that repeats every `period` cells, so the textures tile.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    static float ValueNoise(float x, float y, int period, int seed)
    {
        int x0 = (int)MathF.Floor(x), y0 = (int)MathF.Floor(y);
        float fx = x - x0, fy = y - y0;
        // Smoothed weights have zero slope at lattice lines, which hides the cell edges.
        float sx = fx * fx * (3 - 2 * fx), sy = fy * fy * (3 - 2 * fy);
        float a = Hash(Mod(x0, period), Mod(y0, period), seed), b = Hash(Mod(x0 + 1, period), Mod(y0, period), seed);
        float c = Hash(Mod(x0, period), Mod(y0 + 1, period), seed), d = Hash(Mod(x0 + 1, period), Mod(y0 + 1, period), seed);
        return a + (b - a) * sx + (c - a) * sy + (a - b - c + d) * sx * sy;
    }

    /// <summary>Fractal noise in 0..1 over a unit square that tiles; <paramref name="period"/> is the base cell count.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    internal static float Fbm(float u, float v, int period, int octaves, int seed)
    {
        float sum = 0, amp = 0.5f, norm = 0;
        for (int o = 0; o < octaves; o++)
        {
            // Each octave doubles the frequency and wraps at that same count, so all of them tile:
            // period 8 with 5 octaves uses 8, 16, 32, 64 and 128.
            int p = period << o;
            sum += ValueNoise(u * p, v * p, p, seed + o * 131) * amp;
            norm += amp;
            amp *= 0.5f;
        }
        // Dividing by the summed weights (0.96875 for five octaves) keeps the result in 0..1;
        // octaves must be at least 1, or this is 0 / 0.
        return sum / norm;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    static void Cellular(float x, float y, int period, int seed, out float f1, out float f2, out int id)
    {
        int cx = (int)MathF.Floor(x), cy = (int)MathF.Floor(y);
        f1 = f2 = float.MaxValue;
        id = 0;
        for (int j = -1; j <= 1; j++)
            for (int i = -1; i <= 1; i++)
            {
                int gx = Mod(cx + i, period), gy = Mod(cy + j, period);
                // The hash takes the wrapped cell but the position the unwrapped one, so points
                // match across the texture's edge while distances stay local. Each point stays
                // within 0.15 to 0.85 of its cell.
                var p = new Vector2(cx + i + 0.15f + 0.7f * Hash(gx, gy, seed), cy + j + 0.15f + 0.7f * Hash(gx, gy, seed + 77));
                float d = Vector2.Distance(p, new Vector2(x, y));
                // The old nearest distance must move to f2 before f1 is overwritten.
                if (d < f1) { f2 = f1; f1 = d; id = gx * 131 + gy; }
                else if (d < f2) f2 = d;
            }
    }

    /// <summary>
    /// C#'s remainder keeps the sign of a, so -1 with m = 6 gives -1, then 5.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    static int Mod(int a, int m) => ((a % m) + m) % m;

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    static float Hash(int x, int y, int seed)
    {
        // Relies on unchecked integer arithmetic, where overflow wraps.
        uint h = (uint)(x * 374761393 + y * 668265263 + seed * 982451653);
        h = (h ^ (h >> 13)) * 1274126177u;
        h ^= h >> 16;
        // A float holds 24 bits exactly, so the largest result stays below 1.
        return (h & 0xFFFFFF) / (float)0x1000000;
    }
}
