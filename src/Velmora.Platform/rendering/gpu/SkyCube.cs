using System.Numerics;

namespace Velmora.Platform.Rendering;

/// <summary>
/// The sky as seen from the eye, by direction: its gradient, the sun's glow and disc and the clouds,
/// worked out on the CPU into the faces of a cube. The sky depends on nothing but the direction, and
/// its clouds drift about a texel of their texture a second, so a pixel of it is one read of this
/// cube instead of the whole sum; software GL then spends on the sky about what a plain fill costs.
/// The faces are filled again off the frame path when the clouds have drifted half a texel, and at
/// once when the look changes (another scene's settings, the sun), unless the scene that brings the
/// look had its faces filled ahead while it was built.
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

    // The faces the frame shows, filled by the frame on a new look and by the worker for a drift; the
    // frame reads them only when the worker has finished and not started again. The spare set is
    // the worker's for a scene being built (see Ahead) until the frame takes it.
    byte[] _pixels = new byte[Faces * Size * Size * 4];
    byte[] _spare = new byte[Faces * Size * Size * 4];
    readonly Thread _worker;
    readonly object _gate = new();
    Vector2 _pendingDrift;
    bool _requested, _busy, _ready, _stopped;
    // Bumped when the faces a drift is filled into are taken over (a new look): a drift of the old
    // look stops at its next row and is not shown.
    volatile int _lookVersion;
    // A look asked for ahead, and the look the spare faces hold once its fill is done.
    (Look Look, Vector2 Drift, TaskCompletionSource Done)? _aheadAsked;
    (Look Look, Vector2 Drift)? _aheadFilled;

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

    /// <summary>The faces filled for the look asked for <see cref="Ahead"/>, once its task is done; until <see cref="TakeAhead"/>.</summary>
    public byte[] AheadPixels => _spare;

    /// <summary>True when the faces shown are of <paramref name="look"/> (a scene of the same look needs no fill of its own).</summary>
    public bool Shows(in Look look) => _filled && look == _look;

    /// <summary>
    /// Brings the faces up to <paramref name="look"/> and <paramref name="drift"/>; true when
    /// <see cref="Pixels"/> holds new texels to upload now. A changed look is filled at once (a new
    /// scene's first frame shows its own sky); a drift is filled by the worker and shows when it is done.
    /// </summary>
    public bool Update(in Look look, Vector2 drift)
    {
        if (!_filled || look != _look)
        {
            StopDrift();
            _look = look;
            _drift = drift;
            _filled = true;
            FillWhole(_pixels, look, drift, parallel: -1);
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

    /// <summary>
    /// Fills the faces of a look that a scene being built will show, on the worker, into a set of
    /// their own (the faces shown stay as they are): its first frame then takes them
    /// (<see cref="TakeAhead"/>) instead of filling them on every core. A drift being filled is
    /// dropped: a scene built over frames is not drawn meanwhile. The task ends when
    /// <see cref="AheadPixels"/> holds them.
    /// </summary>
    public Task Ahead(in Look look, Vector2 drift)
    {
        var done = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        lock (_gate)
        {
            _lookVersion++;
            _requested = _ready = false;
            _aheadFilled = null;
            _aheadAsked?.Done.TrySetResult();
            _aheadAsked = (look, drift, done);
            Monitor.PulseAll(_gate);
        }
        return done.Task;
    }

    /// <summary>
    /// Shows the faces filled ahead when they are of <paramref name="look"/>: true when they are now
    /// <see cref="Pixels"/> (already uploaded from <see cref="AheadPixels"/>, so there is nothing to fill
    /// or upload); false when they are not there or of another look (the guess missed).
    /// </summary>
    public bool TakeAhead(in Look look)
    {
        if (Shows(look)) return false;
        (Look Look, Vector2 Drift) filled;
        lock (_gate)
        {
            if (_aheadFilled is not { } f || f.Look != look) return false;
            filled = f;
            _aheadFilled = null;
        }
        StopDrift();
        (_pixels, _spare) = (_spare, _pixels);
        _look = look;
        _drift = filled.Drift;
        _filled = true;
        return true;
    }

    // Drops a drift asked for or being filled into the faces shown, which are about to change whole.
    void StopDrift()
    {
        lock (_gate)
        {
            _lookVersion++;
            while (_busy) Monitor.Wait(_gate);
            _requested = _ready = false;
        }
    }

    /// <summary>Ends the worker (the window is closing).</summary>
    public void Stop()
    {
        lock (_gate)
        {
            _stopped = true;
            _aheadAsked?.Done.TrySetResult();
            Monitor.PulseAll(_gate);
        }
    }

    void Work()
    {
        while (true)
        {
            Look look;
            Vector2 drift;
            int version;
            (Look Look, Vector2 Drift, TaskCompletionSource Done)? ahead;
            lock (_gate)
            {
                while (!_requested && _aheadAsked is null && !_stopped) Monitor.Wait(_gate);
                if (_stopped) return;
                ahead = _aheadAsked;
                _aheadAsked = null;
                if (ahead is null)
                {
                    _requested = false;
                    _busy = true;
                }
                look = _look;
                drift = _pendingDrift;
                version = _lookVersion;
            }
            if (ahead is { } a)
            {
                // The scene being built waits for these (its first frame would fill them on every
                // core): half the cores, beside the build and the rasteriser drawing the overlay.
                FillWhole(_spare, a.Look, a.Drift, parallel: Math.Max(1, Environment.ProcessorCount / 2));
                lock (_gate)
                {
                    // Unless another look was asked for meanwhile: its own fill follows.
                    if (_aheadAsked is null) _aheadFilled = (a.Look, a.Drift);
                }
                a.Done.TrySetResult();
                continue;
            }
            FillDrift(look, drift, version);
            lock (_gate)
            {
                _busy = false;
                _ready = version == _lookVersion;
                Monitor.PulseAll(_gate);
            }
        }
    }

    void FillWhole(byte[] pixels, Look look, Vector2 drift, int parallel)
        => Parallel.For(0, Faces * Size, new ParallelOptions { MaxDegreeOfParallelism = parallel },
            row => FillRow(pixels, look, drift, row / Size, row % Size));

    // Only what a drift changes, and only while the look it was asked for (its version) lasts.
    void FillDrift(Look look, Vector2 drift, int version)
    {
        for (int row = 0; row < Faces * Size && version == _lookVersion; row++)
        {
            int f = row / Size, j = row % Size;
            // The clouds are only above the horizon: the face below and the lower halves of the four
            // around (their direction's height is -tc) keep what they hold.
            if (f == 3 || (f != 2 && 2f * (j + 0.5f) / Size - 1f > 0f)) continue;
            FillRow(_pixels, look, drift, f, j);
        }
    }

    void FillRow(byte[] pixels, in Look look, Vector2 drift, int f, int j)
    {
        float tc = 2f * (j + 0.5f) / Size - 1f;
        int k = (f * Size + j) * Size * 4;
        for (int i = 0; i < Size; i++, k += 4)
        {
            float sc = 2f * (i + 0.5f) / Size - 1f;
            Vector3 c = Sky(look, drift, Vector3.Normalize(Direction(f, sc, tc)));
            pixels[k] = ToByte(c.X); pixels[k + 1] = ToByte(c.Y); pixels[k + 2] = ToByte(c.Z); pixels[k + 3] = 255;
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
