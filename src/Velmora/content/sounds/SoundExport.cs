using Velmora.Platform;

namespace Velmora.Content;

/// <summary><c>velmora export-sounds DIR</c>: writes every sound of the bank as a 16-bit WAV so a person can listen to it.</summary>
public static class SoundExport
{
    public static int Run(string dir, TextWriter output, TextWriter error)
    {
        try
        {
            Directory.CreateDirectory(dir);
            foreach (string name in SoundBank.Names)
            {
                var clip = SoundBank.Get(name);
                string path = Path.Combine(dir, name + ".wav");
                WavFile.Write(path, clip);
                output.WriteLine($"{path}  {clip.length:0.000} s  {clip.channels} ch  {clip.frequency} Hz");
            }
            output.WriteLine($"{SoundBank.Names.Count} sounds written to {dir}");
            return 0;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            error.WriteLine($"export-sounds: cannot write to {dir}: {e.Message}");
            return 1;
        }
    }
}
