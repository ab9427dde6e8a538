using System.Runtime.CompilerServices;
using static Velmora.Content.Synth;

namespace Velmora.Content;

/// <summary>
/// The menu and level music: 24 seconds of calm ambient in D (8 bars at 80 beats a minute),
/// a warm pad over four chords, a soft sub bass, a glassy electric-piano arpeggio and a light shaker.
/// It loops without a seam: note tails that run past the end are folded back onto the start, and
/// the reverb is run over two passes of the loop, keeping the second, so its tail is in steady state.
/// </summary>
internal static class MusicLoop
{
    private const float Beat = 0.75f;
    private const float Bar = Beat * 4;
    private const float Length = Bar * 8;
    private const float Tail = 4f;

    // Two bars each: Dmaj9, Bm9, Gmaj9, A6sus2.
    private static readonly float[][] Chords =
    [
        [50, 57, 62, 64, 66, 69],
        [47, 54, 57, 61, 62],
        [43, 50, 54, 57, 59],
        [45, 52, 57, 59, 64],
    ];

    private static readonly float[] Roots = [38, 35, 31, 33];

    /// <summary>The loop as interleaved stereo.</summary>
    public static float[] Render()
    {
        var rng = new SynthRandom(701);
        int frames = Frames(Length);
        var left = new float[Frames(Length + Tail)];
        var right = new float[left.Length];

        // The pad notes are the slow part; each renders on its own with its own seed, so the
        // result does not depend on which finishes first. A few at a time, placed in order before
        // the next few are made: 1.5 MB a note, all 22 at once held 33 MB (the loop is made on a
        // first start, while the menu shows).
        var notes = Chords.SelectMany((chord, c) => chord.Select((note, n) => (Chord: c, Index: n, Note: note))).ToArray();
        const int AtOnce = 6;
        var rendered = new float[AtOnce][];
        for (int first = 0; first < notes.Length; first += AtOnce)
        {
            int count = Math.Min(AtOnce, notes.Length - first);
            Parallel.For(0, count, k => rendered[k] = PadNote(Midi(notes[first + k].Note), Bar * 2, new SynthRandom(710u + (uint)(first + k))));
            for (int k = 0; k < count; k++)
            {
                var note = notes[first + k];
                Place(left, right, rendered[k], note.Chord * Bar * 2, 0.07f, note.Index % 2 == 0 ? -0.5f : 0.5f);
                rendered[k] = null!;
            }
        }
        LetGoOfScratch();
        for (int c = 0; c < Chords.Length; c++)
            Place(left, right, BassNote(Midi(Roots[c]), Bar * 2), c * Bar * 2, 0.32f, 0f);

        // The arpeggio climbs and falls through the chord in the fifth octave, with a few rests.
        int[] pattern = [0, 2, 1, 3, 2, 4, 3, 1];
        for (int step = 0; step < 64; step++)
        {
            int c = step / 16;
            var chord = Chords[c];
            if (step % 8 != 0 && rng.Next() < 0.22f) continue;
            float note = chord[pattern[step % 8] % chord.Length];
            while (note < 72) note += 12;
            float velocity = (step % 2 == 0 ? 1f : 0.7f) * rng.Range(0.8f, 1f);
            float at = step * Beat / 2 + rng.Range(0f, 0.008f);
            float pan = 0.6f * MathF.Sin(2 * MathF.PI * at / Length * 2);
            Place(left, right, Piano(Midi(note)), at, 0.11f * velocity, pan);
        }

        LetGoOfScratch();
        for (int step = 0; step < 128; step++)
        {
            float accent = step % 4 == 2 ? 1f : step % 2 == 1 ? 0.45f : 0.6f;
            var shake = White(rng, 0.08f).Highpass(6500f).Shape(x => AttackDecay(x, 0.004f, 0.018f));
            Place(left, right, shake, step * Beat / 4, 0.028f * accent, 0.3f);
        }

        var wind = Pink(rng, Length).Bandpass(x => 500f + 250f * MathF.Sin(2 * MathF.PI * x / Length), 0.8f)
            .Shape(x => 0.6f + 0.4f * MathF.Sin(2 * MathF.PI * x / Length * 3));
        Place(left, right, wind, 0f, 0.05f, -0.2f);

        Fold(left, frames);
        Fold(right, frames);

        LetGoOfScratch();
        var mono = new float[frames];
        for (int i = 0; i < frames; i++) mono[i] = (left[i] + right[i]) * 0.5f;
        var (wetL, wetR) = Reverb(mono, 1.3f, 0.86f, 0.35f, parallel: true, passes: 2);
        mono = null!;

        var stereo = new float[frames * 2];
        float peak = 0;
        for (int i = 0; i < frames; i++)
        {
            stereo[2 * i] = left[i] + wetL[i] * 0.45f;
            stereo[2 * i + 1] = right[i] + wetR[i] * 0.45f;
            peak = MathF.Max(peak, MathF.Max(MathF.Abs(stereo[2 * i]), MathF.Abs(stereo[2 * i + 1])));
        }
        if (peak > 0) stereo.Gain(0.6f / peak);
        return stereo;
    }

    /// <summary>Three detuned saws, low-passed with a slow breathing filter; long attack and release.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static float[] PadNote(float frequency, float hold, SynthRandom rng)
    {
        float length = hold + 2.5f;
        var note = Supersaw(length, frequency, 0.004f, 3, rng);
        float wobble = rng.Range(0.08f, 0.15f);
        note.Lowpass(x => 700f + 450f * (0.5f + 0.5f * MathF.Sin(2 * MathF.PI * wobble * x)), 0.9f);
        return note.Shape(x => x < 1.6f ? Swell(x, 0f, 1.6f, 99f) : x < hold ? 1f : Decay(x - hold, 0.7f));
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static float[] BassNote(float frequency, float hold)
    {
        float length = hold + 1f;
        var note = Sine(length, _ => frequency);
        Mix(note, Sine(length, _ => frequency * 2f), 0, 0.25f);
        return note.Shape(x => x < 0.08f ? x / 0.08f : x < hold - 0.3f ? Decay(x - 0.08f, 4f) : Decay(hold - 0.38f, 4f) * Decay(x - hold + 0.3f, 0.15f));
    }

    /// <summary>Electric-piano tone: FM at ratio 1 with a decaying index, plus a faint high tine.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static float[] Piano(float frequency)
    {
        var tone = Fm(2.2f, frequency, 1f, x => 1.6f * Decay(x, 0.3f) + 0.15f);
        var tine = Fm(0.3f, frequency, 14f, x => 0.8f * Decay(x, 0.02f));
        Mix(tone, tine, 0, 0.12f);
        return tone.Shape(x => AttackDecay(x, 0.003f, 0.8f)).Edges(0.001f, 0.3f);
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void Place(float[] left, float[] right, float[] source, float at, float gain, float pan)
    {
        int start = (int)(at * Rate);
        float gl = gain * (1f - MathF.Max(pan, 0f));
        float gr = gain * (1f + MathF.Min(pan, 0f));
        int n = Math.Min(source.Length, left.Length - start);
        for (int i = 0; i < n; i++)
        {
            left[start + i] += source[i] * gl;
            right[start + i] += source[i] * gr;
        }
    }

    /// <summary>Adds everything past the loop's end onto its start, as it will sound on the second time round.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void Fold(float[] channel, int frames)
    {
        for (int i = frames; i < channel.Length; i++) channel[i - frames] += channel[i];
    }
}
