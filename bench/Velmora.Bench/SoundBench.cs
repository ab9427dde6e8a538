/*
 * Times SoundBank.LoadAll once, then mixes the same block over and over with a fixed set of
 * voices. The load comes first because the voices take their clips from the bank, and a bank
 * already filled would not show the cold cost.
 */
using System.Diagnostics;
using Velmora.Content;
using Velmora.Platform;

namespace Velmora.Bench;

/// <summary>Making the sound bank (cold, all recipes side by side) and the mixer's cost per device block.</summary>
public static class SoundBench
{
    const int BlockFrames = 1024;
    const int Voices = 32;
    const int Blocks = 2000;

    public static string Run()
    {
        long t0 = Stopwatch.GetTimestamp();
        SoundBank.LoadAll();
        double loadMs = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;

        var mixer = new AudioMixer(AudioSystem.OutputRate);
        var names = SoundBank.Names;
        for (int i = 0; i < Voices; i++)
        {
            var clip = SoundBank.Get(names[i % names.Count]);
            // Looping keeps the voices sounding through all blocks, at pitches from 0.5 to 2.05.
            mixer.Add(new AudioVoice(clip, loop: true)
            {
                Pitch = 0.5f + 0.05f * i,
                Gain = new StereoGain(0.02f * (i % 7), 0.03f * (i % 5)),
            });
        }
        var block = new float[BlockFrames * 2];
        // The playing time of one block, reported beside the mixing times as the limit for
        // real-time sound.
        double blockSeconds = (double)BlockFrames / AudioSystem.OutputRate;
        return Measure.Frames("sound", Blocks, () => mixer.Mix(block), extra: w =>
        {
            w.WriteNumber("bankLoadMs", Math.Round(loadMs, 1));
            w.WriteNumber("sounds", names.Count);
            w.WriteNumber("voices", Voices);
            w.WriteNumber("blockFrames", BlockFrames);
            w.WriteNumber("blockMs", Math.Round(blockSeconds * 1000, 3));
        });
    }
}
