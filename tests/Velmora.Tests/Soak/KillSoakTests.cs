using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using Velmora.Platform;
using Velmora.Tests.Prefs;
using Xunit.Abstractions;

namespace Velmora.Tests.Soak;

/// <summary>
/// The game killed at random moments while it plays: first-run defaults, the volume slider, gems
/// and a won level all write to the store. After every kill the store opens cleanly, holds every
/// write the trace says returned, and holds nothing the game did not write.
/// </summary>
[Collection("Process soak")]
public sealed class KillSoakTests(ITestOutputHelper output)
{
    const int Lanes = 10, KillsPerLane = 21;

    /// <summary>One store, one child after another, each killed (or let finish) at a random moment.</summary>
    sealed class Lane(int seed)
    {
        readonly Random _random = new(seed);
        readonly ScratchFolder _folder = new();
        // What the store must hold: every returned write applied in order.
        readonly Dictionary<string, (PrefType Type, string Value)> _expected = new(StringComparer.Ordinal);
        public int Kills, Writes, Lost, Untraced;
        public readonly List<string> Faults = [];

        string Store => _folder.File("prefs.db");

        public async Task Run(int kills)
        {
            try
            {
                for (int run = 0; Kills < kills && run < kills * 3; run++)
                    await OneRun(run);
            }
            finally
            {
                _folder.Dispose();
            }
        }

        async Task OneRun(int run)
        {
            // The parent's own writes, as a player's earlier sessions would have left them.
            using (var store = PreferenceStore.Open(Store, w => Faults.Add($"run {run}: warning before the run: {w}")))
            {
                Set(store, "BlueDiamonds", _random.Next(0, 4));
                Set(store, "PurpleDiamonds", _random.Next(0, 3));
                if (_random.Next(2) == 0 && store.DeleteKey("Version1")) _expected.Remove("Version1");
            }

            float slider = MathF.Round(_random.NextSingle(), 3);
            string script = _folder.File($"play{run}.txt");
            File.WriteAllText(script, string.Join('\n',
                "wait 4", "click SettingButton", FormattableString.Invariant($"drag soundVolSlider {slider}"), "click SettingCloseButton",
                "click B1", "wait 3", "click BlueGemButton", "click PurpleGemButton", "aim Target1", "draw 1", "wait 6", "quit", ""));
            string trace = _folder.File($"t{run}.jsonl");
            using var child = VelmoraProcess.Start(
                ["--headless", "--prefs", Store, "--trace", trace, "--seed", $"{seed + run}", "--script", script],
                new Dictionary<string, string> { ["LANG"] = "en_US.UTF-8", ["LC_ALL"] = "en_US.UTF-8" });
            child.StandardInput.Close();
            var stderr = child.StandardError.ReadToEndAsync();
            var stdout = child.StandardOutput.ReadToEndAsync();
            // Most runs die somewhere between their first write and the level's end; a few finish.
            // Timed from the first write the trace shows (a busy machine starts the child slowly),
            // or from the start when the run has no first-run defaults to write.
            int delay = _random.Next(0, 1300);
            var waitedFrom = System.Diagnostics.Stopwatch.StartNew();
            while (!child.HasExited && waitedFrom.ElapsedMilliseconds < 15_000 && !HasWritten(trace))
            {
                if (!_expected.ContainsKey("Version1") || waitedFrom.ElapsedMilliseconds < 600) { await Task.Delay(10); continue; }
                break;
            }
            bool killed = !child.WaitForExit(delay);
            if (killed)
            {
                child.Kill();
                Kills++;
            }
            await child.WaitForExitAsync();
            await Task.WhenAll(stderr, stdout);
            if (!killed && child.ExitCode != 0)
                Faults.Add($"run {run}: exit {child.ExitCode}: {stderr.Result}");

            // The write each key may get next from this run's rules (the slider's value as it lands,
            // which its steps and its drag may round, so by its range).
            static bool Volume(string v, float max) => float.TryParse(v, CultureInfo.InvariantCulture, out var f) && f >= 0f && f <= max;
            var allowed = new Dictionary<string, Func<string, bool>>(StringComparer.Ordinal)
            {
                ["vol"] = v => Volume(v, 0.3f),
                ["volSlider"] = v => Volume(v, 1f),
                ["L1"] = v => v == "1",
                ["Language"] = v => v == "English",
                ["appInstallTime"] = v => float.TryParse(v, CultureInfo.InvariantCulture, out var f) && float.IsFinite(f),
            };
            foreach (var (key, type, value) in TracedWrites(trace))
            {
                _expected[key] = (type, value);
                Writes++;
            }
            // A gem spent is one less than the count the run had reached (first-run defaults included).
            foreach (var gem in new[] { "BlueDiamonds", "PurpleDiamonds" })
            {
                if (_expected.TryGetValue(gem, out var had))
                {
                    string next = (int.Parse(had.Value, CultureInfo.InvariantCulture) - 1).ToString(CultureInfo.InvariantCulture);
                    allowed[gem] = v => v == next;
                }
            }

            Check(run, allowed);
        }

        static bool HasWritten(string trace)
        {
            try
            {
                using var stream = new FileStream(trace, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
                return new StreamReader(stream).ReadToEnd().Contains("\"event\":\"pref\"", StringComparison.Ordinal);
            }
            catch (IOException) { return false; }
        }

        void Set(PreferenceStore store, string key, int value)
        {
            store.SetInt(key, value);
            _expected[key] = (PrefType.Int, value.ToString(CultureInfo.InvariantCulture));
        }

        /// <summary>Every complete pref line; a line cut off by the kill is the write that had not returned.</summary>
        static IEnumerable<(string Key, PrefType Type, string Value)> TracedWrites(string trace)
        {
            if (!File.Exists(trace)) yield break;
            var text = File.ReadAllText(trace);
            foreach (var line in text.Split('\n')[..^1])
            {
                using var doc = JsonDocument.Parse(line);
                var e = doc.RootElement;
                if (e.GetProperty("event").GetString() != "pref") continue;
                PreferenceStore.TryParseTypeName(e.GetProperty("type").GetString()!, out var type);
                var v = e.GetProperty("value");
                string raw = v.ValueKind == JsonValueKind.String ? v.GetString()! : v.GetRawText();
                yield return (e.GetProperty("key").GetString()!, type, Canonical(type, raw));
            }
        }

        static string Canonical(PrefType type, string raw) => type switch
        {
            PrefType.Float => float.Parse(raw, CultureInfo.InvariantCulture).ToString("R", CultureInfo.InvariantCulture),
            PrefType.Int => int.Parse(raw, CultureInfo.InvariantCulture).ToString(CultureInfo.InvariantCulture),
            _ => raw,
        };

        /// <summary>The store after a restart against what had returned. One write may have reached
        /// the disk without its trace line (killed between the two); it must be the write the game
        /// makes next, never an old or invented value.</summary>
        void Check(int run, Dictionary<string, Func<string, bool>> allowed)
        {
            var warnings = new List<string>();
            using var store = PreferenceStore.Open(Store, warnings.Add);
            if (!store.IsDurable || warnings.Count > 0)
                Faults.Add($"run {run}: the store did not open cleanly: {string.Join("; ", warnings)}");
            if (Directory.GetFiles(Path.GetDirectoryName(Store)!, "*corrupt*").Length > 0)
                Faults.Add($"run {run}: the store was moved aside");

            var actual = store.Entries().ToDictionary(e => e.Key, e => (e.Type, Value: Canonical(e.Type, e.Value)), StringComparer.Ordinal);
            var differing = _expected.Keys.Union(actual.Keys).Where(k => !_expected.TryGetValue(k, out var x) || !actual.TryGetValue(k, out var a) || x != a).ToList();
            int untracedHere = 0;
            foreach (var key in differing)
            {
                bool present = actual.TryGetValue(key, out var a);
                // The one write allowed: what the run's rules write next, or a first-run default.
                bool explained = present && untracedHere == 0
                    && ((allowed.TryGetValue(key, out var next) && next(a.Value)) || Velmora.GamePrefs.Find(key)?.FirstRun == a.Value);
                if (explained)
                {
                    untracedHere++;
                    continue;
                }
                Lost++;
                Faults.Add($"run {run}: {key}: returned {(_expected.TryGetValue(key, out var x) ? x.Value : "(nothing)")}, stored {(present ? a.Value : "(nothing)")}");
            }
            Untraced += untracedHere;
            _expected.Clear();
            foreach (var (key, value) in actual) _expected[key] = value;
        }
    }

    [Fact]
    public async Task Hundreds_of_kills_during_play_lose_no_returned_write_and_invent_no_value()
    {
        var clock = Stopwatch.StartNew();
        var lanes = Enumerable.Range(0, Lanes).Select(i => new Lane(1000 * (i + 1))).ToList();
        await Task.WhenAll(lanes.Select(l => Task.Run(() => l.Run(KillsPerLane))));

        int kills = lanes.Sum(l => l.Kills), writes = lanes.Sum(l => l.Writes), lost = lanes.Sum(l => l.Lost), untraced = lanes.Sum(l => l.Untraced);
        output.WriteLine($"kill soak: {kills} kills, {writes} returned writes, {lost} lost, {untraced} written but killed before tracing, {clock.Elapsed.TotalSeconds:0} s");
        Assert.True(lanes.All(l => l.Faults.Count == 0), string.Join("\n", lanes.SelectMany(l => l.Faults).Take(20)));
        Assert.True(kills >= 200, $"only {kills} kills");
        Assert.True(writes > 1000, $"only {writes} writes: the children did not get far enough to write");
    }
}
