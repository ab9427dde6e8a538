/*
 * Renders the sounds of SoundBank and checks their samples, then follows them out to WAV files and
 * into the cache folder. Lengths feeds the theory over the single recipes, and a fact holds that
 * table to SoundBank.Names, so a new sound fails here until it has a row. The export and cache
 * tests write real files, each in a temporary place of its own that is deleted in a finally block.
 * The cache tests call SoundBank.Clip again on the same folder to stand for the next start of the
 * game.
 */
using Velmora.Content;
using Velmora.Platform;

namespace Velmora.Tests.Audio;

public class SoundBankTests
{
    /// <summary>
    /// Seconds for each sound, compared to three decimals below. Changing a recipe's length means
    /// changing its row.
    /// </summary>
    public static TheoryData<string, float> Lengths => new()
    {
        { SoundBank.BowDraw, 1.0f }, { SoundBank.BowRelease, 0.8f }, { SoundBank.SloMoShoot, 1.9f },
        { SoundBank.ImpactWood, 0.45f }, { SoundBank.ImpactStone, 0.5f }, { SoundBank.ImpactDirt, 0.45f },
        { SoundBank.ImpactFlesh, 0.45f }, { SoundBank.ImpactMetal, 1.5f },
        { SoundBank.BreakWood, 1.4f }, { SoundBank.BreakGlass, 2.0f }, { SoundBank.BreakClay, 1.3f }, { SoundBank.BreakFruit, 1.0f },
        { SoundBank.HitMarker, 0.15f }, { SoundBank.BulletTimeEnter, 1.6f }, { SoundBank.BulletTimeExit, 1.0f },
        { SoundBank.PainLittle, 0.45f }, { SoundBank.PainBig, 0.9f }, { SoundBank.PainDrown, 0.7f },
        { SoundBank.Die, 1.6f }, { SoundBank.DieDrown, 1.7f },
        { SoundBank.Success, 1.5f }, { SoundBank.Error, 0.5f }, { SoundBank.UiClick, 0.08f }, { SoundBank.UiClickSoft, 0.1f },
        { SoundBank.Music, 24f }, { SoundBank.Ambience, 31f },
    };

    /// <summary>
    /// Both sides are sorted before they are compared, so row order is free, but a missing, extra
    /// or doubled name fails.
    /// </summary>
    [Fact]
    public void The_length_table_covers_every_recipe()
        => Assert.Equal(SoundBank.Names.Order(), Lengths.Select(row => (string)row[0]).Order());

    [Theory, MemberData(nameof(Lengths))]
    public void Every_recipe_renders_finite_audible_unclipped_samples_of_its_length(string name, float seconds)
    {
        var clip = SoundBank.Get(name);
        Assert.Equal(name, clip.name);
        Assert.Equal(SoundBank.SampleRate, clip.frequency);
        Assert.Equal(seconds, clip.length, 3);

        var data = clip.ToFloats();
        // Summed as a double: a long clip has so many samples that a float total would lose the
        // small ones.
        double sum = 0;
        float peak = 0;
        foreach (float x in data)
        {
            Assert.True(float.IsFinite(x));
            sum += x * x;
            peak = MathF.Max(peak, MathF.Abs(x));
        }
        double rms = Math.Sqrt(sum / data.Length);
        Assert.InRange(peak, 0.3f, 0.95f);      // loud enough to be heard, headroom left
        Assert.InRange(rms, 0.02, 0.35);

        // The two loops do not rest at their edges; The_loops_have_no_seam checks how their end
        // meets their start.
        if (name is SoundBank.Music or SoundBank.Ambience) return;
        // Effects start and end at rest: no click at either edge.
        Assert.True(MathF.Abs(data[0]) < 0.02f, $"{name} starts at {data[0]}");
        Assert.True(MathF.Abs(data[^1]) < 0.02f, $"{name} ends at {data[^1]}");
    }

    [Fact]
    public void Clips_are_shared_and_recipes_are_deterministic()
    {
        // Same asks for one shared clip object. The next line compares two separate renders sample
        // by sample, so a recipe drawing on an unseeded random source would fail it.
        Assert.Same(SoundBank.Get(SoundBank.BreakGlass), SoundBank.Get(SoundBank.BreakGlass));
        Assert.Equal(SoundRecipes.BreakGlass(), SoundRecipes.BreakGlass());
        Assert.Throws<KeyNotFoundException>(() => SoundBank.Get("kazoo"));
    }

    [Theory]
    [InlineData(SoundBank.Music, 2)]
    [InlineData(SoundBank.Ambience, 1)]
    public void The_loops_have_no_seam(string name, int channels)
    {
        var clip = SoundBank.Get(name);
        Assert.Equal(channels, clip.channels);
        var d = clip.ToFloats();
        // Samples are interleaved, so c * i is the first channel of frame i, and c * frames - c
        // that of the last frame: with 2 channels and 4 frames, index 6.
        int frames = clip.samples, c = channels;
        // The step from the last frame back to the first is no bigger than the steps inside the loop.
        float largest = 0;
        for (int i = 1; i < frames; i++) largest = MathF.Max(largest, MathF.Abs(d[c * i] - d[c * i - c]));
        float seam = MathF.Abs(d[0] - d[c * frames - c]);
        Assert.True(seam <= largest, $"seam {seam} vs largest step {largest}");
        // And it is not silent at the seam, so the steady state, not a fade, was kept.
        float around = 0;
        // Needs a loop of at least 4410 frames, or the index runs past the end.
        for (int i = 0; i < 4410; i++) around = MathF.Max(around, MathF.Abs(d[c * i]));
        Assert.True(around > 0.05f);
    }

    [Fact]
    public void Export_writes_every_sound_as_a_16_bit_wav()
    {
        // The folder is only named here, not created: the export has to make it. That is also why
        // the cleanup asks whether it exists.
        string dir = Path.Combine(Path.GetTempPath(), "velmora-sounds-" + Guid.NewGuid().ToString("N"));
        try
        {
            var log = new StringWriter();
            Assert.Equal(0, SoundExport.Run(dir, log, TextWriter.Null));
            var files = Directory.GetFiles(dir, "*.wav");
            Assert.Equal(SoundBank.Names.Count, files.Length);
            using var stream = File.OpenRead(Path.Combine(dir, SoundBank.HitMarker + ".wav"));
            var back = WavFile.Read("hit", stream);
            var clip = SoundBank.Get(SoundBank.HitMarker);
            Assert.Equal(clip.samples, back.samples);
            // The tolerance is a little over one 16-bit step (1/32768), so rounding on the way to
            // the file passes and a larger error does not.
            for (int i = 0; i < clip.samples; i++) Assert.Equal(clip.Sample(i), back.Sample(i), 1f / 32000f);
            Assert.Contains($"{SoundBank.Names.Count} sounds written", log.ToString());
        }
        finally
        {
            if (Directory.Exists(dir)) Directory.Delete(dir, recursive: true);
        }
    }

    [Fact]
    public void An_export_that_cannot_write_says_so_on_the_error_stream_only()
    {
        // GetTempFileName creates the file, and a folder cannot be made beneath a file, so the
        // export fails whatever rights the test runs with.
        string file = Path.GetTempFileName();
        try
        {
            var (output, error) = (new StringWriter(), new StringWriter());
            Assert.Equal(1, SoundExport.Run(Path.Combine(file, "sounds"), output, error));
            Assert.Equal("", output.ToString());
            Assert.Contains("cannot write to", error.ToString());
        }
        finally
        {
            File.Delete(file);
        }
    }

    public static TheoryData<string, bool> Damages => new()
    {
        { "none", false }, { "a flipped sample", false }, { "cut short", false }, { "empty", false },
        // Long loops are read from their entry as they play: the same checks, the same samples.
        { "none", true }, { "a flipped sample", true }, { "cut short", true }, { "empty", true },
    };

    /// <summary>
    /// A sound made once is read back at the next start, bit for bit; an entry that was damaged is
    /// made again rather than played as noise, and stored whole again.
    /// </summary>
    [Theory, MemberData(nameof(Damages))]
    public void A_cached_sound_is_read_back_exactly_and_a_damaged_one_is_made_again(string damage, bool streamed)
    {
        var folder = Directory.CreateTempSubdirectory("velmora-cache-").FullName;
        try
        {
            int made = 0;
            // Counts its calls, which is how the test tells a sound read back from one made again.
            // Six samples in two channels are three frames.
            float[] Make() { made++; return [0.25f, -0.5f, 0.125f, 1f, -1f, 0f]; }
            // A threshold of one byte makes even this tiny entry streamed; the usual threshold
            // leaves it held in memory. Clip asserts which of the two happened.
            int streamedFrom = streamed ? 1 : SoundBank.StreamedFromBytes;
            AudioClip Clip()
            {
                var clip = SoundBank.Clip("test-sound", 2, Make, folder, streamedFrom);
                Assert.Equal(streamed, clip.IsStreamed);
                return clip;
            }
            var first = Clip().ToFloats();
            // Single also fails if the store left a second file beside the entry.
            var entry = Directory.GetFiles(Path.Combine(folder, "sounds")).Single();
            var bytes = File.ReadAllBytes(entry);
            switch (damage)
            {
                // One bit changes and the length stays the same, so comparing lengths would not
                // reveal it. "none" matches no case and leaves the entry as stored.
                case "a flipped sample": bytes[^3] ^= 0x10; File.WriteAllBytes(entry, bytes); break;
                case "cut short": File.WriteAllBytes(entry, bytes[..^4]); break;
                case "empty": File.WriteAllBytes(entry, []); break;
            }
            var again = Clip().ToFloats();
            Assert.Equal(first, again);
            // An intact entry is read back, so Make ran once. A damaged one is made again, so
            // twice.
            Assert.Equal(damage == "none" ? 1 : 2, made);
            // Stored whole again: the next start reads it.
            Assert.Equal(first, Clip().ToFloats());
            // The count must not have moved since the last check: a third call of Make would mean
            // the repaired entry was not stored or not accepted.
            Assert.Equal(damage == "none" ? 1 : 2, made);
        }
        finally { Directory.Delete(folder, recursive: true); }
    }

    /// <summary>
    /// A copy of the game closed mid-write leaves its aside file; the next store sweeps the ones
    /// older than any write takes, and leaves a fresh one that may be another copy's write in progress.
    /// </summary>
    [Fact]
    public void A_write_abandoned_by_a_closed_game_is_swept_and_one_in_progress_is_not()
    {
        var folder = Directory.CreateTempSubdirectory("velmora-cache-").FullName;
        try
        {
            string dir = Path.Combine(folder, "sounds");
            Directory.CreateDirectory(dir);
            string abandoned = Path.Combine(dir, ".music-loop-1.pcm.4242.0123.tmp");
            string inProgress = Path.Combine(dir, ".music-loop-1.pcm.4343.4567.tmp");
            File.WriteAllBytes(abandoned, new byte[64]);
            File.WriteAllBytes(inProgress, new byte[64]);
            // One minute past the limit, while the other file keeps the write time it got just
            // now. Age is what sets the two apart.
            File.SetLastWriteTimeUtc(abandoned, DateTime.UtcNow - UserCache.AbandonedAfter - TimeSpan.FromMinutes(1));

            // Storing any new sound sets off the sweep: the aside files carry another sound's name
            // and the old one must still go.
            SoundBank.Clip("test-sound", 1, () => [0.5f, -0.5f], folder);

            Assert.False(File.Exists(abandoned));
            Assert.True(File.Exists(inProgress));
            // The fresh aside file and the new entry.
            Assert.Equal(2, Directory.GetFiles(dir).Length);
        }
        finally { Directory.Delete(folder, recursive: true); }
    }
}
