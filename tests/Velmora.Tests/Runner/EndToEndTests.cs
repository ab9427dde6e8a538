/*
 * Starts velmora.dll in a child process and checks what a user would see: the exit code, both
 * output streams and the trace, dump and prefs files. The RunGame overloads fill in defaults and
 * end in the last one, which sets up the environment, collects the output and enforces the time
 * limit. The tests pass the result through Expect with the exit code they need, then read the
 * files. Those that write files work in a temporary folder, which they delete in a finally block.
 */
using System.Diagnostics;
using System.Text.Json;

namespace Velmora.Tests.Runner;

/// <summary>The game executable as a user runs it: a child process, its files and its exit code.</summary>
public class EndToEndTests
{
    internal static ChildRun RunGame(string workDir, params string[] args)
        => RunGame(workDir, null, args);

    /// <summary>Runs velmora in <paramref name="workDir"/>; <paramref name="environment"/> sets (or, with null, removes) variables.</summary>
    internal static ChildRun RunGame(string workDir, IReadOnlyDictionary<string, string?>? environment, params string[] args)
        => RunGame(workDir, environment, TimeSpan.FromSeconds(60), args);

    /// <summary>
    /// A niceness of 0 starts dotnet directly, without the nice command in front.
    /// </summary>
    internal static ChildRun RunGame(string workDir, IReadOnlyDictionary<string, string?>? environment, TimeSpan timeout, params string[] args)
        => RunGame(workDir, environment, timeout, 0, args);

    /// <summary>With a <paramref name="niceness"/> below 0 the game runs ahead of the machine's other work, where that is allowed (root; elsewhere <c>nice</c> says it cannot and runs it as it is).</summary>
    internal static ChildRun RunGame(string workDir, IReadOnlyDictionary<string, string?>? environment, TimeSpan timeout, int niceness, params string[] args)
    {
        string exe = Path.Combine(AppContext.BaseDirectory, "velmora.dll");
        // The dotnet command line sets DOTNET_HOST_PATH to its own executable, so the child uses
        // the same host as the test run; without it, dotnet is looked up on PATH.
        string dotnet = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet";
        var info = new ProcessStartInfo(niceness != 0 ? "nice" : dotnet)
        {
            WorkingDirectory = workDir,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        // The arguments have to be added in this order: with -5 the command becomes "nice -n -5
        // dotnet velmora.dll ...". The invariant culture keeps the minus sign a plain ASCII hyphen
        // that nice can read.
        if (niceness != 0)
            foreach (var a in (string[])["-n", niceness.ToString(System.Globalization.CultureInfo.InvariantCulture), dotnet]) info.ArgumentList.Add(a);
        info.ArgumentList.Add(exe);
        foreach (var a in args) info.ArgumentList.Add(a);
        // Gives the child a fixed German locale whatever the machine uses. LC_ALL and LC_MESSAGES
        // are removed because they would take precedence over LANG. The caller's variables are
        // applied afterwards, so a test can still override all three.
        info.Environment["LANG"] = "de_DE.UTF-8";
        info.Environment.Remove("LC_ALL");
        info.Environment.Remove("LC_MESSAGES");
        foreach (var (name, value) in environment ?? new Dictionary<string, string?>())
            if (value is null) info.Environment.Remove(name); else info.Environment[name] = value;
        using var process = Process.Start(info)!;
        // Both streams are read from the start, before the wait. If one were left unread, a child
        // that filled its pipe would block on writing and never exit.
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(timeout))
        {
            // The whole tree is killed because a surviving descendant could hold the pipes open,
            // and reading the results for the message below would then wait without end.
            process.Kill(entireProcessTree: true);
            throw new TimeoutException($"velmora did not exit within {timeout.TotalSeconds:0} s\n{ChildRun.Describe(-1, stdout.Result, stderr.Result)}");
        }
        // The process may have exited before its last output was read; Result waits until each
        // stream has reached its end.
        return new ChildRun(process.ExitCode, stdout.Result, stderr.Result);
    }

    [Fact]
    public void HeadlessRunWritesTraceAndDump()
    {
        var dir = Directory.CreateTempSubdirectory("velmora-e2e-").FullName;
        try
        {
            // The prefs store is placed in the test's own folder, so values saved elsewhere cannot
            // affect the run.
            RunGame(dir, "--headless", "--frames", "120", "--trace", "t.jsonl", "--dump", "d.json",
                "--prefs", Path.Combine(dir, "prefs.db")).Expect(0);

            var trace = File.ReadAllLines(Path.Combine(dir, "t.jsonl")).Select(l => JsonDocument.Parse(l).RootElement).ToList();
            Assert.All(trace, e => Assert.True(e.TryGetProperty("frame", out _) && e.TryGetProperty("event", out _)));
            Assert.Contains(trace, e => e.GetProperty("event").GetString() == "scene");
            // Exactly one language event is allowed in the trace, and its name has to follow from
            // the LANG value that RunGame sets.
            var language = Assert.Single(trace, e => e.GetProperty("event").GetString() == "language");
            Assert.Equal("German", language.GetProperty("name").GetString());

            using var dump = JsonDocument.Parse(File.ReadAllText(Path.Combine(dir, "d.json")));
            var root = dump.RootElement;
            Assert.Equal(120, root.GetProperty("frame").GetInt32());
            // 120 frames make 2.0 seconds, so without --fps the clock advances 1/60 second per
            // frame, however fast the machine runs them.
            Assert.Equal(2.0, root.GetProperty("real").GetDouble(), 6);
            Assert.Equal(JsonValueKind.String, root.GetProperty("scene").GetProperty("name").ValueKind);
            Assert.Equal(JsonValueKind.Array, root.GetProperty("objects").ValueKind);
        }
        finally { Directory.Delete(dir, recursive: true); }
    }

    [Fact]
    public void PrefsCommandSharesTheOptionsAndTheDumpShowsItsWrites()
    {
        var dir = Directory.CreateTempSubdirectory("velmora-e2e-").FullName;
        try
        {
            string store = Path.Combine(dir, "p.db");
            // The three prefs calls put --prefs before the command, between its words and at the
            // end; all have to reach the same store. In the second, "--" ends the options, so
            // "--odd one" is taken as a value.
            RunGame(dir, "--prefs", store, "prefs", "set", "Volume", "float", "0.5").Expect(0);
            RunGame(dir, "prefs", "--prefs", store, "set", "Name", "string", "--", "--odd one").Expect(0);
            var list = RunGame(dir, "prefs", "list", "--prefs", store).Expect(0);
            // Name is listed first although Volume was stored first, and the blank inside the
            // value is printed as \s, which keeps an entry on one line with blanks only between
            // its parts.
            Assert.Equal(["Name string --odd\\sone", "Volume float 0.5"], list.Out.Trim().Split('\n'));

            RunGame(dir, "--headless", "--frames", "1", "--prefs", store, "--dump", "d.json").Expect(0);
            using var dump = JsonDocument.Parse(File.ReadAllText(Path.Combine(dir, "d.json")));
            Assert.Equal(0.5, dump.RootElement.GetProperty("prefs").GetProperty("Volume").GetProperty("value").GetDouble());
        }
        finally { Directory.Delete(dir, recursive: true); }
    }

    [Fact]
    public void BadOptionExits2WithTheUsage()
    {
        var (_, stdout, err) = RunGame(AppContext.BaseDirectory, "--headless", "--display", "big").Expect(2);
        Assert.Equal("", stdout);
        Assert.StartsWith("velmora: --display needs WIDTHxHEIGHT", err);
        Assert.Contains("usage: velmora", err);
    }

    /// <summary>
    /// Recorded scenarios replay in new processes: the same shot at the same level must leave every
    /// body where it left it the first time, to the last bit (the chunks of the broken bottle are
    /// still tumbling when the dump is taken).
    /// </summary>
    [Fact]
    public void TheSameShotInTwoProcessesLeavesEveryBodyInTheSamePlace()
    {
        var dir = Directory.CreateTempSubdirectory("velmora-e2e-").FullName;
        try
        {
            // Aims, draws fully, lets 90 frames pass so that the shot can land, and quits.
            File.WriteAllText(Path.Combine(dir, "shot.txt"), "aim Target1\ndraw 1\nframes 90\nquit\n");
            var runs = new List<List<(string Path, string Position)>>();
            foreach (var run in new[] { "a", "b" })
            {
                // Each run gets its own prefs store, so the second does not start from anything
                // the first one saved.
                RunGame(dir, "--headless", "--seed", "5", "--scene", "L1", "--script", "shot.txt",
                    "--dump", $"{run}.json", "--prefs", Path.Combine(dir, $"{run}.db")).Expect(0);
                using var dump = JsonDocument.Parse(File.ReadAllText(Path.Combine(dir, $"{run}.json")));
                // GetRawText keeps the digits as they were written, so the smallest difference
                // shows. ToList has to run here, because the elements cannot be read once the dump
                // is disposed.
                runs.Add(dump.RootElement.GetProperty("objects").EnumerateArray()
                    .Select(o => (o.GetProperty("path").GetString()!, o.GetProperty("position").GetRawText())).ToList());
            }
            // Guards the comparison below: two runs in which nothing broke would also be equal.
            // There must be at least four chunks, no two of them in the same position.
            var chunks = runs[0].Where(o => o.Path.StartsWith("Chunk", StringComparison.Ordinal)).ToList();
            Assert.True(chunks.Count > 3, "the shot broke the bottle");
            Assert.True(chunks.Select(c => c.Position).Distinct().Count() == chunks.Count, "the chunks are apart");
            Assert.Equal(runs[0], runs[1]);
        }
        finally { Directory.Delete(dir, recursive: true); }
    }

    [Fact]
    public void LevelsFromAFolderWithoutABuildListAreABadCommandLine()
    {
        var dir = Directory.CreateTempSubdirectory("velmora-e2e-").FullName;
        try
        {
            var levels = Directory.CreateDirectory(Path.Combine(dir, "lv")).FullName;
            // The folder exists and holds a level, so the missing build.json is the one thing left
            // to complain about.
            File.WriteAllText(Path.Combine(levels, "L1.json"), "{}");
            var (_, stdout, err) = RunGame(dir, "--headless", "--frames", "2", "--levels", levels, "--prefs", Path.Combine(dir, "p.db")).Expect(2);
            Assert.Equal("", stdout);
            Assert.StartsWith($"velmora: --levels {levels}: there is no build.json", err);
            Assert.Contains("usage: velmora", err);
        }
        finally { Directory.Delete(dir, recursive: true); }
    }

    /// <summary>A broken build list is a bad file, not a bad command line: named by its real path, with no usage text after it.</summary>
    [Theory]
    [InlineData("{\"L1\": 1}", "must hold a JSON array")]
    [InlineData("[\"L1\", 3]", "[1]")]
    [InlineData("[\"L1\"", "is not valid JSON")]
    public void ABrokenBuildListIsReportedByItsPathWithoutTheUsage(string buildList, string message)
    {
        var dir = Directory.CreateTempSubdirectory("velmora-e2e-").FullName;
        try
        {
            var levels = Directory.CreateDirectory(Path.Combine(dir, "lv")).FullName;
            File.WriteAllText(Path.Combine(levels, "L1.json"), "{}");
            // The three cases are an object where an array belongs, a number as the second entry
            // (reported by its zero-based index, [1]) and an array that is never closed.
            File.WriteAllText(Path.Combine(levels, "build.json"), buildList);
            // Given relative to the working folder: the message names the file where it really is.
            var (_, stdout, err) = RunGame(dir, "--headless", "--frames", "2", "--levels", "lv", "--prefs", Path.Combine(dir, "p.db")).Expect(2);
            Assert.Equal("", stdout);
            // Single fails if anything follows the message, which is how the absence of the usage
            // text is checked.
            var line = Assert.Single(err.Trim().Split('\n'));
            Assert.StartsWith($"velmora: {Path.Combine(levels, "build.json")}: ", line);
            Assert.Contains(message, line);
        }
        finally { Directory.Delete(dir, recursive: true); }
    }
}
