namespace Velmora.Platform;

/// <summary>
/// A sound held in memory as 16-bit PCM frames (mono or interleaved stereo), with the size of one
/// step: half the memory of floats, at a resolution far below hearing (the device plays 16 bits in
/// the end). The step is a power of two fitted to the clip's peak, so a quiet clip keeps its detail
/// and values such as 0.5 or 0.25 are held exactly. Clips are made from code (the game synthesises
/// its sounds) and shared between every source that plays them; nothing mutates a clip after it is made.
/// A long loop may instead be read from a file as it plays (<see cref="StreamedPcm"/>).
/// </summary>
public sealed class AudioClip
{
    private readonly short[]? _pcm;
    private readonly StreamedPcm? _streamed;
    private readonly float _step;

    /// <summary>Makes a clip from samples in -1..1 (louder ones are held too, with a coarser step).</summary>
    public AudioClip(string name, float[] data, int frequency, int channels = 1)
        : this(name, Quantise(data ?? throw new ArgumentNullException(nameof(data)), out float step), step, frequency, channels)
    {
    }

    /// <summary>Makes a clip from 16-bit PCM whose one step is <paramref name="step"/> (1/32768 for a WAV file's full scale).</summary>
    public AudioClip(string name, short[] pcm, float step, int frequency, int channels = 1)
        : this(name, step, frequency, channels, (pcm ?? throw new ArgumentNullException(nameof(pcm))).Length)
    {
        _pcm = pcm;
    }

    /// <summary>Makes a clip whose samples are read from a file as they are played; the clip owns the file from here on.</summary>
    public AudioClip(string name, StreamedPcm pcm, float step, int frequency, int channels = 1)
        : this(name, step, frequency, channels, (pcm ?? throw new ArgumentNullException(nameof(pcm))).Length)
    {
        _streamed = pcm;
    }

    private AudioClip(string name, float step, int frequency, int channels, int sampleCount)
    {
        ArgumentNullException.ThrowIfNull(name);
        if (!(step > 0f) || !float.IsFinite(step)) throw new ArgumentOutOfRangeException(nameof(step), step, "a step must be a positive number");
        if (frequency <= 0) throw new ArgumentOutOfRangeException(nameof(frequency), frequency, "sample rate must be positive");
        if (channels is not (1 or 2)) throw new ArgumentOutOfRangeException(nameof(channels), channels, "clips are mono or stereo");
        if (sampleCount % channels != 0) throw new ArgumentException("sample count is not a whole number of frames", "pcm");
        this.name = name;
        _step = step;
        this.frequency = frequency;
        this.channels = channels;
        samples = sampleCount / channels;
    }

    /// <summary>Makes a clip from 16-bit PCM, as a WAV file stores it.</summary>
    public static AudioClip FromPcm16(string name, ReadOnlySpan<short> pcm, int frequency, int channels = 1)
        => new(name, pcm.ToArray(), 1f / 32768f, frequency, channels);

    /// <summary>The step that holds every sample of <paramref name="data"/>, and the samples in it.</summary>
    static short[] Quantise(float[] data, out float step)
    {
        float peak = 0f;
        foreach (float x in data) if (float.IsFinite(x)) peak = MathF.Max(peak, MathF.Abs(x));
        // The smallest power of two that keeps the peak within 32767 steps (a silent clip takes full scale's).
        step = peak > 0f ? MathF.ScaleB(1f, Math.Max(-126, (int)MathF.Ceiling(MathF.Log2(peak / 32767f)))) : 1f / 32768f;
        while (peak / step > 32767f) step *= 2f;
        var pcm = new short[data.Length];
        float inverse = 1f / step;
        for (int i = 0; i < data.Length; i++)
            pcm[i] = float.IsFinite(data[i]) ? (short)Math.Clamp(MathF.Round(data[i] * inverse), -32767f, 32767f) : (short)0;
        return pcm;
    }

    public string name { get; }

    /// <summary>Sample rate in frames per second.</summary>
    public int frequency { get; }

    public int channels { get; }

    /// <summary>Length in frames (one sample per channel).</summary>
    public int samples { get; }

    /// <summary>Length in seconds at pitch 1.</summary>
    public float length => (float)samples / frequency;

    /// <summary>The interleaved samples as stored; shared, so read-only to everyone. Each is <see cref="PcmStep"/> times its value.
    /// A streamed clip reads them all, a copy (for tools and checks, not for playing: see <see cref="ReadFrames"/>).
    /// (Methods, not properties, so reflection over a clip's properties, as the state dump does, never meets a span.)</summary>
    public ReadOnlySpan<short> Pcm()
    {
        if (_pcm is not null) return _pcm;
        var all = new short[samples * channels];
        _streamed!.Read(0, all);
        return all;
    }

    /// <summary>The size of one step of <see cref="Pcm"/>.</summary>
    public float PcmStep() => _step;

    /// <summary>True when the samples are read from a file as they are played rather than held.</summary>
    public bool IsStreamed => _streamed is not null;

    /// <summary>
    /// Copies <paramref name="count"/> frames from frame <paramref name="first"/> on into
    /// <paramref name="destination"/> (interleaved), around the clip's end and on from its start when
    /// <paramref name="loop"/> is set, else silence past the end. No allocation: the mixer reads a
    /// streamed clip this way on the sound thread.
    /// </summary>
    public void ReadFrames(long first, int count, bool loop, Span<short> destination)
    {
        int n = samples;
        destination = destination[..(count * channels)];
        if (loop && n > 0) first %= n;
        while (destination.Length > 0)
        {
            int run = (int)Math.Clamp(n - first, 0, destination.Length / channels);
            if (run == 0)
            {
                if (!loop || n == 0) { destination.Clear(); return; }
                first = 0;
                continue;
            }
            var into = destination[..(run * channels)];
            if (_pcm is not null) _pcm.AsSpan((int)first * channels, into.Length).CopyTo(into);
            else _streamed!.Read(first * channels, into);
            destination = destination[into.Length..];
            first += run;
        }
    }

    /// <summary>One interleaved sample in -1..1.</summary>
    public float Sample(int index)
    {
        if (_pcm is not null) return _pcm[index] * _step;
        Span<short> one = stackalloc short[1];
        _streamed!.Read(index, one);
        return one[0] * _step;
    }

    /// <summary>A copy of the interleaved samples as floats (for tools and checks, not for playing).</summary>
    public float[] ToFloats()
    {
        var pcm = Pcm();
        var floats = new float[pcm.Length];
        for (int i = 0; i < floats.Length; i++) floats[i] = pcm[i] * _step;
        return floats;
    }

    public override string ToString() => name;
}
