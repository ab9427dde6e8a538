namespace Velmora.Platform;

/// <summary>
/// A sound held in memory as PCM frames (mono or interleaved stereo floats in -1..1).
/// Clips are made from code (the game synthesises its sounds at load) and shared between
/// every source that plays them; nothing mutates a clip after it is made.
/// </summary>
public sealed class AudioClip
{
    private readonly float[] _data;

    public AudioClip(string name, float[] data, int frequency, int channels = 1)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(data);
        if (frequency <= 0) throw new ArgumentOutOfRangeException(nameof(frequency), frequency, "sample rate must be positive");
        if (channels is not (1 or 2)) throw new ArgumentOutOfRangeException(nameof(channels), channels, "clips are mono or stereo");
        if (data.Length % channels != 0) throw new ArgumentException("sample count is not a whole number of frames", nameof(data));
        this.name = name;
        _data = data;
        this.frequency = frequency;
        this.channels = channels;
    }

    /// <summary>Makes a clip from 16-bit PCM, as a WAV file stores it.</summary>
    public static AudioClip FromPcm16(string name, ReadOnlySpan<short> pcm, int frequency, int channels = 1)
    {
        var data = new float[pcm.Length];
        for (int i = 0; i < pcm.Length; i++) data[i] = pcm[i] / 32768f;
        return new AudioClip(name, data, frequency, channels);
    }

    public string name { get; }

    /// <summary>Sample rate in frames per second.</summary>
    public int frequency { get; }

    public int channels { get; }

    /// <summary>Length in frames (one sample per channel).</summary>
    public int samples => _data.Length / channels;

    /// <summary>Length in seconds at pitch 1.</summary>
    public float length => (float)samples / frequency;

    /// <summary>The interleaved samples; shared, so read-only to everyone. (A method, not a property, so
    /// reflection over a clip's properties, as the state dump does, never meets a span.)</summary>
    public ReadOnlySpan<float> AsSpan() => _data;

    public override string ToString() => name;
}
