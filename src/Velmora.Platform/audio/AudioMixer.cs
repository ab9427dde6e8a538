namespace Velmora.Platform;

/// <summary>
/// One playing instance of a clip. Its owner (a source, or the mixer's caller) rewrites pitch and
/// gains every frame; the mixer only reads them, so a voice's settings follow its source live
/// (bullet time lowers the pitch of sounds already playing). The audio system reuses voices that
/// have ended (<see cref="Reuse"/>), so a sound started in a frame creates nothing.
/// </summary>
internal sealed class AudioVoice
{
    public AudioVoice(AudioClip clip, bool loop)
    {
        Clip = clip;
        Loop = loop;
    }

    /// <summary>Makes an ended voice a fresh one for another clip, every setting back to a new voice's.</summary>
    public void Reuse(AudioClip clip, bool loop)
    {
        Clip = clip;
        Loop = loop;
        Position = 0;
        Pitch = 1f;
        Source = null;
        VolumeScale = 1f;
        StartFrame = 0;
        Gain = new StereoGain(1f, 1f);
        Finished = false;
        MixedGain = default;
        HasMixed = false;
    }

    public AudioClip Clip { get; private set; }
    public bool Loop { get; set; }

    /// <summary>Read position in clip frames; fractional because pitch resamples.</summary>
    public double Position { get; set; }

    public float Pitch { get; set; } = 1f;

    /// <summary>The source that owns the voice; its settings are copied onto the voice every frame.</summary>
    public AudioSource? Source { get; set; }

    /// <summary>A one-shot's own volume factor on top of its source's volume.</summary>
    public float VolumeScale { get; set; } = 1f;

    /// <summary>The frame the voice started in (it has not played during that frame).</summary>
    public int StartFrame { get; set; }
    public StereoGain Gain { get; set; } = new(1f, 1f);
    public bool Finished { get; set; }

    private short[]? _buffer;

    /// <summary>The voice's own buffer for a streamed clip's block, made once (and again only for a higher pitch); kept when the voice is reused.</summary>
    internal Span<short> Buffer(int samples)
    {
        if (_buffer is null || _buffer.Length < samples) _buffer = new short[Math.Max(samples, 4096)];
        return _buffer.AsSpan(0, samples);
    }

    /// <summary>Gains used at the end of the last mixed block, ramped from so gain changes never click.</summary>
    internal StereoGain MixedGain;
    internal bool HasMixed;

    /// <summary>A voice at pitch 0 (time stopped) or without gain adds nothing, not even a held sample.</summary>
    public bool Audible => Pitch > 0f && !Gain.IsSilent && !Finished;

    /// <summary>Moves the read position as if <paramref name="seconds"/> of real time had been played.</summary>
    public void Advance(double seconds)
    {
        if (Finished || Pitch <= 0f || seconds <= 0) return;
        Position += seconds * Clip.frequency * Pitch;
        Wrap();
    }

    internal void Wrap()
    {
        int length = Clip.samples;
        if (Position < length) return;
        if (Loop && length > 0) Position %= length;
        else
        {
            Position = length;
            Finished = true;
        }
    }
}

/// <summary>
/// A small software mixer: sums voices into interleaved stereo floats at the output rate,
/// resampling each clip by linear interpolation at its pitch. The device (when there is one) only
/// ever sees the mixed stream, so mixing is the same code in every mode and can be checked in tests.
/// </summary>
internal sealed class AudioMixer
{
    private readonly List<AudioVoice> _voices = new();

    public AudioMixer(int sampleRate) => SampleRate = sampleRate;

    public int SampleRate { get; }

    /// <summary>Master gain applied after summing (the listener's volume).</summary>
    public float MasterVolume { get; set; } = 1f;

    /// <summary>False when no listener is enabled: voices still advance, nothing is heard.</summary>
    public bool ListenerActive { get; set; } = true;

    public IReadOnlyList<AudioVoice> Voices => _voices;

    public void Add(AudioVoice voice) => _voices.Add(voice);

    public void Remove(AudioVoice voice) => _voices.Remove(voice);

    /// <summary>Advances every voice by wall-clock playback time without producing samples (no device).</summary>
    public void Advance(double seconds)
    {
        foreach (var voice in _voices) voice.Advance(seconds);
    }

    /// <summary>Fills <paramref name="output"/> (interleaved stereo) and advances the voices by its length.</summary>
    public void Mix(Span<float> output)
    {
        output.Clear();
        int frames = output.Length / 2;
        if (frames == 0) return;
        float master = ListenerActive ? MathF.Max(MasterVolume, 0f) : 0f;
        foreach (var voice in _voices)
        {
            if (voice.Finished) continue;
            var target = master > 0f && voice.Audible
                ? new StereoGain(voice.Gain.Left * master, voice.Gain.Right * master)
                : StereoGain.Silent;
            var start = voice.HasMixed ? voice.MixedGain : target;
            if (voice.Pitch > 0f && !(start.IsSilent && target.IsSilent))
                MixVoice(voice, output, frames, start, target);
            else if (voice.Pitch > 0f)
                voice.Position += (double)frames * voice.Clip.frequency * voice.Pitch / SampleRate;
            else if (!start.IsSilent)
                FadeHeld(voice, output, frames, start);
            voice.MixedGain = target;
            voice.HasMixed = true;
            voice.Wrap();
        }
        for (int i = 0; i < output.Length; i++) output[i] = SoftClip(output[i]);
    }

    private void MixVoice(AudioVoice voice, Span<float> output, int frames, StereoGain from, StereoGain to)
    {
        var clip = voice.Clip;
        double step = (double)clip.frequency * voice.Pitch / SampleRate;
        if (!clip.IsStreamed)
        {
            voice.Position = MixFrames(clip.Pcm(), clip.channels, clip.samples, voice.Loop, voice.Position, step, clip.PcmStep(), output, frames, from, to);
            return;
        }
        // A streamed clip: the frames this block reads (on around a loop's end), in the voice's own
        // buffer, mixed as a clip of their own that this block never reaches the end of, except
        // where a clip played once ends.
        int first = (int)voice.Position;
        double offset = voice.Position - first;
        long reach = (long)Math.Ceiling(offset + (frames - 1) * step) + 2;
        int count = (int)Math.Min(reach, voice.Loop ? int.MaxValue / 4 : clip.samples - first);
        if (count <= 0) return;
        var buffer = voice.Buffer(count * clip.channels);
        clip.ReadFrames(first, count, voice.Loop, buffer);
        voice.Position = first + MixFrames(buffer, clip.channels, count, loop: false, offset, step, clip.PcmStep(), output, frames, from, to);
    }

    /// <summary>Mixes a block of <paramref name="data"/> from <paramref name="position"/> on; returns where it ended.</summary>
    private static double MixFrames(ReadOnlySpan<short> data, int channels, int length, bool loop, double position, double step, float unit,
        Span<float> output, int frames, StereoGain from, StereoGain to)
    {
        float inv = 1f / frames;
        for (int f = 0; f < frames; f++)
        {
            if (position >= length)
            {
                if (!loop || length == 0) break;
                position %= length;
            }
            int i0 = (int)position;
            float t = (float)(position - i0);
            int i1 = i0 + 1;
            if (i1 >= length) i1 = loop ? 0 : i0;
            float k = f * inv;
            // The clip's step folded into the gains: one multiply a sample, as with floats.
            float gl = (from.Left + (to.Left - from.Left) * k) * unit;
            float gr = (from.Right + (to.Right - from.Right) * k) * unit;
            if (channels == 1)
            {
                float a = data[i0];
                float s = a + (data[i1] - a) * t;
                output[2 * f] += s * gl;
                output[2 * f + 1] += s * gr;
            }
            else
            {
                float al = data[2 * i0], ar = data[2 * i0 + 1];
                float l = al + (data[2 * i1] - al) * t;
                float r = ar + (data[2 * i1 + 1] - ar) * t;
                output[2 * f] += l * gl;
                output[2 * f + 1] += r * gr;
            }
            position += step;
        }
        return position;
    }

    /// <summary>
    /// Time stopped under a sounding voice (the pause sets its pitch to 0): cutting it at once would
    /// step from its last sample to nothing, a click. Its held sample fades out over the block instead.
    /// </summary>
    private static void FadeHeld(AudioVoice voice, Span<float> output, int frames, StereoGain from)
    {
        var clip = voice.Clip;
        int length = clip.samples;
        if (length == 0) return;
        int i = Math.Clamp((int)voice.Position, 0, length - 1);
        float l, r;
        if (clip.channels == 1) l = r = clip.Sample(i);
        else (l, r) = (clip.Sample(2 * i), clip.Sample(2 * i + 1));
        float inv = 1f / frames;
        for (int f = 0; f < frames; f++)
        {
            float k = 1f - (f + 1) * inv;
            output[2 * f] += l * from.Left * k;
            output[2 * f + 1] += r * from.Right * k;
        }
    }

    /// <summary>Transparent below 0.8, then bends smoothly toward ±1 so a pile-up of sounds never wraps or clips hard.</summary>
    internal static float SoftClip(float x)
    {
        const float knee = 0.8f;
        float a = MathF.Abs(x);
        if (a <= knee) return x;
        float over = (a - knee) / (1f - knee);
        float bent = knee + (1f - knee) * MathF.Tanh(over);
        return MathF.CopySign(bent, x);
    }
}
