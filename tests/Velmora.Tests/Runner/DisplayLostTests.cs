/*
 * Runs the game as a child process on a private Xvfb display, then takes that display or its
 * window away and checks how the run ends. The child's standard error carries the timing: a line
 * logged by its script shows that frames have been drawn, and only then is the connection cut. The
 * exit code, the message, the trace and the dump are checked after the child has exited, so the
 * files are no longer being written.
 */
using System.Diagnostics;
using Velmora.Tests.Prefs;

namespace Velmora.Tests.Runner;

/// <summary>A display that goes away under a running window ends the run with a message, and the
/// trace and the dump are still written.</summary>
public sealed class DisplayLostTests : IDisposable
{
    readonly ScratchFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    /// <summary>
    /// Gives the first PATH folder's match, or null when PATH is unset or no folder has the
    /// program.
    /// </summary>
    static string? Which(string program) => Environment.GetEnvironmentVariable("PATH")?.Split(Path.PathSeparator)
        .Select(d => Path.Combine(d, program)).FirstOrDefault(File.Exists);

    [Theory]
    [InlineData("the server stops")]
    [InlineData("the window is killed from outside")]
    public async Task A_display_lost_mid_run_ends_it_with_a_message_a_trace_and_a_dump(string how)
    {
        // Without Linux or Xvfb the test returns early and counts as passed; the window case also
        // needs xdotool.
        if (!OperatingSystem.IsLinux() || Which("Xvfb") is not { } xvfb) return;
        string? xdotool = Which("xdotool");
        if (how.Contains("killed") && xdotool is null) return;
        // A display of the test's own, on whatever number is free, so that it can be stopped.
        var server = Process.Start(new ProcessStartInfo(xvfb, ["-displayfd", "1", "-screen", "0", "800x600x24", "-nolisten", "tcp"])
        { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false })!;
        try
        {
            // With -displayfd 1 Xvfb writes its chosen number to standard output once it is ready
            // for clients, so this read also waits for the server to start.
            var number = await server.StandardOutput.ReadLineAsync().WaitAsync(TimeSpan.FromSeconds(30));
            Assert.False(string.IsNullOrEmpty(number), "Xvfb gave no display number");
            string trace = _folder.File("t.jsonl"), dump = _folder.File("d.json"), script = _folder.File("s.txt");
            // The log line is the signal awaited below; the wait after it keeps the game running
            // while the display is taken away.
            File.WriteAllText(script, "frames 30\nlog window-is-up\nwait 120\n");
            using var game = VelmoraProcess.Start(["--scene", "Menu", "--script", script, "--trace", trace, "--dump", dump, "--prefs", _folder.File("p.db")],
                new Dictionary<string, string> { ["DISPLAY"] = ":" + number });
            game.StandardInput.Close();
            // Drained though unused: a full pipe would block the game.
            _ = game.StandardOutput.ReadToEndAsync();

            // Once the window has drawn some frames, the server goes.
            var said = new System.Text.StringBuilder();
            // The 60 seconds apply to each line, not to the whole loop. A null line means the game
            // closed standard error.
            while (await game.StandardError.ReadLineAsync().WaitAsync(TimeSpan.FromSeconds(60)) is { } line)
            {
                said.AppendLine(line);
                if (line.Contains("window-is-up", StringComparison.Ordinal)) break;
            }
            Assert.False(game.HasExited, $"the game ended before the display went: {said}");
            // Takes up where the loop stopped and keeps the pipe empty while the game ends; the
            // two parts are joined below.
            var stderr = game.StandardError.ReadToEndAsync();
            if (xdotool is not null && how.Contains("killed"))
            {
                // As a window manager's "kill" or xkill does: the server drops the game's connection.
                var env = new Dictionary<string, string> { ["DISPLAY"] = ":" + number };
                // The search prints one window id per line and the first is taken; no match leaves
                // an empty string.
                string window = (await Tool(xdotool, env, "search", "--name", "Velmora")).Split('\n')[0].Trim();
                Assert.False(window.Length == 0, "no Velmora window on the display");
                await Tool(xdotool, env, "windowkill", window);
            }
            else
                server.Kill();

            Assert.True(game.WaitForExit(30_000), "the game did not end when its display went");
            string err = said + await stderr;
            Assert.True(game.ExitCode == 1, $"exit {game.ExitCode}: {err}");
            Assert.Contains("closed the connection; the run ends", err);
            Assert.Contains("\"event\":\"error\"", await File.ReadAllTextAsync(trace));
            Assert.Contains("\"scene\"", await File.ReadAllTextAsync(dump));
        }
        finally
        {
            // Still running when only the window was killed, or when a check failed early.
            if (!server.HasExited) server.Kill();
            server.Dispose();
        }
    }

    static async Task<string> Tool(string program, Dictionary<string, string> env, params string[] args)
    {
        var info = new ProcessStartInfo(program, args) { RedirectStandardOutput = true, UseShellExecute = false };
        foreach (var (k, v) in env) info.Environment[k] = v;
        using var p = Process.Start(info)!;
        // Read to the end before waiting for the exit, or a tool with much output could block on a
        // full pipe. The exit code is not looked at.
        var output = await p.StandardOutput.ReadToEndAsync();
        await p.WaitForExitAsync();
        return output;
    }
}
