using System.Runtime.InteropServices;
using System.Numerics;
using Velmora.Platform;

namespace Velmora.Content;

/// <summary>
/// Every sound of the game, by name. Clips are synthesised from their recipes the first time they
/// are asked for and then shared by every source that plays them; <see cref="LoadAll"/> makes the
/// whole set up front (a scene load does it so no sound is made mid-shot).
/// </summary>
public static class SoundBank
{
    public const string BowDraw = "bow-draw";
    public const string BowRelease = "bow-release";
    public const string SloMoShoot = "slomo-shoot";
    public const string ImpactWood = "impact-wood";
    public const string ImpactStone = "impact-stone";
    public const string ImpactDirt = "impact-dirt";
    public const string ImpactFlesh = "impact-flesh";
    public const string ImpactMetal = "impact-metal";
    public const string BreakWood = "break-wood";
    public const string BreakGlass = "break-glass";
    public const string BreakClay = "break-clay";
    public const string BreakFruit = "break-fruit";
    public const string HitMarker = "hit-marker";
    public const string BulletTimeEnter = "bullet-time-enter";
    public const string BulletTimeExit = "bullet-time-exit";
    public const string PainLittle = "pain-little";
    public const string PainBig = "pain-big";
    public const string PainDrown = "pain-drown";
    public const string Die = "die";
    public const string DieDrown = "die-drown";
    public const string Success = "success";
    public const string Error = "error";
    public const string UiClick = "ui-click";
    public const string UiClickSoft = "ui-click-soft";
    public const string Music = "music-loop";
    public const string Ambience = "ambience-loop";

    /// <summary>Output rate of every recipe.</summary>
    public const int SampleRate = Synth.Rate;

    private static readonly (string Name, int Channels, Func<float[]> Make)[] Recipes =
    [
        (BowDraw, 1, SoundRecipes.BowDraw),
        (BowRelease, 1, SoundRecipes.BowRelease),
        (SloMoShoot, 1, SoundRecipes.SloMoShoot),
        (ImpactWood, 1, SoundRecipes.ImpactWood),
        (ImpactStone, 1, SoundRecipes.ImpactStone),
        (ImpactDirt, 1, SoundRecipes.ImpactDirt),
        (ImpactFlesh, 1, SoundRecipes.ImpactFlesh),
        (ImpactMetal, 1, SoundRecipes.ImpactMetal),
        (BreakWood, 1, SoundRecipes.BreakWood),
        (BreakGlass, 1, SoundRecipes.BreakGlass),
        (BreakClay, 1, SoundRecipes.BreakClay),
        (BreakFruit, 1, SoundRecipes.BreakFruit),
        (HitMarker, 1, SoundRecipes.HitMarker),
        (BulletTimeEnter, 1, SoundRecipes.BulletTimeEnter),
        (BulletTimeExit, 1, SoundRecipes.BulletTimeExit),
        (PainLittle, 1, SoundRecipes.PainLittle),
        (PainBig, 1, SoundRecipes.PainBig),
        (PainDrown, 1, SoundRecipes.PainDrown),
        (Die, 1, SoundRecipes.Die),
        (DieDrown, 1, SoundRecipes.DieDrown),
        (Success, 1, SoundRecipes.Success),
        (Error, 1, SoundRecipes.Error),
        (UiClick, 1, SoundRecipes.UiClick),
        (UiClickSoft, 1, SoundRecipes.UiClickSoft),
        (Music, 2, MusicLoop.Render),
        (Ambience, 1, AmbienceLoop.Render),
    ];

    private static readonly Dictionary<string, Lazy<AudioClip>> Clips = MakeClips();

    // A loop, not LINQ: generic code over the recipes' tuple is compiled as the process starts,
    // even in a published build, and this runs before the first frame.
    private static Dictionary<string, Lazy<AudioClip>> MakeClips()
    {
        var clips = new Dictionary<string, Lazy<AudioClip>>(Recipes.Length, StringComparer.Ordinal);
        foreach (var (name, channels, make) in Recipes)
            clips.Add(name, new Lazy<AudioClip>(() => Clip(name, channels, make, UseCache ? UserCache.Folder : null), LazyThreadSafetyMode.ExecutionAndPublication));
        return clips;
    }

    /// <summary>
    /// Keeps each synthesised sound in the user's cache folder, so a later start reads it instead of
    /// making it again. The game's runs turn this on; tests leave it off and always synthesise.
    /// </summary>
    public static bool UseCache { get; set; }

    // The recipes are code: an entry is valid for the build that made it.
    private static readonly Lazy<string> BuildHash = new(() => typeof(SoundBank).Assembly.ManifestModule.ModuleVersionId.ToString("N"));

    // A cached sound: a checksum of the rest (so a damaged entry is made again), the clip's step,
    // then its 16-bit samples, as the clip holds them (half the bytes of floats to read at start-up).
    private const int DigestBytes = 8, HeaderBytes = DigestBytes + 4;

    private static ulong Checksum(ReadOnlySpan<byte> pcm) => ChecksumAdd(ChecksumStart(pcm.Length), pcm, last: true);

    private static ulong ChecksumStart(long bytes) => 0x9E3779B97F4A7C15UL ^ (ulong)bytes;

    // In pieces, for an entry read in blocks: every piece but the last a whole number of words.
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveOptimization)]
    private static ulong ChecksumAdd(ulong h, ReadOnlySpan<byte> pcm, bool last)
    {
        if (!last && (pcm.Length & 7) != 0) throw new ArgumentException("only the last piece may end inside a word", nameof(pcm));
        foreach (ulong word in MemoryMarshal.Cast<byte, ulong>(pcm)) h = (BitOperations.RotateLeft(h, 7) ^ word) * 0x100000001B3UL;
        for (int i = pcm.Length & ~7; i < pcm.Length; i++) h = (h ^ pcm[i]) * 0x100000001B3UL;
        return h;
    }

    private static ulong Seal(ulong checksum, float step) => checksum ^ (BitConverter.SingleToUInt32Bits(step) * 0x9E3779B97F4A7C15UL);

    private static ulong Digest(float step, ReadOnlySpan<byte> pcm) => Seal(Checksum(pcm), step);

    /// <summary>
    /// Sounds of at least this many bytes (the music and the ambience loops, megabytes each; every
    /// effect is far shorter) are read from their cache entry as they play instead of held on the heap.
    /// </summary>
    internal const int StreamedFromBytes = 1 << 20;

    /// <summary>A sound's clip: read from the cache folder when it holds it for this build, else made (and stored there, with a folder).</summary>
    internal static AudioClip Clip(string name, int channels, Func<float[]> make, string? cacheFolder, int streamedFromBytes = StreamedFromBytes)
    {
        if (cacheFolder is null) return new AudioClip(name, make(), SampleRate, channels);
        string prefix = $"{name}-{SampleRate}-";
        string file = $"{prefix}{channels}-{BuildHash.Value}.pcm16";
        string path = UserCache.PathOf("sounds", file, cacheFolder)!;
        if (ReadCached(name, path, channels, streamedFromBytes) is { } cached) return cached;
        var clip = new AudioClip(name, make(), SampleRate, channels);
        var pcm = MemoryMarshal.AsBytes(clip.Pcm());
        var entry = new byte[HeaderBytes + pcm.Length];
        BitConverter.TryWriteBytes(entry.AsSpan(DigestBytes), clip.PcmStep());
        pcm.CopyTo(entry.AsSpan(HeaderBytes));
        BitConverter.TryWriteBytes(entry, Digest(clip.PcmStep(), pcm));
        UserCache.Write("sounds", file, entry, prefix, cacheFolder);
        // A long loop just stored plays from its entry from the first start on (the samples made go
        // with the next collection); kept as made when the entry could not be stored.
        if (pcm.Length >= streamedFromBytes && ReadCached(name, path, channels, streamedFromBytes) is { } stored) return stored;
        return clip;
    }

    private static AudioClip? ReadCached(string name, string path, int channels, int streamedFromBytes)
    {
        try
        {
            long length = new FileInfo(path).Length;
            long samples = (length - HeaderBytes) / 2;
            if (length <= HeaderBytes || (length - HeaderBytes) % (2 * channels) != 0 || samples > int.MaxValue) return null;
            return length - HeaderBytes >= streamedFromBytes ? StreamCached(name, path, channels, (int)samples) : ReadWhole(name, path, channels, (int)samples);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return null; }
    }

    // Read straight into the clip's own array: read while the start-up scene is built.
    private static AudioClip? ReadWhole(string name, string path, int channels, int samples)
    {
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 1, FileOptions.SequentialScan);
        if (stream.Length != HeaderBytes + 2L * samples) return null;
        Span<byte> header = stackalloc byte[HeaderBytes];
        stream.ReadExactly(header);
        var pcm = GC.AllocateUninitializedArray<short>(samples);
        stream.ReadExactly(MemoryMarshal.AsBytes(pcm.AsSpan()));
        return Checked(header, MemoryMarshal.AsBytes(pcm.AsSpan()), out float step) ? new AudioClip(name, pcm, step, SampleRate, channels) : null;
    }

    // Checked once, read through in blocks; then read again as it plays.
    private static AudioClip? StreamCached(string name, string path, int channels, int samples)
    {
        var streamed = StreamedPcm.Open(path, HeaderBytes, samples);
        try
        {
            Span<byte> header = stackalloc byte[HeaderBytes];
            if (streamed.ReadPrefix(header) != HeaderBytes) return null;
            var block = new short[16384];
            ulong h = ChecksumStart(2L * samples);
            for (int at = 0; at < samples; at += block.Length)
            {
                var part = block.AsSpan(0, Math.Min(block.Length, samples - at));
                streamed.Read(at, part);
                h = ChecksumAdd(h, MemoryMarshal.AsBytes(part), last: at + part.Length == samples);
            }
            float step = BitConverter.ToSingle(header[DigestBytes..]);
            if (BitConverter.ToUInt64(header) != Seal(h, step) || !(step > 0f) || !float.IsFinite(step)) return null;
            var clip = new AudioClip(name, streamed, step, SampleRate, channels);
            streamed = null;
            return clip;
        }
        finally { streamed?.Dispose(); }
    }

    private static bool Checked(ReadOnlySpan<byte> header, ReadOnlySpan<byte> pcm, out float step)
    {
        step = BitConverter.ToSingle(header[DigestBytes..]);
        return BitConverter.ToUInt64(header) == Digest(step, pcm) && step > 0f && float.IsFinite(step);
    }

    public static IReadOnlyList<string> Names { get; } = Recipes.Select(r => r.Name).ToArray();

    /// <summary>The shared clip of a sound; an unknown name is a programming error.</summary>
    public static AudioClip Get(string name) =>
        Clips.TryGetValue(name, out var clip) ? clip.Value : throw new KeyNotFoundException($"no sound named \"{name}\"");

    /// <summary>Synthesises every sound not made yet, the recipes side by side (each seeds its own noise, so order does not matter).</summary>
    public static void LoadAll() => Parallel.ForEach(Clips.Values, static clip => _ = clip.Value);

    /// <summary>
    /// Starts making the whole bank on a worker thread and returns at once, so start-up does not
    /// wait for the music; a <see cref="Get"/> that comes first waits only for its own sound.
    /// </summary>
    public static Task WarmUp() => Task.Run(LoadAll);

    /// <summary>A sound made on a worker thread (at once when it is made already), so a long loop never holds up a frame.</summary>
    public static Task<AudioClip> GetAsync(string name)
    {
        var clip = Clips.TryGetValue(name, out var c) ? c : throw new KeyNotFoundException($"no sound named \"{name}\"");
        return clip.IsValueCreated ? Task.FromResult(clip.Value) : Task.Run(() => clip.Value);
    }

    /// <summary>
    /// Warms the bank up on worker threads once the engine has drawn its first frame: a start makes
    /// no sound before then, and a level loaded later finds its sounds made (or read from the cache)
    /// instead of making them in its load.
    /// </summary>
    public static void WarmUpAfterFirstFrame(Engine engine) => engine.GetOrAddSystem(static e => new WarmUpSystem(e));

    private static Task? s_warmUp;

    /// <summary>True while the warm-up after the first frame is still making or reading sounds.</summary>
    public static bool WarmingUp => Volatile.Read(ref s_warmUp) is { IsCompleted: false };

    private sealed class WarmUpSystem(Engine engine) : IEngineSystem
    {
        private bool _started;

        public void PostUpdate()
        {
            if (_started || engine.FrameCount < 2) return;
            _started = true;
            var warmUp = WarmUp();
            Volatile.Write(ref s_warmUp, warmUp);
            // Made rather than read (a first start, or a new build), the bank leaves tens of megabytes of scratch.
            FreedMemory.ReturnAfter(engine, warmUp);
        }
    }
}
