using System.Text;

namespace Velmora.Platform;

/// <summary>
/// Reads a text file the player or a developer hands the game (a level, a script) with a ceiling
/// on its size, so a huge or endless file (a device such as /dev/zero, a pipe that never ends) is
/// refused after reading one byte past the limit instead of filling the memory.
/// </summary>
public static class BoundedText
{
    /// <summary>The file's text, or an <see cref="InvalidDataException"/> saying why it is not
    /// usable text (too large, not UTF-8, holding NUL bytes); I/O errors pass through.</summary>
    public static string Read(string path, int maxBytes)
    {
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite, 1, FileOptions.None);
        var buffer = new byte[Math.Min(maxBytes + 1, 1 << 16)];
        using var kept = new MemoryStream();
        while (kept.Length <= maxBytes)
        {
            int n = stream.Read(buffer, 0, (int)Math.Min(buffer.Length, maxBytes + 1 - kept.Length));
            if (n == 0) break;
            kept.Write(buffer, 0, n);
        }
        if (kept.Length > maxBytes)
            throw new InvalidDataException($"is larger than {Size(maxBytes)}");
        var bytes = kept.GetBuffer().AsSpan(0, (int)kept.Length);
        if (bytes.IndexOf((byte)0) >= 0)
            throw new InvalidDataException("is not a text file (it holds NUL bytes)");
        try
        {
            return new UTF8Encoding(false, true).GetString(bytes).TrimStart('\uFEFF');
        }
        catch (DecoderFallbackException)
        {
            throw new InvalidDataException("is not UTF-8 text");
        }
    }

    static string Size(int bytes) => bytes % (1 << 20) == 0 ? $"{bytes >> 20} MB" : bytes % 1024 == 0 ? $"{bytes >> 10} KB" : $"{bytes} bytes";
}
