using System.Numerics;
using Velmora.Platform;

namespace Velmora.Tests.Audio;

public class AudioGainTests
{
    [Theory]
    // distance, min, max, mode, expected gain
    [InlineData(0.0f, 1f, 500f, AudioRolloffMode.Logarithmic, 1f)]
    [InlineData(1.0f, 1f, 500f, AudioRolloffMode.Logarithmic, 1f)]
    [InlineData(2.0f, 1f, 500f, AudioRolloffMode.Logarithmic, 0.5f)]
    [InlineData(10f, 1f, 500f, AudioRolloffMode.Logarithmic, 0.1f)]
    [InlineData(6f, 3f, 500f, AudioRolloffMode.Logarithmic, 0.5f)]
    [InlineData(2000f, 1f, 500f, AudioRolloffMode.Logarithmic, 0.002f)] // held at its max-distance value
    [InlineData(0.5f, 1f, 11f, AudioRolloffMode.Linear, 1f)]
    [InlineData(6f, 1f, 11f, AudioRolloffMode.Linear, 0.5f)]
    [InlineData(11f, 1f, 11f, AudioRolloffMode.Linear, 0f)]
    [InlineData(50f, 1f, 11f, AudioRolloffMode.Linear, 0f)]
    [InlineData(5f, 4f, 2f, AudioRolloffMode.Logarithmic, 1f)] // max below min: flat
    [InlineData(float.NaN, 1f, 500f, AudioRolloffMode.Logarithmic, 1f)]
    public void Rolloff_between_min_and_max_distance(float distance, float min, float max, AudioRolloffMode mode, float expected)
        => Assert.Equal(expected, AudioSpatial.Rolloff(distance, min, max, mode), 4);

    public static TheoryData<float, float, Vector3, Vector3, float, float> Cases => new()
    {
        // volume, blend, source position, listener right, expected left, expected right (listener at the origin)
        { 0.8f, 0f, new Vector3(50, 0, 0), Vector3.UnitX, 0.8f, 0.8f },       // 2D: distance and side do not matter
        { 1f, 1f, new Vector3(0, 0, 4), Vector3.UnitX, 0.25f, 0.25f },       // ahead: centred, 1/4 at 4 units
        { 1f, 1f, new Vector3(2, 0, 0), Vector3.UnitX, 0f, 0.5f },           // hard right
        { 1f, 1f, new Vector3(-2, 0, 0), Vector3.UnitX, 0.5f, 0f },          // hard left
        { 1f, 1f, new Vector3(0, 0, 2), -Vector3.UnitZ, 0.5f, 0f },          // listener turned: ahead of it is now its left
        { 1f, 0.5f, new Vector3(2, 0, 0), Vector3.UnitX, 0.375f, 0.75f },    // half blend: half the attenuation, half the pan
        { 1f, 1f, Vector3.Zero, Vector3.UnitX, 1f, 1f },                     // at the listener: full, centred
        { 0f, 1f, new Vector3(0, 0, 1), Vector3.UnitX, 0f, 0f },
    };

    [Theory, MemberData(nameof(Cases))]
    public void Spatial_blend_crossfades_a_flat_sound_and_a_panned_attenuated_one(
        float volume, float blend, Vector3 source, Vector3 right, float left, float rightGain)
    {
        var g = AudioSpatial.Compute(volume, blend, source, Vector3.Zero, right, 1f, 500f, AudioRolloffMode.Logarithmic);
        Assert.Equal(left, g.Left, 4);
        Assert.Equal(rightGain, g.Right, 4);
    }
}
