using System.Numerics;

namespace Velmora.Platform.Rendering;

/// <summary>
/// The sky as seen from the eye, by direction: its gradient, the sun's glow and disc and the clouds,
/// worked out on the CPU into the faces of a cube. The sky depends on nothing but the direction, and
/// its clouds drift about a texel of their texture a second, so a pixel of it is one read of this
/// cube instead of the whole sum; software GL then spends on the sky about what a plain fill costs.
/// The faces are filled again off the frame path when the clouds have drifted half a texel, and at
/// once when the look changes (another scene's settings, the sun).
/// </summary>
internal sealed class SkyCube
{
    /// <summary>Texels along a face's side: a quarter turn over this many is about as fine as the clouds' own texels.</summary>
    public const int Size = 320;
    public const int Faces = 6;

    /// <summary>Everything the sky's colour follows, but the clouds' drift.</summary>
    internal readonly record struct Look(Vector3 SunDirection, Vector3 Zenith, Vector3 Horizon, Vector3 Ground, Vector3 SunTint,
        Vector3 CloudColor, float DiscFrom, float DiscScale, float CoverFrom, float CoverScale, float CoverAmount);

    readonly byte[] _cloudPixels;
    readonly int _cloudSize;
    Look _look;
    Vector2 _drift;
    bool _filled;

    // One set of faces, filled by the frame on a new look and by the worker for a drift; the frame
    // reads it only when the worker has finished and not started again.
    readonly byte[] _pixels = new byte[Faces * Size * Size * 4];
    readonly Thread _worker;
    readonly object _gate = new();
    Vector2 _pendingDrift;
    bool _requested, _busy, _ready, _stopped;
    volatile bool _abandon;

    public SkyCube(Texture2D clouds)
    {
        if (clouds.width != clouds.height || (clouds.width & (clouds.width - 1)) != 0)
            throw new ArgumentException("the cloud texture is square, a power of two on a side", nameof(clouds));
        _cloudPixels = clouds.PixelArray;
        _cloudSize = clouds.width;
        _worker = new Thread(Work) { IsBackground = true, Name = "Sky cube", Priority = ThreadPriority.BelowNormal };
        _worker.Start();
    }

    /// <summary>The faces' texels, one after another in GL's order (+X, -X, +Y, -Y, +Z, -Z), rows from the bottom of each up.</summary>
    public byte[] Pixels => _pixels;

    /// <summary>
    /// Brings the faces up to <paramref name="look"/> and <paramref name="drift"/>; true when
    /// <see cref="Pixels"/> holds new texels to upload now. A changed look is filled at once (a new
    /// scene's first frame shows its own sky); a drift is filled by the worker and shows when it is done.
    /// </summary>
    public bool Update(in Look look, Vector2 drift)
    {
        if (!_filled || look != _look)
        {
            lock (_gate)
            {
                // A drift being filled is of the old look: it stops at its next row rather than
                // holding this frame (a new scene's first) for the rest of a pass on one core.
                _abandon = true;
                while (_busy) Monitor.Wait(_gate);
                _abandon = false;
                _requested = _ready = false;
            }
            _look = look;
            _drift = drift;
            _filled = true;
            FillAll(drift, parallel: true);
            return true;
        }
        lock (_gate)
        {
            if (_ready)
            {
                _ready = false;
                _drift = _pendingDrift;
                return true;
            }
            // A quarter of a texel of the clouds' texture (a pixel or so where the player looks): the
            // step it then takes does not show.
            if (!_requested && !_busy && Vector2.Distance(drift, _drift) * _cloudSize > 0.25f)
            {
                _pendingDrift = drift;
                _requested = true;
                Monitor.PulseAll(_gate);
            }
        }
        return false;
    }

    /// <summary>Ends the worker (the window is closing).</summary>
    public void Stop()
    {
        lock (_gate) { _stopped = true; Monitor.PulseAll(_gate); }
    }

    void Work()
    {
        while (true)
        {
            Vector2 drift;
            lock (_gate)
            {
                while (!_requested && !_stopped) Monitor.Wait(_gate);
                if (_stopped) return;
                _requested = false;
                _busy = true;
                drift = _pendingDrift;
            }
            FillAll(drift, parallel: false); // only what a drift changes: see FillAll
            lock (_gate)
            {
                _busy = false;
                _ready = true;
                Monitor.PulseAll(_gate);
            }
        }
    }

    void FillAll(Vector2 drift, bool parallel)
    {
        if (parallel) Parallel.For(0, Faces * Size, row => FillRow(drift, row / Size, row % Size));
        else
            for (int row = 0; row < Faces * Size && !_abandon; row++)
            {
                int f = row / Size, j = row % Size;
                // The worker fills for a drift, and the clouds are only above the horizon: the face
                // below and the lower halves of the four around (their direction's height is -tc) keep
                // what they hold.
                if (f == 3 || (f != 2 && 2f * (j + 0.5f) / Size - 1f > 0f)) continue;
                FillRow(drift, f, j);
            }
    }

    void FillRow(Vector2 drift, int f, int j)
    {
        float tc = 2f * (j + 0.5f) / Size - 1f;
        int k = (f * Size + j) * Size * 4;
        for (int i = 0; i < Size; i++, k += 4)
        {
            float sc = 2f * (i + 0.5f) / Size - 1f;
            Vector3 c = Sky(_look, drift, Vector3.Normalize(Direction(f, sc, tc)));
            _pixels[k] = ToByte(c.X); _pixels[k + 1] = ToByte(c.Y); _pixels[k + 2] = ToByte(c.Z); _pixels[k + 3] = 255;
        }
    }

    /// <summary>The direction through a face at <paramref name="sc"/>, <paramref name="tc"/> (each -1..1), as GL's cube maps lay them out.</summary>
    internal static Vector3 Direction(int face, float sc, float tc) => face switch
    {
        0 => new Vector3(1, -tc, -sc),
        1 => new Vector3(-1, -tc, sc),
        2 => new Vector3(sc, 1, tc),
        3 => new Vector3(sc, -1, -tc),
        4 => new Vector3(sc, -tc, 1),
        _ => new Vector3(-sc, -tc, -1),
    };

    /// <summary>The sky's colour toward <paramref name="dir"/> (unit length), before the screen clamps it.</summary>
    internal Vector3 Sky(in Look l, Vector2 drift, Vector3 dir)
    {
        float y = dir.Y;
        Vector3 col = y >= 0 ? Vector3.Lerp(l.Horizon, l.Zenith, MathF.Sqrt(y)) : Vector3.Lerp(l.Horizon, l.Ground, MathF.Min(-y * 6, 1));
        float t = MathF.Max(Vector3.Dot(dir, -l.SunDirection), 0);
        float t2 = t * t, t4 = t2 * t2, t8 = t4 * t4, t64 = t8 * t8;
        t64 *= t64;
        col += l.SunTint * (t8 * t4 * 0.25f + t64 * t64 * t64 * 0.5f);
        if (y > 0)
        {
            col = Vector3.Lerp(col, new Vector3(1.3f, 1.26f, 1.14f), Ease((t - l.DiscFrom) * l.DiscScale));
            Vector2 uv = new Vector2(dir.X, dir.Z) * (0.12f / (y + 0.08f)) + drift;
            var (shade, density) = Clouds(uv);
            float cover = Ease((density - l.CoverFrom) * l.CoverScale);
            Vector3 cloud = l.CloudColor * (0.8f + 0.2f * shade) + l.SunTint * (t4 * t2 * 0.3f);
            col = Vector3.Lerp(col, cloud, cover * Ease(y * 4) * l.CoverAmount);
        }
        return col;
    }

    static float Ease(float x)
    {
        x = Math.Clamp(x, 0f, 1f);
        return x * x * (3 - 2 * x);
    }

    // The clouds' texture read as the GPU reads it: bilinear, repeating (its side is a power of two).
    (float Shade, float Density) Clouds(Vector2 uv)
    {
        int n = _cloudSize, mask = n - 1;
        float x = uv.X * n - 0.5f, y = uv.Y * n - 0.5f;
        float fx = MathF.Floor(x), fy = MathF.Floor(y);
        float ax = x - fx, ay = y - fy;
        int x0 = (int)fx & mask, y0 = (int)fy & mask, x1 = (x0 + 1) & mask, y1 = (y0 + 1) & mask;
        int k00 = (y0 * n + x0) * 4, k10 = (y0 * n + x1) * 4, k01 = (y1 * n + x0) * 4, k11 = (y1 * n + x1) * 4;
        var p = _cloudPixels;
        float r = Bilinear(p[k00], p[k10], p[k01], p[k11], ax, ay);
        float g = Bilinear(p[k00 + 1], p[k10 + 1], p[k01 + 1], p[k11 + 1], ax, ay);
        return (r * (1f / 255f), g * (1f / 255f));
    }

    static float Bilinear(byte a, byte b, byte c, byte d, float ax, float ay)
    {
        float top = a + (b - a) * ax, bottom = c + (d - c) * ax;
        return top + (bottom - top) * ay;
    }

    static byte ToByte(float f) => (byte)Math.Clamp((int)(f * 255f + 0.5f), 0, 255);
}
