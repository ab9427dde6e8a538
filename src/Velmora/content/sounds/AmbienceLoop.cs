using static Velmora.Content.Synth;

namespace Velmora.Content;

/// <summary>
/// The open-air bed under the music: 31 seconds of soft wind through grass and a few distant
/// birds. Its length is not a multiple of the music's, so the two never line up the same way
/// twice in a row. The end is cross-faded into the start, so the loop has no seam.
/// </summary>
internal static class AmbienceLoop
{
    private const float Length = 31f;
    private const float Overlap = 3f;

    public static float[] Render()
    {
        var rng = new SynthRandom(811);
        float total = Length + Overlap;
        var outp = Buffer(total);

        // Two wind layers that breathe at unrelated rates.
        var low = Pink(rng, total).Bandpass(x => 320f + 140f * MathF.Sin(2 * MathF.PI * x / 11.3f), 0.7f)
            .Shape(x => 0.55f + 0.45f * MathF.Sin(2 * MathF.PI * x / 7.7f + 1f));
        Mix(outp, low, 0f, 0.9f);
        var high = Pink(rng, total).Bandpass(x => 1900f + 700f * MathF.Sin(2 * MathF.PI * x / 5.3f), 1.4f)
            .Shape(x => MathF.Pow(0.5f + 0.5f * MathF.Sin(2 * MathF.PI * x / 9.1f), 2f));
        Mix(outp, high, 0f, 0.25f);

        // Far birds: short falling whistles in twos and threes, kept out of the cross-fade.
        float at = 2.2f;
        while (at < Length - 2f)
        {
            int calls = 2 + (int)(rng.Next() * 2f);
            float pitch = rng.Range(2600f, 3600f);
            for (int c = 0; c < calls; c++)
            {
                float len = rng.Range(0.09f, 0.16f);
                float from = pitch * rng.Range(1.05f, 1.2f), to = pitch * rng.Range(0.8f, 0.92f);
                var chirp = Sine(len, x => Lerp(from, to, x / len)).Shape(x => Swell(x, 0f, len * 0.3f, len)).Edges(0.002f, 0.01f);
                Mix(outp, chirp, at + c * rng.Range(0.14f, 0.22f), 0.05f * rng.Range(0.6f, 1f));
            }
            at += rng.Range(3.5f, 7f);
        }

        // The seam: the overlap past the end fades into the start.
        int frames = Frames(Length), overlap = Frames(Overlap);
        var loop = new float[frames];
        Array.Copy(outp, loop, frames);
        for (int i = 0; i < overlap; i++)
        {
            float t = (float)i / overlap;
            loop[i] = loop[i] * t + outp[frames + i] * (1f - t);
        }
        return loop.Master(0.5f);
    }
}
