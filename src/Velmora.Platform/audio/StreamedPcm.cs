using System.Runtime.InteropServices;
using Microsoft.Win32.SafeHandles;

namespace Velmora.Platform;

/// <summary>
/// 16-bit samples read from a file as they are played instead of held on the heap: the long loops
/// (music, ambience) are megabytes each and the mixer wants a block of a few kilobytes at a time.
/// A read comes from the system's file cache (the entry was read or written at start-up), a copy
/// into the mixer's own buffer: nothing of the file is mapped into the process. A file cut short
/// while it is open, or a read that fails, is silence where its samples are gone.
/// </summary>
public sealed class StreamedPcm : IDisposable
{
    private readonly SafeFileHandle _file;
    private readonly long _offset;

    private StreamedPcm(SafeFileHandle file, long offset, int length)
    {
        _file = file;
        _offset = offset;
        Length = length;
    }

    /// <summary>Opens <paramref name="samples"/> samples that start <paramref name="offset"/> bytes into the file.</summary>
    public static StreamedPcm Open(string path, long offset, int samples)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(offset);
        ArgumentOutOfRangeException.ThrowIfNegative(samples);
        // Shared with writers and removers: the cache replaces an entry by renaming another over it.
        var file = File.OpenHandle(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        try
        {
            if (RandomAccess.GetLength(file) < offset + 2L * samples) throw new IOException($"{path} is shorter than its samples");
            return new StreamedPcm(file, offset, samples);
        }
        catch
        {
            file.Dispose();
            throw;
        }
    }

    /// <summary>The number of samples (interleaved, for a stereo clip).</summary>
    public int Length { get; }

    /// <summary>Reads the samples from <paramref name="from"/> on into <paramref name="destination"/>; past the end, or past what the file still holds, is silence.</summary>
    public void Read(long from, Span<short> destination)
    {
        int wanted = (int)Math.Clamp(Length - from, 0, destination.Length);
        var bytes = MemoryMarshal.AsBytes(destination[..wanted]);
        int got = 0;
        // The sound thread calls this from the device's callback, where an exception ends the process:
        // a read that fails (a disk error, a drive gone) is silence like a file cut short.
        try
        {
            while (got < bytes.Length)
            {
                int n = RandomAccess.Read(_file, bytes[got..], _offset + 2 * from + got);
                if (n <= 0) break;
                got += n;
            }
        }
        catch (IOException) { }
        destination[(got / 2)..].Clear();
    }

    /// <summary>Reads bytes of the file before the samples (a cache entry's header).</summary>
    public int ReadPrefix(Span<byte> destination)
        => RandomAccess.Read(_file, destination[..(int)Math.Min(destination.Length, _offset)], 0);

    public void Dispose() => _file.Dispose();
}
