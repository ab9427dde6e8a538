/*
 * Supplies stateless helpers for floats, vectors, quaternions and colours, so calls need no
 * particular order. Angles go in and come out in degrees and are converted to radians only inside.
 * A few small functions carry the rest: Clamp01 bounds the interpolations, and Repeat does the
 * wrapping for PingPong and DeltaAngle. Quat.Euler and Quat.ToEuler share one axis order, so a
 * change to either must be matched in the other.
 */
using System.Numerics;
using System.Runtime.CompilerServices;

namespace Velmora.Platform;

/// <summary>Float maths in the shape game code expects (degrees for angles).</summary>
public static class Mathf
{
    public const float PI = MathF.PI;
    public const float Deg2Rad = MathF.PI / 180f;
    public const float Rad2Deg = 180f / MathF.PI;
    /// <summary>
    /// Approximately uses its own literals, so changing this value does not alter that test.
    /// </summary>
    public const float Epsilon = 1e-6f;

    /// <summary>
    /// NaN fails both comparisons and comes back unchanged.
    /// </summary>
    public static float Clamp(float v, float min, float max) => v < min ? min : v > max ? max : v;
    public static int Clamp(int v, int min, int max) => v < min ? min : v > max ? max : v;
    public static float Clamp01(float v) => Clamp(v, 0f, 1f);
    public static float Lerp(float a, float b, float t) => a + (b - a) * Clamp01(t);
    public static float LerpUnclamped(float a, float b, float t) => a + (b - a) * t;
    /// <summary>
    /// Equal ends would divide by zero, so they give 0. A descending range works too: a = 10, b =
    /// 0, v = 2.5 gives 0.75.
    /// </summary>
    public static float InverseLerp(float a, float b, float v) => a == b ? 0f : Clamp01((v - a) / (b - a));
    /// <summary>
    /// Landing on the target once it is within reach prevents overshoot: from 0 to 1 in steps of
    /// 0.4 gives 0.4, 0.8, 1. A negative maxDelta moves away from the target.
    /// </summary>
    public static float MoveTowards(float current, float target, float maxDelta)
        => MathF.Abs(target - current) <= maxDelta ? target : current + MathF.Sign(target - current) * maxDelta;
    public static float SmoothStep(float from, float to, float t)
    {
        t = Clamp01(t);
        // The curve 3t² - 2t³ is flat at both ends, so motion eases in and out: t = 0.25 becomes
        // 0.15625.
        t = t * t * (3f - 2f * t);
        return from + (to - from) * t;
    }
    public static float PingPong(float t, float length)
    {
        if (length <= 0f) return 0f;
        // One full cycle is up and back, hence twice the length. With length 3, t = 4 stays 4 and
        // gives 3 - |4 - 3| = 2.
        float m = Repeat(t, length * 2f);
        return length - MathF.Abs(m - length);
    }
    /// <summary>
    /// Floor makes negative input wrap upwards: Repeat(-30, 360) is 330. Clamp catches rounding
    /// just outside the range, so the result can equal length. A length of zero yields NaN, which
    /// is why PingPong checks first.
    /// </summary>
    public static float Repeat(float t, float length) => Clamp(t - MathF.Floor(t / length) * length, 0f, length);
    /// <summary>Shortest signed difference between two angles in degrees, in (-180, 180].</summary>
    public static float DeltaAngle(float current, float target)
    {
        // From 350 to 10 the difference -340 wraps to 20; from 10 to 350 it is 340, which becomes
        // -20.
        float d = Repeat(target - current, 360f);
        return d > 180f ? d - 360f : d;
    }
    /// <summary>
    /// The tolerance grows with the larger magnitude but never drops below 1e-6: near 1000 it is
    /// about 0.001.
    /// </summary>
    public static bool Approximately(float a, float b) => MathF.Abs(a - b) < MathF.Max(1e-6f * MathF.Max(MathF.Abs(a), MathF.Abs(b)), 1e-6f);
}

/// <summary>Direction constants and helpers for <see cref="Vector3"/> in the engine's left-handed frame.</summary>
public static class Vec3
{
    public static readonly Vector3 Forward = new(0, 0, 1);
    public static readonly Vector3 Back = new(0, 0, -1);
    public static readonly Vector3 Up = new(0, 1, 0);
    public static readonly Vector3 Down = new(0, -1, 0);
    public static readonly Vector3 Right = new(1, 0, 0);
    public static readonly Vector3 Left = new(-1, 0, 0);

    public static Vector3 NormalizedOrZero(this Vector3 v)
    {
        float l = v.Length();
        // Dividing a zero vector by its length would give NaN, so very short vectors return zero.
        return l > 1e-9f ? v / l : Vector3.Zero;
    }

    public static Vector3 MoveTowards(Vector3 current, Vector3 target, float maxDelta)
    {
        Vector3 d = target - current;
        float l = d.Length();
        // The second test matters when maxDelta is negative: with both points equal, the first
        // test fails and the division would be 0 / 0.
        return l <= maxDelta || l < 1e-9f ? target : current + d / l * maxDelta;
    }

    public static Vector3 Scale(Vector3 a, Vector3 b) => a * b;
}

/// <summary>Quaternion helpers with Euler angles in degrees, applied Z, then X, then Y.</summary>
public static class Quat
{
    public static readonly Quaternion Identity = Quaternion.Identity;

    /// <summary>
    /// Quaternions store sines and cosines of half the angle, hence the 0.5. Euler(0, 90, 0) gives
    /// about (0, 0.707, 0, 0.707).
    /// </summary>
    public static Quaternion Euler(float x, float y, float z)
    {
        // Y * X * Z expanded, with one sine/cosine pair per axis.
        var (sx, cx) = MathF.SinCos(x * (Mathf.Deg2Rad * 0.5f));
        var (sy, cy) = MathF.SinCos(y * (Mathf.Deg2Rad * 0.5f));
        var (sz, cz) = MathF.SinCos(z * (Mathf.Deg2Rad * 0.5f));
        return new Quaternion(
            sx * cy * cz + cx * sy * sz,
            cx * sy * cz - sx * cy * sz,
            cx * cy * sz - sx * sy * cz,
            cx * cy * cz + sx * sy * sz);
    }

    public static Quaternion Euler(Vector3 e) => Euler(e.X, e.Y, e.Z);

    /// <summary>
    /// The axis may have any length except zero, which normalises to NaN.
    /// </summary>
    public static Quaternion AngleAxis(float degrees, Vector3 axis)
        => Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), degrees * Mathf.Deg2Rad);

    /// <summary>Euler angles in [0, 360) that <see cref="Euler(float, float, float)"/> turns back into <paramref name="q"/>.</summary>
    public static Vector3 ToEuler(Quaternion q)
    {
        q = Quaternion.Normalize(q);
        float x = q.X, y = q.Y, z = q.Z, w = q.W;
        float r12 = 2f * (y * z - w * x);
        float ex, ey, ez;
        // r12 is minus the sine of the X angle. Near ±90 degrees Y and Z turn about the same line
        // and cannot be told apart, so the other branch sets Z to 0 and gives Y the whole turn.
        // The test also keeps Asin within its domain when rounding pushes r12 past 1.
        if (MathF.Abs(r12) < 0.999999f)
        {
            ex = MathF.Asin(-r12);
            ey = MathF.Atan2(2f * (x * z + w * y), 1f - 2f * (x * x + y * y));
            ez = MathF.Atan2(2f * (x * y + w * z), 1f - 2f * (x * x + z * z));
        }
        else
        {
            ex = r12 < 0 ? MathF.PI / 2f : -MathF.PI / 2f;
            ey = MathF.Atan2(-2f * (x * z - w * y), 1f - 2f * (y * y + z * z));
            ez = 0f;
        }
        return new Vector3(Wrap(ex * Mathf.Rad2Deg), Wrap(ey * Mathf.Rad2Deg), Wrap(ez * Mathf.Rad2Deg));
    }

    static float Wrap(float deg)
    {
        deg %= 360f;
        if (deg < 0f) deg += 360f;
        // A tiny negative angle plus 360 can round to exactly 360, so values this close become 0
        // and the result stays below 360.
        return deg >= 359.9999f ? 0f : deg;
    }

    /// <summary>A rotation whose forward (+Z) is <paramref name="forward"/> and whose up is as close to <paramref name="up"/> as possible.</summary>
    public static Quaternion LookRotation(Vector3 forward, Vector3 up)
    {
        if (forward.LengthSquared() < 1e-12f) return Quaternion.Identity;
        Vector3 f = Vector3.Normalize(forward);
        // Up cross forward gives right in this frame: (0, 1, 0) × (0, 0, 1) = (1, 0, 0).
        Vector3 r = Vector3.Cross(up, f);
        // A zero up, or one parallel to forward, leaves nothing to normalise. The f.X test picks
        // an axis well away from forward: (0, 1, 0) takes UnitX, making right (0, 0, 1).
        if (r.LengthSquared() < 1e-12f)
        {
            // Looking straight along up: pick any right axis that is perpendicular.
            r = Vector3.Cross(MathF.Abs(f.X) < 0.9f ? Vector3.UnitX : Vector3.UnitZ, f);
            r = Vector3.Cross(f, Vector3.Cross(r, f));
        }
        r = Vector3.Normalize(r);
        Vector3 u = Vector3.Cross(f, r);
        // The axes go in as rows because System.Numerics multiplies row vectors, so UnitX maps to
        // r, UnitY to u and UnitZ to f.
        var m = new Matrix4x4(
            r.X, r.Y, r.Z, 0,
            u.X, u.Y, u.Z, 0,
            f.X, f.Y, f.Z, 0,
            0, 0, 0, 1);
        return Quaternion.Normalize(Quaternion.CreateFromRotationMatrix(m));
    }

    public static Quaternion LookRotation(Vector3 forward) => LookRotation(forward, Vec3.Up);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Vector3 Rotate(this Quaternion q, Vector3 v) => Vector3.Transform(v, q);

    public static float Angle(Quaternion a, Quaternion b)
    {
        // A quaternion and its negative are the same rotation, so the sign is dropped and the
        // angle stays within 0 to 180. Min stops rounding above 1 from making Acos return NaN.
        float d = MathF.Min(MathF.Abs(Quaternion.Dot(Quaternion.Normalize(a), Quaternion.Normalize(b))), 1f);
        return 2f * MathF.Acos(d) * Mathf.Rad2Deg;
    }

    public static Quaternion RotateTowards(Quaternion from, Quaternion to, float maxDegrees)
    {
        float angle = Angle(from, to);
        // Avoids dividing by a zero angle below. Otherwise the step is a fraction of the arc,
        // capped at 1: 30 degrees of a 90 degree gap is one third.
        if (angle < 1e-4f) return to;
        return Quaternion.Slerp(from, to, MathF.Min(1f, maxDegrees / angle));
    }
}

/// <summary>A linear RGBA colour with float channels, 0 to 1.</summary>
public readonly record struct Color(float r, float g, float b, float a = 1f)
{
    public static readonly Color White = new(1, 1, 1);
    public static readonly Color Black = new(0, 0, 0);
    public static readonly Color Clear = new(0, 0, 0, 0);
    public static readonly Color Red = new(1, 0, 0);
    public static readonly Color Green = new(0, 1, 0);
    public static readonly Color Blue = new(0, 0, 1);
    public static readonly Color Yellow = new(1, 0.92f, 0.016f);
    public static readonly Color Gray = new(0.5f, 0.5f, 0.5f);

    public Color WithAlpha(float alpha) => this with { a = alpha };
    public static Color Lerp(Color x, Color y, float t)
    {
        t = Mathf.Clamp01(t);
        return new Color(x.r + (y.r - x.r) * t, x.g + (y.g - x.g) * t, x.b + (y.b - x.b) * t, x.a + (y.a - x.a) * t);
    }
    /// <summary>
    /// Scales alpha along with the colour and does not clamp, so channels can go above 1.
    /// </summary>
    public static Color operator *(Color c, float f) => new(c.r * f, c.g * f, c.b * f, c.a * f);
    public static Color operator *(Color x, Color y) => new(x.r * y.r, x.g * y.g, x.b * y.b, x.a * y.a);
    public static Color FromBytes(byte r, byte g, byte b, byte a = 255) => new(r / 255f, g / 255f, b / 255f, a / 255f);
    public Vector4 ToVector4() => new(r, g, b, a);
}

public enum Space { World, Self }
