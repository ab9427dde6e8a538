/*
 * Compares the cost of laying out every localised text by hand, with shaping, and of HarfBuzz's
 * shaping alone, and returns the three as JSON. Run gathers the texts with their font chains and
 * opens the fonts first, so that loading stays out of the timings. Each variant then goes through
 * the local Time function over the same work list, with Shaper.Disabled switching between the two
 * layouts.
 */
using System.Diagnostics;
using Velmora.Platform;

namespace Velmora.Bench;

/// <summary>
/// What a label pays when its text, size or language changes (the layout is cached otherwise):
/// every text in every language laid out by hand, laid out with HarfBuzz shaping (as labels do),
/// and HarfBuzz's shaping call alone on the whole text.
/// </summary>
public static class LabelBench
{
    public static string Run()
    {
        var table = LocalizationTable.LoadDirectory(Path.Combine(AppContext.BaseDirectory, "content", "localisation"));
        UIFonts.Directory = Path.Combine(AppContext.BaseDirectory, "content", "fonts");
        var work = new List<(string Text, FontFace[] Chain)>();
        foreach (var language in table.Languages)
            foreach (var text in table.TextsOf(language)) work.Add((text, UIFonts.ChainFor(language)));

        // Keyed by the first face of a chain, which the shaping pass looks up directly, so each
        // chain's first face needs an entry.
        var fonts = new Dictionary<FontFace, HarfBuzzSharp.Font>();
        foreach (var (_, chain) in work)
            if (!fonts.ContainsKey(chain[0]) && UIFonts.Get(UIFont.Bold, chain[0]) is { } file)
            {
                var blob = HarfBuzzSharp.Blob.FromFile(file.Path);
                fonts[chain[0]] = new HarfBuzzSharp.Font(new HarfBuzzSharp.Face(blob, 0));
            }

        // Runs 20 untimed passes to warm code and caches, then returns the median of 30 timed ones
        // (index 15 after sorting), so a few interrupted passes hardly count. Inside Run this name
        // hides the engine's Time class.
        double Time(Action pass)
        {
            for (int i = 0; i < 20; i++) pass();
            var samples = new double[30];
            for (int i = 0; i < samples.Length; i++)
            {
                long t0 = Stopwatch.GetTimestamp();
                pass();
                samples[i] = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
            }
            Array.Sort(samples);
            return samples[samples.Length / 2];
        }

        void Layout() { foreach (var (text, chain) in work) TextLayout.Build(text, UIFont.Bold, 28f, 500f, chain); }
        // A static switch, so it must be false again before the shaped layout is timed.
        Shaper.Disabled = true;
        double hand = Time(Layout);
        Shaper.Disabled = false;
        double layoutShaped = Time(Layout);
        double shaped = Time(() =>
        {
            foreach (var (text, chain) in work)
            {
                using var buffer = new HarfBuzzSharp.Buffer();
                buffer.AddUtf16(text);
                // Sets direction, script and language from the text itself; Shape needs them. The
                // whole text goes through the first face only, without fallback faces or line
                // breaks.
                buffer.GuessSegmentProperties();
                fonts[chain[0]].Shape(buffer);
            }
        });
        return Measure.Json(w =>
        {
            w.WriteString("case", "labels");
            w.WriteNumber("texts", work.Count);
            w.WriteNumber("handLayoutMsAll", Math.Round(hand, 3));
            w.WriteNumber("harfBuzzShapeOnlyMsAll", Math.Round(shaped, 3));
            w.WriteNumber("shapedLayoutMsAll", Math.Round(layoutShaped, 3));
            // Milliseconds per pass to microseconds per text: 12 ms over 400 texts gives 30.
            w.WriteNumber("shapedMicrosecondsPerText", Math.Round(layoutShaped * 1000 / work.Count, 2));
            w.WriteNumber("handMicrosecondsPerText", Math.Round(hand * 1000 / work.Count, 2));
            w.WriteNumber("harfBuzzMicrosecondsPerText", Math.Round(shaped * 1000 / work.Count, 2));
        });
    }
}
