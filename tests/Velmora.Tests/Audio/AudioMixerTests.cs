/*
 * Drives AudioMixer block by block, without an engine or a scene, to pin down pitch, gain ramps,
 * loudness limits and clip storage. Mixer and clips both run at 1000 Hz, so at pitch 1 one clip
 * frame makes one output frame and positions can be counted exactly. Blocks hold left and right
 * samples in turn, so an array of 2 × n floats moves a voice on by n frames. Tests change a voice
 * between Mix calls, then read the block and the voice's position; the storage and WAV tests use
 * clips alone.
 */
using Velmora.Platform;

namespace Velmora.Tests.Audio;

public class AudioMixerTests
{
    /// <summary>
    /// Samples alternate between value and 0.8 × value (0.5, 0.4, 0.5 ...), so no sample is zero
    /// and silence in a block cannot come from the clip.
    /// </summary>
    static AudioClip Tone(int frames, float value = 0.5f, int rate = 1000)
    {
        var data = new float[frames];
        for (int i = 0; i < frames; i++) data[i] = value * (i % 2 == 0 ? 1 : 0.8f);
        return new AudioClip("tone", data, rate);
    }

    static float Peak(ReadOnlySpan<float> s)
    {
        float m = 0;
        foreach (float x in s) m = MathF.Max(m, MathF.Abs(x));
        return m;
    }

    [Fact]
    public void Pitch_zero_is_silent_and_holds_the_position_where_time_stopped()
    {
        var mixer = new AudioMixer(1000);
        // Starting at frame 10 tells a held position from one reset to 0.
        var voice = new AudioVoice(Tone(100), loop: true) { Position = 10 };
        mixer.Add(voice);
        var block = new float[64];

        // The voice has not sounded yet, so there is no last sample to fade out and the first
        // block is silent throughout.
        voice.Pitch = 0f;
        mixer.Mix(block);
        Assert.Equal(0f, Peak(block));
        Assert.Equal(10, voice.Position);

        voice.Pitch = 1f;
        mixer.Mix(block);
        Assert.True(Peak(block) > 0.3f);
        // 64 floats are 32 stereo frames, so the position goes from 10 to 42.
        Assert.Equal(10 + 32, voice.Position, 6);
    }

    [Fact]
    public void Time_stopping_under_a_sounding_voice_fades_its_held_sample_out_instead_of_cutting_it()
    {
        var mixer = new AudioMixer(1000);
        // Every sample is 0.6, so any change in the output comes from the fade and not from the
        // clip.
        var voice = new AudioVoice(new AudioClip("dc", Enumerable.Repeat(0.6f, 1000).ToArray(), 1000), loop: true);
        mixer.Add(voice);
        var block = new float[2 * 50];
        mixer.Mix(block);
        float last = block[^1];
        double position = voice.Position;

        voice.Pitch = 0f;
        mixer.Mix(block);
        // No step from the last sample heard: it falls smoothly to nothing within the block.
        Assert.True(MathF.Abs(block[1] - last) < 0.05f, $"{last} then {block[1]}");
        // Odd indexes are the right channel; each sample there may be no higher than the one a
        // frame earlier.
        for (int f = 1; f < 50; f++) Assert.True(block[2 * f + 1] <= block[2 * f - 1]);
        Assert.Equal(0f, block[^1], 4);
        Assert.Equal(position, voice.Position);

        mixer.Mix(block);
        Assert.Equal(0f, Peak(block));
    }

    [Fact]
    public void Pitch_resamples_so_a_clip_at_double_pitch_ends_in_half_the_time()
    {
        var mixer = new AudioMixer(1000);
        var voice = new AudioVoice(Tone(100), loop: false) { Pitch = 2f };
        mixer.Add(voice);
        // 49 frames at pitch 2 read up to position 98 of 100, so the voice is still running; the
        // next 2 frames carry it past the end.
        mixer.Mix(new float[2 * 49]);
        Assert.False(voice.Finished);
        mixer.Mix(new float[2 * 2]);
        Assert.True(voice.Finished);
    }

    [Fact]
    public void Without_a_listener_nothing_is_heard_but_sounds_run_their_course()
    {
        var mixer = new AudioMixer(1000) { ListenerActive = false };
        var voice = new AudioVoice(Tone(100), loop: false);
        mixer.Add(voice);
        var block = new float[2 * 60];
        mixer.Mix(block);
        Assert.Equal(0f, Peak(block));
        // The position has moved 60 frames although the block is silent, so a sound started
        // unheard still ends on time.
        Assert.Equal(60, voice.Position, 6);
    }

    [Fact]
    public void Channel_gains_ramp_over_a_block_and_never_exceed_full_scale()
    {
        var mixer = new AudioMixer(1000);
        var voice = new AudioVoice(Tone(1000, 0.9f), loop: true) { Gain = new StereoGain(0f, 1f) };
        mixer.Add(voice);
        var block = new float[2 * 100];
        mixer.Mix(block);
        for (int f = 0; f < 100; f++) Assert.Equal(0f, block[2 * f]);
        // A new voice starts at its full gain with no ramp from zero: the first right sample, made
        // from 0.9, is already above 0.8.
        Assert.True(block[1] > 0.8f);

        // A gain change is ramped from the old gain, not jumped (no click).
        voice.Gain = new StereoGain(1f, 1f);
        mixer.Mix(block);
        // Left gain goes from 0 to 1 across the block: its first sample is still near 0, while the
        // last, made from 0.72, has nearly full gain.
        Assert.True(MathF.Abs(block[0]) < 0.05f);
        Assert.True(MathF.Abs(block[2 * 99]) > 0.6f);

        // A pile-up of loud sounds bends toward full scale instead of wrapping.
        for (int i = 0; i < 8; i++) mixer.Add(new AudioVoice(Tone(1000, 0.9f), loop: true));
        // Nine voices of 0.9 could add up to 8.1. The first block is mixed and passed over; the
        // second is the one measured.
        mixer.Mix(block);
        mixer.Mix(block);
        Assert.InRange(Peak(block), 0.9f, 1f);
    }

    [Fact]
    public void Stereo_clips_keep_their_channels()
    {
        var clip = new AudioClip("st", [0.5f, -0.25f, 0.5f, -0.25f, 0.5f, -0.25f], 1000, channels: 2);
        // Six interleaved values in two channels make three frames; samples counts frames, not
        // values.
        Assert.Equal(3, clip.samples);
        var mixer = new AudioMixer(1000);
        mixer.Add(new AudioVoice(clip, loop: true));
        var block = new float[4];
        mixer.Mix(block);
        Assert.Equal([0.5f, -0.25f, 0.5f, -0.25f], block);
    }

    /// <summary>
    /// Clips hold 16-bit steps fitted to their peak: a quiet clip keeps its detail, a loud one is not
    /// clipped, and halves and quarters come back exactly.
    /// </summary>
    [Theory]
    [InlineData(0.9f)]
    [InlineData(0.001f)]
    [InlineData(3f)]
    public void Clips_hold_their_samples_in_16_bit_steps_fitted_to_the_peak(float peak)
    {
        float[] data = [0f, peak, -peak, peak * 0.37f, -peak * 0.011f, peak * 0.5f];
        var clip = new AudioClip("q", data, 1000);
        // Two bytes a sample: 6 samples take 12 bytes.
        Assert.Equal(data.Length * 2, System.Runtime.InteropServices.MemoryMarshal.AsBytes(clip.Pcm()).Length);
        // The allowed error is about one 16-bit step of the clip's own peak, so it shrinks with a
        // quiet clip. A fixed scale of 1 would fail at peak 0.001 and clip at peak 3.
        for (int i = 0; i < data.Length; i++) Assert.InRange(clip.Sample(i) - data[i], -peak / 32000f, peak / 32000f);
        var exact = new AudioClip("e", [0.5f, -0.25f, 0.125f], 1000);
        Assert.Equal([0.5f, -0.25f, 0.125f], exact.ToFloats());
    }

    [Fact]
    public void Wav_files_round_trip_at_16_bits_and_clamp_overs()
    {
        var clip = new AudioClip("w", [0f, 0.5f, -0.5f, 1.5f, -1.5f, 0.25f], 22050);
        using var stream = new MemoryStream();
        WavFile.Write(stream, clip);
        // A 44-byte header and 6 samples of 2 bytes.
        Assert.Equal(44 + 12, stream.Length);
        // Writing leaves the stream at its end, and reading starts from the current position.
        stream.Position = 0;
        var back = WavFile.Read("w", stream);
        Assert.Equal(22050, back.frequency);
        Assert.Equal(1, back.channels);
        // The clip itself can hold 1.5, but the file cannot: values beyond ±1 come back as ±1.
        float[] expected = [0f, 0.5f, -0.5f, 1f, -1f, 0.25f];
        for (int i = 0; i < expected.Length; i++) Assert.Equal(expected[i], back.Sample(i), 1f / 32000f);
    }
}
