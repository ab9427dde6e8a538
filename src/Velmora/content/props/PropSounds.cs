using Velmora.Platform;

namespace Velmora.Content.Props;

/// <summary>Sounds of the props that the shared bank has no match for.</summary>
public static class PropSounds
{
    static readonly Lazy<AudioClip> s_pop = new(() => new AudioClip("balloon-pop", BalloonPopSamples(), Synth.Rate));

    /// <summary>A balloon bursting: a hard crack of noise with a short rubbery low thump under it.</summary>
    public static AudioClip BalloonPop => s_pop.Value;

    internal static float[] BalloonPopSamples()
    {
        var rng = new SynthRandom(0xB411);
        var crack = Synth.White(rng, 0.25f)
            .Highpass(_ => 700f)
            .Shape(t => Synth.AttackDecay(t, 0.0008f, 0.018f));
        var thump = Synth.Sine(0.25f, t => 180f - 260f * t)
            .Shape(t => Synth.AttackDecay(t, 0.001f, 0.03f) * 0.5f);
        var tail = Synth.Pink(rng, 0.25f).Lowpass(_ => 2500f).Shape(t => Synth.AttackDecay(t, 0.002f, 0.06f) * 0.25f);
        var mix = new float[crack.Length];
        for (int i = 0; i < mix.Length; i++) mix[i] = Math.Clamp(crack[i] * 0.9f + thump[i] + tail[i], -1f, 1f);
        return mix;
    }
}
