using System.Numerics;

namespace Velmora.Platform;

/// <summary>How a positional sound fades between its minimum and maximum distance.</summary>
public enum AudioRolloffMode
{
    /// <summary>Gain min/distance: loud close by, a long quiet tail; held at its max-distance value beyond.</summary>
    Logarithmic,
    /// <summary>Gain falls in a straight line from 1 at the minimum distance to 0 at the maximum.</summary>
    Linear,
}

/// <summary>Left and right channel gains of one sound as the listener hears it.</summary>
public readonly record struct StereoGain(float Left, float Right)
{
    public static readonly StereoGain Silent = new(0f, 0f);
    public bool IsSilent => Left <= 0f && Right <= 0f;
}

/// <summary>
/// The gain model of positional sound, kept apart from the mixer so it can be checked as plain math.
/// A source's spatial blend cross-fades between a flat 2D sound (full gain, centred) and a 3D sound
/// attenuated by distance and panned along the listener's right axis.
/// </summary>
public static class AudioSpatial
{
    /// <summary>Distance attenuation, 1 at or inside <paramref name="minDistance"/>.</summary>
    public static float Rolloff(float distance, float minDistance, float maxDistance, AudioRolloffMode mode)
    {
        float min = MathF.Max(minDistance, 1e-3f);
        float max = MathF.Max(maxDistance, min);
        if (!(distance > min)) return 1f; // also catches NaN
        switch (mode)
        {
            case AudioRolloffMode.Linear:
                if (max <= min) return 0f;
                return Math.Clamp(1f - (distance - min) / (max - min), 0f, 1f);
            default:
                return min / MathF.Min(distance, max);
        }
    }

    /// <summary>Pan in -1 (hard left) … 1 (hard right) of a sound at <paramref name="offset"/> from the listener.</summary>
    public static float Pan(Vector3 offset, Vector3 listenerRight)
    {
        float length = offset.Length();
        if (length < 1e-4f) return 0f;
        return Math.Clamp(Vector3.Dot(offset / length, listenerRight), -1f, 1f);
    }

    /// <summary>
    /// Channel gains of a source. Balance panning: the near ear keeps full gain and the far ear
    /// fades, so a centred 3D sound is as loud as the same sound in 2D.
    /// </summary>
    public static StereoGain Compute(float volume, float spatialBlend, Vector3 sourcePosition, Vector3 listenerPosition,
        Vector3 listenerRight, float minDistance, float maxDistance, AudioRolloffMode mode)
    {
        float blend = Math.Clamp(spatialBlend, 0f, 1f);
        float v = MathF.Max(volume, 0f);
        if (blend <= 0f) return new StereoGain(v, v);
        var offset = sourcePosition - listenerPosition;
        float distanceGain = 1f + (Rolloff(offset.Length(), minDistance, maxDistance, mode) - 1f) * blend;
        float pan = Pan(offset, listenerRight) * blend;
        float left = 1f - MathF.Max(pan, 0f);
        float right = 1f + MathF.Min(pan, 0f);
        return new StereoGain(v * distanceGain * left, v * distanceGain * right);
    }
}
