using System.Runtime.CompilerServices;
namespace Velmora.Content;

/// <summary>
/// Deterministic noise for the sound recipes: each recipe seeds its own generator, so a sound is
/// the same on every run and every machine (xorshift, no dependence on the runtime's Random).
/// </summary>
internal sealed class SynthRandom
{
    private uint _state;

    public SynthRandom(uint seed) => _state = seed == 0 ? 0x9E3779B9u : seed;

    public uint NextUInt()
    {
        _state ^= _state << 13;
        _state ^= _state >> 17;
        _state ^= _state << 5;
        return _state;
    }

    /// <summary>Uniform in [0, 1).</summary>
    public float Next() => (NextUInt() >> 8) * (1f / 16777216f);

    /// <summary>Uniform in [-1, 1).</summary>
    public float Bipolar() => Next() * 2f - 1f;

    public float Range(float min, float max) => min + (max - min) * Next();
}

/// <summary>A second-order filter section (RBJ cookbook forms), re-tunable per sample for sweeps.</summary>
internal struct Biquad
{
    private float _b0, _b1, _b2, _a1, _a2;
    private float _x1, _x2, _y1, _y2;

    public void Lowpass(float frequency, float q) => Set(frequency, q, 0);
    public void Highpass(float frequency, float q) => Set(frequency, q, 1);
    /// <summary>Band-pass with 0 dB peak gain.</summary>
    public void Bandpass(float frequency, float q) => Set(frequency, q, 2);

    private void Set(float frequency, float q, int kind)
    {
        float f = Math.Clamp(frequency, 10f, Synth.Rate * 0.45f);
        float w = 2f * MathF.PI * f / Synth.Rate;
        float cos = MathF.Cos(w), alpha = MathF.Sin(w) / (2f * MathF.Max(q, 0.05f));
        float a0 = 1f + alpha;
        switch (kind)
        {
            case 0: _b0 = (1f - cos) / 2f; _b1 = 1f - cos; _b2 = _b0; break;
            case 1: _b0 = (1f + cos) / 2f; _b1 = -(1f + cos); _b2 = _b0; break;
            default: _b0 = alpha; _b1 = 0f; _b2 = -alpha; break;
        }
        _b0 /= a0; _b1 /= a0; _b2 /= a0;
        _a1 = -2f * cos / a0;
        _a2 = (1f - alpha) / a0;
    }

    public float Process(float x)
    {
        float y = _b0 * x + _b1 * _x1 + _b2 * _x2 - _a1 * _y1 - _a2 * _y2;
        _x2 = _x1; _x1 = x;
        _y2 = _y1; _y1 = y;
        return y;
    }
}

/// <summary>
/// The building blocks of the procedural sounds: noise, oscillators with pitch contours,
/// envelopes, swept filters, struck modal bodies, formant voices and a small reverb.
/// Everything works on plain float buffers at one rate; recipes layer them.
/// </summary>
internal static class Synth
{
    public const int Rate = 44100;

    public static float[] Buffer(float seconds) => new float[Frames(seconds)];

    public static int Frames(float seconds) => Math.Max(1, (int)MathF.Round(seconds * Rate));

    public static float Time(int i) => (float)i / Rate;

    // ---- sources ------------------------------------------------------------------------------

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static float[] White(SynthRandom rng, float seconds)
    {
        var b = Buffer(seconds);
        for (int i = 0; i < b.Length; i++) b[i] = rng.Bipolar();
        return b;
    }

    /// <summary>Pink noise (Kellet's filter): the even, natural hiss behind wind and whooshes.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static float[] Pink(SynthRandom rng, float seconds)
    {
        var b = Buffer(seconds);
        float p0 = 0, p1 = 0, p2 = 0, p3 = 0, p4 = 0, p5 = 0, p6 = 0;
        for (int i = 0; i < b.Length; i++)
        {
            float w = rng.Bipolar();
            p0 = 0.99886f * p0 + w * 0.0555179f;
            p1 = 0.99332f * p1 + w * 0.0750759f;
            p2 = 0.96900f * p2 + w * 0.1538520f;
            p3 = 0.86650f * p3 + w * 0.3104856f;
            p4 = 0.55000f * p4 + w * 0.5329522f;
            p5 = -0.7616f * p5 - w * 0.0168980f;
            b[i] = (p0 + p1 + p2 + p3 + p4 + p5 + p6 + w * 0.5362f) * 0.11f;
            p6 = w * 0.115926f;
        }
        return b;
    }

    /// <summary>Brown noise: rumble and the body of dull thuds.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static float[] Brown(SynthRandom rng, float seconds)
    {
        var b = Buffer(seconds);
        float y = 0;
        for (int i = 0; i < b.Length; i++)
        {
            y = (y + 0.02f * rng.Bipolar()) * 0.998f;
            b[i] = y * 3.5f;
        }
        return b;
    }

    /// <summary>A sine whose frequency follows a contour over time (phase accumulated, so sweeps are smooth).</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static float[] Sine(float seconds, Func<float, float> frequency, float phase = 0f)
    {
        var b = Buffer(seconds);
        double p = phase;
        for (int i = 0; i < b.Length; i++)
        {
            b[i] = (float)Math.Sin(p);
            p += 2 * Math.PI * frequency(Time(i)) / Rate;
        }
        return b;
    }

    /// <summary>A band-limited sawtooth (polyBLEP) following a frequency contour.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static float[] Saw(float seconds, Func<float, float> frequency, float phase = 0f)
    {
        var b = Buffer(seconds);
        double p = phase;
        for (int i = 0; i < b.Length; i++)
        {
            double dt = Math.Clamp(frequency(Time(i)) / Rate, 1e-6, 0.45);
            b[i] = (float)(2 * p - 1 - PolyBlep(p, dt));
            p += dt;
            if (p >= 1) p -= 1;
        }
        return b;
    }

    /// <summary>Several band-limited saws spread in pitch and summed in one pass: the body of a pad.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static float[] Supersaw(float seconds, float frequency, float spread, int count, SynthRandom rng)
    {
        var b = Buffer(seconds);
        Span<float> phase = stackalloc float[count];
        Span<float> step = stackalloc float[count];
        for (int k = 0; k < count; k++)
        {
            phase[k] = rng.Next();
            float detune = count == 1 ? 1f : 1f + spread * (2f * k / (count - 1) - 1f);
            step[k] = Math.Clamp(frequency * detune / Rate, 1e-6f, 0.45f);
        }
        for (int i = 0; i < b.Length; i++)
        {
            float sum = 0;
            for (int k = 0; k < count; k++)
            {
                float p = phase[k], dt = step[k];
                float blep = 0;
                if (p < dt) { float x = p / dt; blep = x + x - x * x - 1; }
                else if (p > 1 - dt) { float x = (p - 1) / dt; blep = x * x + x + x + 1; }
                sum += 2 * p - 1 - blep;
                p += dt;
                phase[k] = p >= 1 ? p - 1 : p;
            }
            b[i] = sum;
        }
        return b;
    }

    private static double PolyBlep(double t, double dt)
    {
        if (t < dt) { t /= dt; return t + t - t * t - 1; }
        if (t > 1 - dt) { t = (t - 1) / dt; return t * t + t + t + 1; }
        return 0;
    }

    /// <summary>Two-operator FM: bells, plucks and electric-piano tones. The index envelope shapes the brightness.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static float[] Fm(float seconds, float carrier, float ratio, Func<float, float> index)
    {
        var b = Buffer(seconds);
        const float tau = 2 * MathF.PI;
        float pc = 0, pm = 0;
        float dc = tau * carrier / Rate, dm = dc * ratio;
        float currentIndex = index(0);
        for (int i = 0; i < b.Length; i++)
        {
            if ((i & 15) == 0) currentIndex = index(Time(i));
            b[i] = MathF.Sin(pc + currentIndex * MathF.Sin(pm));
            pc += dc;
            pm += dm;
            if (pc > tau) pc -= tau;
            if (pm > tau) pm -= tau;
        }
        return b;
    }

    /// <summary>A band-limited sawtooth at a steady frequency (the common case, without a per-sample contour).</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static float[] Saw(float seconds, float frequency, float phase = 0f)
    {
        var b = Buffer(seconds);
        double p = phase;
        double dt = Math.Clamp(frequency / Rate, 1e-6, 0.45);
        for (int i = 0; i < b.Length; i++)
        {
            b[i] = (float)(2 * p - 1 - PolyBlep(p, dt));
            p += dt;
            if (p >= 1) p -= 1;
        }
        return b;
    }

    // ---- envelopes ----------------------------------------------------------------------------

    /// <summary>Exponential decay with time constant <paramref name="tau"/>.</summary>
    public static float Decay(float t, float tau) => t < 0 ? 0 : MathF.Exp(-t / tau);

    /// <summary>Attack (smooth rise) then exponential decay.</summary>
    public static float AttackDecay(float t, float attack, float tau)
    {
        if (t < 0) return 0;
        if (t < attack) { float x = t / attack; return x * x * (3 - 2 * x); }
        return MathF.Exp(-(t - attack) / tau);
    }

    /// <summary>A smooth 0→1→0 bump from <paramref name="start"/> to <paramref name="end"/> peaking at <paramref name="peak"/>.</summary>
    public static float Swell(float t, float start, float peak, float end)
    {
        if (t <= start || t >= end) return 0;
        float x = t < peak ? (t - start) / (peak - start) : (end - t) / (end - peak);
        return x * x * (3 - 2 * x);
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static float[] Shape(this float[] b, Func<float, float> envelope)
    {
        for (int i = 0; i < b.Length; i++) b[i] *= envelope(Time(i));
        return b;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static float[] Gain(this float[] b, float gain)
    {
        for (int i = 0; i < b.Length; i++) b[i] *= gain;
        return b;
    }

    // ---- filters ------------------------------------------------------------------------------

    public static float[] Lowpass(this float[] b, Func<float, float> cutoff, float q = 0.707f) => Filter(b, cutoff, q, 0);
    public static float[] Highpass(this float[] b, Func<float, float> cutoff, float q = 0.707f) => Filter(b, cutoff, q, 1);
    public static float[] Bandpass(this float[] b, Func<float, float> centre, float q) => Filter(b, centre, q, 2);
    public static float[] Lowpass(this float[] b, float cutoff, float q = 0.707f) => Filter(b, _ => cutoff, q, 0);
    public static float[] Highpass(this float[] b, float cutoff, float q = 0.707f) => Filter(b, _ => cutoff, q, 1);
    public static float[] Bandpass(this float[] b, float centre, float q) => Filter(b, _ => centre, q, 2);

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static float[] Filter(float[] b, Func<float, float> frequency, float q, int kind)
    {
        var f = new Biquad();
        for (int i = 0; i < b.Length; i++)
        {
            if ((i & 15) == 0)
            {
                float hz = frequency(Time(i));
                switch (kind)
                {
                    case 0: f.Lowpass(hz, q); break;
                    case 1: f.Highpass(hz, q); break;
                    default: f.Bandpass(hz, q); break;
                }
            }
            b[i] = f.Process(b[i]);
        }
        return b;
    }

    /// <summary>Several band-passes in parallel over one input, summed with gains: a resonant body or a vocal tract.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static float[] Resonate(this float[] input, ReadOnlySpan<float> frequencies, ReadOnlySpan<float> qs, ReadOnlySpan<float> gains)
    {
        var output = new float[input.Length];
        for (int k = 0; k < frequencies.Length; k++)
        {
            var f = new Biquad();
            f.Bandpass(frequencies[k], qs[k]);
            float g = gains[k];
            for (int i = 0; i < input.Length; i++) output[i] += f.Process(input[i]) * g;
        }
        return output;
    }

    // ---- bodies -------------------------------------------------------------------------------

    /// <summary>
    /// Adds a struck modal body at <paramref name="at"/> seconds: damped sines, one per mode, each
    /// with its own decay. Wood decays fast and low, glass and metal ring high and long.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static void Strike(float[] into, float at, float amplitude, ReadOnlySpan<float> frequencies,
        ReadOnlySpan<float> decays, ReadOnlySpan<float> gains, SynthRandom? rng = null)
    {
        int start = (int)(at * Rate);
        for (int k = 0; k < frequencies.Length; k++)
        {
            double w = 2 * Math.PI * frequencies[k] / Rate;
            float decayPerSample = MathF.Exp(-1f / (decays[k] * Rate));
            int full = (int)(decays[k] * Rate * 10);
            int length = Math.Min(into.Length - start, full);
            double phase = rng is null ? 0 : rng.Next() * 2 * Math.PI;
            // A strike is not a perfect step: the first couple of milliseconds rise, or it clicks.
            int rise = Math.Max(1, Rate / 1500);
            float env = amplitude * gains[k];
            for (int i = 0; i < length; i++)
            {
                float r = (i < rise ? (float)i / rise : 1f) * TailFade(i, full);
                into[start + i] += (float)Math.Sin(phase + w * i) * env * r;
                env *= decayPerSample;
            }
        }
    }

    /// <summary>A short noise burst (a click, a crack, a grain of grit) added at <paramref name="at"/>.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static void Burst(float[] into, SynthRandom rng, float at, float amplitude, float tau, float lowCut, float highCut)
    {
        int start = (int)(at * Rate);
        int full = (int)(tau * Rate * 8) + 1;
        int length = Math.Min(into.Length - start, full);
        if (length <= 0) return;
        var hp = new Biquad();
        hp.Highpass(lowCut, 0.707f);
        var lp = new Biquad();
        lp.Lowpass(highCut, 0.707f);
        for (int i = 0; i < length; i++)
        {
            float e = MathF.Exp(-(float)i / (tau * Rate));
            into[start + i] += lp.Process(hp.Process(rng.Bipolar())) * e * amplitude * TailFade(i, full);
        }
    }

    /// <summary>1 for the first four fifths of a layer, then a linear fade: a decay cut off mid-air clicks.</summary>
    private static float TailFade(int i, int length)
    {
        int fadeFrom = length * 4 / 5;
        return i < fadeFrom ? 1f : (float)(length - i) / (length - fadeFrom);
    }

    /// <summary>
    /// A voiced sound: a glottal pulse train with jitter and breath, through formant resonators that
    /// glide from one vowel to the next. Enough to read as a cry or a grunt in a game mix.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static float[] Voice(SynthRandom rng, float seconds, Func<float, float> pitch, Func<float, float> amplitude,
        Func<float, Vowel> vowel, float breath, float roughness)
    {
        var b = Buffer(seconds);
        double phase = 0;
        float jitter = 0, cycleGain = 1f;
        bool odd = false;
        var f1 = new Biquad(); var f2 = new Biquad(); var f3 = new Biquad(); var f4 = new Biquad();
        var noiseFilter = new Biquad();
        noiseFilter.Lowpass(3500f, 0.707f);
        var v = vowel(0);
        for (int i = 0; i < b.Length; i++)
        {
            float t = Time(i);
            if ((i & 31) == 0)
            {
                v = vowel(t);
                f1.Bandpass(v.F1, 5f); f2.Bandpass(v.F2, 7f); f3.Bandpass(v.F3, 9f); f4.Bandpass(3400f, 7f);
            }
            double f0 = pitch(t) * (1 + 0.03 * jitter * roughness);
            phase += f0 / Rate;
            if (phase >= 1)
            {
                phase -= 1;
                // Per-cycle jitter and shimmer, and alternate cycles weaker (a growl): what makes a
                // strained voice sound strained rather than sung.
                jitter = jitter * 0.5f + rng.Bipolar() * 0.5f;
                odd = !odd;
                cycleGain = (1f + 0.12f * roughness * rng.Bipolar()) * (odd ? 1f - 0.25f * MathF.Min(roughness, 1.5f) : 1f);
            }
            // A glottal pulse: slow opening, sharp closure; the closure carries the upper harmonics.
            float pulse = (float)(phase < 0.7 ? 0.5 - 0.5 * Math.Cos(Math.PI * phase / 0.7) : Math.Cos(0.5 * Math.PI * (phase - 0.7) / 0.3));
            float source = (pulse - 0.45f) * cycleGain + noiseFilter.Process(rng.Bipolar()) * breath;
            float s = f1.Process(source) + f2.Process(source) * v.G2 + f3.Process(source) * v.G3 + f4.Process(source) * 0.06f;
            b[i] = s * amplitude(t);
        }
        return b.Lowpass(6000f);
    }

    // ---- layering -----------------------------------------------------------------------------

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static void Mix(float[] into, float[] source, float at = 0f, float gain = 1f)
    {
        int start = (int)(at * Rate);
        int n = Math.Min(source.Length, into.Length - start);
        for (int i = 0; i < n; i++) into[start + i] += source[i] * gain;
    }

    /// <summary>Short fades at both ends so no sound starts or stops with a click.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static float[] Edges(this float[] b, float fadeIn = 0.001f, float fadeOut = 0.01f)
    {
        int a = Math.Min(b.Length, (int)(fadeIn * Rate));
        for (int i = 0; i < a; i++) b[i] *= (float)i / a;
        int z = Math.Min(b.Length, (int)(fadeOut * Rate));
        for (int i = 0; i < z; i++) b[b.Length - 1 - i] *= (float)i / z;
        return b;
    }

    /// <summary>Removes any DC offset (a one-pole high-pass at 20 Hz) and scales the peak to <paramref name="peak"/>.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static float[] Master(this float[] b, float peak)
    {
        float x1 = 0, y1 = 0;
        const float r = 0.9972f;
        for (int i = 0; i < b.Length; i++)
        {
            float x = b[i];
            float y = x - x1 + r * y1;
            x1 = x; y1 = y;
            b[i] = y;
        }
        float max = 0;
        foreach (float s in b) max = MathF.Max(max, MathF.Abs(s));
        if (max > 0) b.Gain(peak / max);
        return b;
    }

    /// <summary>
    /// Lets the collector have a long sound's scratch while the sound is still being made: its arrays
    /// are on the large-object heap, which only a full collection sweeps, and the music allocates
    /// about 90 MB for its 8, so the heap grew by most of that before the first sweep came on its own. A
    /// background collection: other threads are held only at its brief start and end.
    /// </summary>
    public static void LetGoOfScratch() => GC.Collect(2, GCCollectionMode.Forced, blocking: false, compacting: false);

    /// <summary>
    /// A small Schroeder reverb (parallel combs into series all-passes). <paramref name="size"/> scales
    /// the delay lengths; the two channels use different lengths so a mono source gains width. With
    /// <paramref name="passes"/> above one the input is a loop, run through that many times and only
    /// the last time kept: its tail is then in steady state, as the loop sounds on its second time round.
    /// </summary>
    public static (float[] Left, float[] Right) Reverb(float[] input, float size, float feedback, float damping, bool parallel = false, int passes = 1)
    {
        if (!parallel) return (ReverbChannel(input, passes, size, feedback, damping, 0), ReverbChannel(input, passes, size, feedback, damping, 23));
        float[]? left = null, right = null;
        Parallel.Invoke(() => left = ReverbChannel(input, passes, size, feedback, damping, 0), () => right = ReverbChannel(input, passes, size, feedback, damping, 23));
        return (left!, right!);
    }

    private static readonly int[] CombLengths = { 1116, 1188, 1277, 1356, 1422, 1491, 1557, 1617 };
    private static readonly int[] AllpassLengths = { 556, 441, 341, 225 };

    // A sample at a time through every comb, then every all-pass, in their order: the same sums as
    // one whole pass of the input per delay line, without an array for the passes not kept.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static float[] ReverbChannel(float[] input, int passes, float size, float feedback, float damping, int spread)
    {
        var output = new float[input.Length];
        var combs = new float[CombLengths.Length][];
        var combPos = new int[combs.Length];
        var combStore = new float[combs.Length];
        for (int c = 0; c < combs.Length; c++) combs[c] = new float[Math.Max(1, (int)((CombLengths[c] + spread) * size))];
        var allpasses = new float[AllpassLengths.Length][];
        var allpassPos = new int[allpasses.Length];
        for (int a = 0; a < allpasses.Length; a++) allpasses[a] = new float[Math.Max(1, (int)((AllpassLengths[a] + spread) * size))];
        for (int pass = 0; pass < passes; pass++)
        {
            bool kept = pass == passes - 1;
            for (int i = 0; i < input.Length; i++)
            {
                float x = input[i], sum = 0;
                for (int c = 0; c < combs.Length; c++)
                {
                    var line = combs[c];
                    int pos = combPos[c];
                    float y = line[pos];
                    float store = y * (1 - damping) + combStore[c] * damping;
                    combStore[c] = store;
                    line[pos] = x + store * feedback;
                    combPos[c] = ++pos == line.Length ? 0 : pos;
                    sum += y;
                }
                for (int a = 0; a < allpasses.Length; a++)
                {
                    var line = allpasses[a];
                    int pos = allpassPos[a];
                    float buffered = line[pos];
                    line[pos] = sum + buffered * 0.5f;
                    sum = buffered - sum;
                    allpassPos[a] = ++pos == line.Length ? 0 : pos;
                }
                if (kept) output[i] = sum;
            }
        }
        return output.Gain(0.12f);
    }

    /// <summary>Adds a mono room tail to a dry sound: short, so effects keep their punch but lose the dry "beep" quality.</summary>
    public static float[] Room(this float[] dry, float wet, float size = 0.6f, float feedback = 0.72f)
    {
        var (l, r) = Reverb(dry, size, feedback, 0.4f);
        for (int i = 0; i < dry.Length; i++) dry[i] += (l[i] + r[i]) * 0.5f * wet;
        return dry;
    }

    public static float Lerp(float a, float b, float t) => a + (b - a) * t;

    /// <summary>Exponential glide from <paramref name="from"/> to <paramref name="to"/> over <paramref name="seconds"/>, then held.</summary>
    public static float Glide(float t, float from, float to, float seconds)
    {
        float x = Math.Clamp(t / seconds, 0f, 1f);
        return from * MathF.Pow(to / from, x);
    }

    public static float Midi(float note) => 440f * MathF.Pow(2f, (note - 69f) / 12f);
}

/// <summary>Formant frequencies of a vowel, with the relative gains of the second and third formant.</summary>
internal readonly record struct Vowel(float F1, float F2, float F3, float G2, float G3)
{
    public static readonly Vowel A = new(750, 1150, 2500, 0.6f, 0.25f);   // "ah"
    public static readonly Vowel U = new(620, 1200, 2400, 0.45f, 0.15f);  // "uh"
    public static readonly Vowel O = new(500, 850, 2400, 0.5f, 0.12f);    // "oh"
    public static readonly Vowel E = new(530, 1850, 2500, 0.5f, 0.25f);   // "eh"
    public static readonly Vowel Hm = new(300, 1000, 2300, 0.2f, 0.05f);  // closed mouth

    public static Vowel Blend(Vowel a, Vowel b, float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        return new(Synth.Lerp(a.F1, b.F1, t), Synth.Lerp(a.F2, b.F2, t), Synth.Lerp(a.F3, b.F3, t),
            Synth.Lerp(a.G2, b.G2, t), Synth.Lerp(a.G3, b.G3, t));
    }
}
