namespace Velmora.Platform;

/// <summary>
/// A sound held in memory as 16-bit PCM frames (mono or interleaved stereo), with the size of one
/// step: half the memory of floats, at a resolution far below hearing (the device plays 16 bits in
/// the end). The step is a power of two fitted to the clip's peak, so a quiet clip keeps its detail
/// and values such as 0.5 or 0.25 are held exactly. Clips are made from code (the game synthesises
/// its sounds) and shared between every source that plays them; nothing mutates a clip after it is made.
/// </summary>
public sealed class AudioClip
{
    private readonly short[] _pcm;
    private readonly float _step;

    /// <summary>Makes a clip from samples in -1..1 (louder ones are held too, with a coarser step).</summary>
    public AudioClip(string name, float[] data, int frequency, int channels = 1)
        : this(name, Quantise(data ?? throw new ArgumentNullException(nameof(data)), out float step), step, frequency, channels)
    {
    }

    /// <summary>Makes a clip from 16-bit PCM whose one step is <paramref name="step"/> (1/32768 for a WAV file's full scale).</summary>
    public AudioClip(string name, short[] pcm, float step, int frequency, int channels = 1)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(pcm);
        if (!(step > 0f) || !float.IsFinite(step)) throw new ArgumentOutOfRangeException(nameof(step), step, "a step must be a positive number");
        if (frequency <= 0) throw new ArgumentOutOfRangeException(nameof(frequency), frequency, "sample rate must be positive");
        if (channels is not (1 or 2)) throw new ArgumentOutOfRangeException(nameof(channels), channels, "clips are mono or stereo");
        if (pcm.Length % channels != 0) throw new ArgumentException("sample count is not a whole number of frames", nameof(pcm));
        this.name = name;
        _pcm = pcm;
        _step = step;
        this.frequency = frequency;
        this.channels = channels;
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
    public int samples => _pcm.Length / channels;

    /// <summary>Length in seconds at pitch 1.</summary>
    public float length => (float)samples / frequency;

    /// <summary>The interleaved samples as stored; shared, so read-only to everyone. Each is <see cref="PcmStep"/> times its value.
    /// (Methods, not properties, so reflection over a clip's properties, as the state dump does, never meets a span.)</summary>
    public ReadOnlySpan<short> Pcm() => _pcm;

    /// <summary>The size of one step of <see cref="Pcm"/>.</summary>
    public float PcmStep() => _step;

    /// <summary>One interleaved sample in -1..1.</summary>
    public float Sample(int index) => _pcm[index] * _step;

    /// <summary>A copy of the interleaved samples as floats (for tools and checks, not for playing).</summary>
    public float[] ToFloats()
    {
        var floats = new float[_pcm.Length];
        for (int i = 0; i < floats.Length; i++) floats[i] = _pcm[i] * _step;
        return floats;
    }

    public override string ToString() => name;
}
