/*
 * Converts clips to and from 16-bit PCM WAV bytes, keeping no state between calls. Writing builds
 * the whole file in one array, a 44-byte header followed by the samples quantized through ToPcm16,
 * and hands it to the stream in a single write. Reading buffers the whole stream, walks its chunks
 * in file order and returns a clip at the first data chunk, so the format chunk has to come before
 * it.
 */
using System.Buffers.Binary;

namespace Velmora.Platform;

/// <summary>Reads and writes 16-bit PCM RIFF/WAVE files.</summary>
public static class WavFile
{
    public static void Write(string path, AudioClip clip)
    {
        using var stream = File.Create(path);
        Write(stream, clip);
    }

    /// <summary>Writes the clip as 16-bit PCM; samples beyond ±1 are clamped, not wrapped.</summary>
    public static void Write(Stream stream, AudioClip clip)
    {
        int count = clip.samples * clip.channels;
        int dataBytes = count * 2;
        var bytes = new byte[44 + dataBytes];
        var span = bytes.AsSpan();
        "RIFF"u8.CopyTo(span);
        // The RIFF size leaves out its own 8 leading bytes: 44 + dataBytes - 8.
        BinaryPrimitives.WriteInt32LittleEndian(span[4..], 36 + dataBytes);
        "WAVE"u8.CopyTo(span[8..]);
        "fmt "u8.CopyTo(span[12..]);
        BinaryPrimitives.WriteInt32LittleEndian(span[16..], 16);
        BinaryPrimitives.WriteInt16LittleEndian(span[20..], 1); // PCM
        BinaryPrimitives.WriteInt16LittleEndian(span[22..], (short)clip.channels);
        BinaryPrimitives.WriteInt32LittleEndian(span[24..], clip.frequency);
        // Bytes per second: 44100 Hz in stereo gives 44100 * 2 * 2 = 176400.
        BinaryPrimitives.WriteInt32LittleEndian(span[28..], clip.frequency * clip.channels * 2);
        BinaryPrimitives.WriteInt16LittleEndian(span[32..], (short)(clip.channels * 2));
        BinaryPrimitives.WriteInt16LittleEndian(span[34..], 16);
        "data"u8.CopyTo(span[36..]);
        BinaryPrimitives.WriteInt32LittleEndian(span[40..], dataBytes);
        var samples = clip.ToFloats();
        for (int i = 0; i < count; i++)
            BinaryPrimitives.WriteInt16LittleEndian(span[(44 + i * 2)..], ToPcm16(samples[i]));
        stream.Write(bytes);
    }

    public static short ToPcm16(float sample)
    {
        // NaN would pass through the clamp, leaving the cast to short without a defined result.
        if (float.IsNaN(sample)) return 0;
        // 1 maps to 32767 and -1 to -32767; -32768 is reached only by samples below -1.
        float scaled = MathF.Round(sample * 32767f);
        return (short)Math.Clamp(scaled, -32768f, 32767f);
    }

    /// <summary>Reads a 16-bit PCM file written by <see cref="Write(Stream, AudioClip)"/> or any tool that writes plain PCM.</summary>
    public static AudioClip Read(string name, Stream stream)
    {
        using var memory = new MemoryStream();
        stream.CopyTo(memory);
        // GetBuffer avoids a copy but can be longer than what was written, hence the cut to
        // Length.
        var span = memory.GetBuffer().AsSpan(0, (int)memory.Length);
        if (span.Length < 12 || !span[..4].SequenceEqual("RIFF"u8) || !span[8..12].SequenceEqual("WAVE"u8))
            throw new InvalidDataException("not a RIFF/WAVE file");
        int channels = 0, rate = 0, bits = 0;
        int pos = 12;
        while (pos + 8 <= span.Length)
        {
            var id = span.Slice(pos, 4);
            int size = BinaryPrimitives.ReadInt32LittleEndian(span[(pos + 4)..]);
            // A chunk claiming more than the file holds is cut to what is there: size 1000 with
            // 600 bytes left yields 600.
            var body = span.Slice(pos + 8, Math.Min(size, span.Length - pos - 8));
            if (id.SequenceEqual("fmt "u8))
            {
                if (BinaryPrimitives.ReadInt16LittleEndian(body) != 1) throw new InvalidDataException("only PCM WAV files are read");
                channels = BinaryPrimitives.ReadInt16LittleEndian(body[2..]);
                rate = BinaryPrimitives.ReadInt32LittleEndian(body[4..]);
                bits = BinaryPrimitives.ReadInt16LittleEndian(body[14..]);
            }
            else if (id.SequenceEqual("data"u8))
            {
                // bits is still 0 if no format chunk came first, so that order is rejected here
                // too.
                if (bits != 16) throw new InvalidDataException("only 16-bit WAV files are read");
                var pcm = new short[body.Length / 2];
                for (int i = 0; i < pcm.Length; i++) pcm[i] = BinaryPrimitives.ReadInt16LittleEndian(body[(i * 2)..]);
                return AudioClip.FromPcm16(name, pcm, rate, channels);
            }
            // Chunks are padded to an even length: a size of 5 advances 8 + 5 + 1 = 14 bytes.
            pos += 8 + size + (size & 1);
        }
        throw new InvalidDataException("WAV file has no data chunk");
    }
}
