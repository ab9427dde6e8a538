using System.Runtime.InteropServices;
using Velmora.Platform;

namespace Velmora.Tests.Audio;

/// <summary>
/// A long loop read from its file as it plays: it sounds as the same samples held in memory (around
/// the loop's end, at bullet time's pitch, and played once to its end), the sound thread allocates
/// nothing for it after its first block, and a file cut short plays silence instead of failing.
/// </summary>
public sealed class StreamedClipTests : IDisposable
{
    readonly string _folder = Directory.CreateTempSubdirectory("velmora-streamed-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    const int Header = 12, Rate = 44100, Block = 1024;

    // A stereo loop of a quarter of a second behind a header of its own.
    static short[] Loop()
    {
        var pcm = new short[2 * Rate / 4];
        for (int i = 0; i < pcm.Length; i++) pcm[i] = (short)(8000 * MathF.Sin(i * 0.013f) + (i % 7) * 100);
        return pcm;
    }

    string Write(short[] pcm)
    {
        string path = Path.Combine(_folder, "loop.pcm16");
        var bytes = new byte[Header + pcm.Length * 2];
        MemoryMarshal.AsBytes(pcm.AsSpan()).CopyTo(bytes.AsSpan(Header));
        File.WriteAllBytes(path, bytes);
        return path;
    }

    static AudioMixer Playing(AudioClip clip, bool loop, double position, float pitch)
    {
        var mixer = new AudioMixer(Rate);
        mixer.Add(new AudioVoice(clip, loop) { Position = position, Pitch = pitch });
        return mixer;
    }

    public static TheoryData<bool, double, float> Plays => new()
    {
        { true, Rate / 4 - 700.5, 0.83f },  // across the loop's end, between samples
        { true, 10, 1f },
        { true, 3, 2.37f },                 // faster than the block: several wraps' worth read ahead
        { false, Rate / 4 - 3000.25, 0.91f }, // played once: it ends where the held one does
    };

    [Theory, MemberData(nameof(Plays))]
    public void A_streamed_clip_mixes_as_the_same_samples_held(bool loop, double start, float pitch)
    {
        var pcm = Loop();
        var held = Playing(new AudioClip("held", pcm, 1f / 32768f, Rate, 2), loop, start, pitch);
        var streamed = Playing(new AudioClip("streamed", StreamedPcm.Open(Write(pcm), Header, pcm.Length), 1f / 32768f, Rate, 2), loop, start, pitch);
        var a = new float[2 * Block];
        var b = new float[2 * Block];
        for (int block = 0; block < 12; block++)
        {
            held.Mix(a);
            streamed.Mix(b);
            for (int i = 0; i < a.Length; i++) Assert.Equal(a[i], b[i], 1e-5f);
            Assert.Equal(held.Voices[0].Position, streamed.Voices[0].Position, 6);
            Assert.Equal(held.Voices[0].Finished, streamed.Voices[0].Finished);
        }
        Assert.Equal(!loop, streamed.Voices[0].Finished);
    }

    [Fact]
    public void The_sound_thread_allocates_nothing_for_a_streamed_loop_after_its_first_block()
    {
        var pcm = Loop();
        var mixer = Playing(new AudioClip("streamed", StreamedPcm.Open(Write(pcm), Header, pcm.Length), 1f / 32768f, Rate, 2), loop: true, 0, 0.9f);
        var block = new float[2 * Block];
        mixer.Mix(block);
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 40; i++) mixer.Mix(block);
        Assert.Equal(before, GC.GetAllocatedBytesForCurrentThread());
    }

    [Fact]
    public void A_file_cut_short_while_it_plays_reads_as_silence_where_its_samples_went()
    {
        var pcm = Loop();
        string path = Write(pcm);
        var clip = new AudioClip("streamed", StreamedPcm.Open(path, Header, pcm.Length), 1f / 32768f, Rate, 2);
        using (var f = new FileStream(path, FileMode.Open, FileAccess.Write)) f.SetLength(Header + 2 * 1000);
        var frames = new short[2 * 600];
        clip.ReadFrames(0, 600, loop: false, frames);
        Assert.Equal(pcm[..1000], frames[..1000]);
        Assert.All(frames[1000..], s => Assert.Equal(0, s));
        Assert.Equal(0f, clip.Sample(pcm.Length - 1));
    }
}
