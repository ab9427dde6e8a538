using System.Diagnostics;
using Velmora.Platform;

namespace Velmora.Tests.Runner;

/// <summary>
/// An X display for window tests: the one in DISPLAY (CI runs the tests under xvfb-run), else a
/// private Xvfb started for the test and stopped after it.
/// </summary>
internal sealed class VirtualDisplay : IDisposable
{
    private readonly Process? _xvfb;
    public string Name { get; }

    public VirtualDisplay() : this(privateServer: false) { }

    /// <summary>A server of the test's own (always, when <paramref name="privateServer"/>), with a screen of <paramref name="screen"/> (WIDTHxHEIGHT), started with <paramref name="serverArgs"/>.</summary>
    public VirtualDisplay(bool privateServer, string screen = "1280x720", string[]? serverArgs = null)
    {
        var existing = Environment.GetEnvironmentVariable("DISPLAY");
        if (!privateServer && !string.IsNullOrEmpty(existing)) { Name = existing; return; }
        var info = new ProcessStartInfo("Xvfb") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in (string[])["-displayfd", "1", "-screen", "0", screen + "x24", "-nolisten", "tcp", .. serverArgs ?? []]) info.ArgumentList.Add(a);
        try { _xvfb = Process.Start(info)!; }
        catch (System.ComponentModel.Win32Exception)
        {
            throw new InvalidOperationException("window tests need an X display: set DISPLAY, install xvfb, or run .ci/run");
        }
        _xvfb.ErrorDataReceived += (_, _) => { };
        _xvfb.BeginErrorReadLine();
        // With -displayfd, Xvfb writes its display number once it accepts connections.
        var number = _xvfb.StandardOutput.ReadLineAsync();
        if (!number.Wait(TimeSpan.FromSeconds(20)) || string.IsNullOrWhiteSpace(number.Result))
        {
            _xvfb.Kill();
            throw new InvalidOperationException("Xvfb did not start");
        }
        Name = ":" + number.Result.Trim();
    }

    /// <summary>Ends the private server now, as a crashing or closing X server would.</summary>
    public void Kill()
    {
        if (_xvfb is null) return;
        try { _xvfb.Kill(); _xvfb.WaitForExit(5000); } catch (InvalidOperationException) { }
    }

    public void Dispose()
    {
        if (_xvfb is null) return;
        try { _xvfb.Kill(); _xvfb.WaitForExit(5000); } catch (InvalidOperationException) { }
        _xvfb.Dispose();
    }
}

[Collection("Display")] // the tests that open windows on one display take turns: a synthetic click must land on its own window
public class WindowSmokeTests
{
    [Fact]
    public void WindowDrawsFramesAndSavesANonBlankScreenshot()
    {
        using var display = new VirtualDisplay();
        var dir = Directory.CreateTempSubdirectory("velmora-window-").FullName;
        try
        {
            var run = EndToEndTests.RunGame(dir, new Dictionary<string, string?> { ["DISPLAY"] = display.Name },
                "--frames", "30", "--screenshot", "shot.png", "--prefs", Path.Combine(dir, "p.db"), "--trace", "t.jsonl").Expect(0);
            Assert.True(run.Out == "", $"nothing on standard output; {run}");
            var (width, height, pixels) = PngPixels.Read(Path.Combine(dir, "shot.png"));
            // The menu sizes the window; the screenshot is the whole frame at the size the display took.
            var resolution = File.ReadLines(Path.Combine(dir, "t.jsonl")).Select(l => System.Text.Json.JsonDocument.Parse(l).RootElement)
                .Last(e => e.GetProperty("event").GetString() == "resolution");
            Assert.Equal((resolution.GetProperty("width").GetInt32(), resolution.GetProperty("height").GetInt32()), (width, height));
            Assert.True(pixels.Distinct().Count() > 1, "the screenshot is one flat colour");
        }
        finally { Directory.Delete(dir, recursive: true); }
    }

    /// <summary>
    /// The window opens on a thread of its own while the game sets up, and the menu's first frame
    /// shows its interface alone: the 3D range behind it fades in a few frames later.
    /// </summary>
    [Fact]
    public void TheMenuShowsItsInterfaceInTheFirstFrameAndItsBackdropFadesInAfter()
    {
        using var display = new VirtualDisplay();
        var dir = Directory.CreateTempSubdirectory("velmora-window-").FullName;
        try
        {
            (int, int, uint[]) Shot(int frames)
            {
                var run = EndToEndTests.RunGame(dir, new Dictionary<string, string?> { ["DISPLAY"] = display.Name },
                    "--frames", frames.ToString(System.Globalization.CultureInfo.InvariantCulture), "--screenshot", $"f{frames}.png", "--prefs", Path.Combine(dir, "p.db")).Expect(0);
                // The engine's thread set the swap interval itself: GLFW, which opened the context elsewhere, was never asked.
                Assert.True(!run.Err.Contains("GLFW", StringComparison.Ordinal), run.ToString());
                return PngPixels.Read(Path.Combine(dir, $"f{frames}.png"));
            }
            // The band between the spinner's caption and the bottom: ground and props once the range shows.
            static int Colours((int Width, int Height, uint[] Pixels) shot)
            {
                var (w, h, pixels) = shot;
                var seen = new HashSet<uint>();
                for (int y = h * 2 / 3; y < h * 9 / 10; y++)
                    for (int x = 0; x < w; x++) seen.Add(pixels[y * w + x]);
                return seen.Count;
            }
            var first = Shot(1);
            Assert.True(first.Item3.Distinct().Count() > 1, "the first frame shows the menu's interface");
            Assert.Equal(1, Colours(first));
            Assert.True(Colours(Shot(90)) > 20, "the range has faded in behind the menu");
        }
        finally { Directory.Delete(dir, recursive: true); }
    }

    [Fact]
    public void AScreenshotThatCannotBeWrittenFailsTheRunByNameAndTheDumpIsStillWritten()
    {
        using var display = new VirtualDisplay();
        var dir = Directory.CreateTempSubdirectory("velmora-window-").FullName;
        try
        {
            const string shot = "/proc/velmora-nowhere/shot.png";
            var (_, _, err) = EndToEndTests.RunGame(dir, new Dictionary<string, string?> { ["DISPLAY"] = display.Name },
                "--frames", "5", "--screenshot", shot, "--dump", "d.json", "--prefs", Path.Combine(dir, "p.db")).Expect(1);
            Assert.Contains($"cannot write the screenshot {shot}", err);
            Assert.DoesNotContain("dump", err);
            using var dump = System.Text.Json.JsonDocument.Parse(File.ReadAllText(Path.Combine(dir, "d.json")));
            Assert.Equal(5, dump.RootElement.GetProperty("frame").GetInt32());
        }
        finally { Directory.Delete(dir, recursive: true); }
    }

    [Fact]
    public void TheDrawGalleryIsALitSceneUnderABlueSky()
    {
        using var display = new VirtualDisplay();
        var dir = Directory.CreateTempSubdirectory("velmora-window-").FullName;
        try
        {
            EndToEndTests.RunGame(dir, new Dictionary<string, string?> { ["DISPLAY"] = display.Name },
                "--scene", "DrawGallery", "--frames", "20", "--screenshot", "gallery.png", "--prefs", Path.Combine(dir, "p.db")).Expect(0);
            var (width, height, pixels) = PngPixels.Read(Path.Combine(dir, "gallery.png"));
            Assert.True(pixels.Distinct().Count() > 2000, "a shaded picture, not a few flat colours");
            var sky = Average(pixels, width, 0, height / 12);
            var ground = Average(pixels, width, height - height / 10, height);
            Assert.True(sky.B > sky.R + 25, $"the sky is blue: {sky}");
            Assert.True(ground.G > ground.R && ground.G > ground.B, $"the ground is green: {ground}");
        }
        finally { Directory.Delete(dir, recursive: true); }
    }

    static (int R, int G, int B) Average(uint[] pixels, int width, int fromRow, int toRow) => Average(pixels, width, fromRow, toRow, 0, width);

    static (int R, int G, int B) Average(uint[] pixels, int width, int fromRow, int toRow, int fromColumn, int toColumn)
    {
        long r = 0, g = 0, b = 0, n = 0;
        for (int y = fromRow; y < toRow; y++)
            for (int x = fromColumn; x < toColumn; x++)
            {
                uint p = pixels[y * width + x];
                r += p >> 16 & 0xFF; g += p >> 8 & 0xFF; b += p & 0xFF; n++;
            }
        return ((int)(r / n), (int)(g / n), (int)(b / n));
    }

    /// <summary>
    /// The window opens at 1280×720, then goes full screen on a larger display. The scene used to stay
    /// drawn at the first size in a corner of the frame while the interface was laid out for the new
    /// one: the whole frame must show the level, sky across the top and the fire button bottom right.
    /// </summary>
    [Fact]
    public void ALevelGoingFullScreenIsDrawnAndLaidOutAtTheNewSize()
    {
        using var display = new VirtualDisplay(privateServer: true, "1920x1080");
        var dir = Directory.CreateTempSubdirectory("velmora-window-").FullName;
        try
        {
            EndToEndTests.RunGame(dir, new Dictionary<string, string?> { ["DISPLAY"] = display.Name, ["WAYLAND_DISPLAY"] = null },
                "--scene", "1", "--fullscreen", "--frames", "120", "--screenshot", "full.png", "--prefs", Path.Combine(dir, "p.db"), "--trace", "t.jsonl").Expect(0);
            var resolution = File.ReadLines(Path.Combine(dir, "t.jsonl")).Select(l => System.Text.Json.JsonDocument.Parse(l).RootElement)
                .Single(e => e.GetProperty("event").GetString() == "resolution");
            Assert.Equal((1920, 1080, true), (resolution.GetProperty("width").GetInt32(), resolution.GetProperty("height").GetInt32(), resolution.GetProperty("fullscreen").GetBoolean()));
            var (width, height, pixels) = PngPixels.Read(Path.Combine(dir, "full.png"));
            Assert.Equal((1920, 1080), (width, height));
            AssertSkyAndFireButton(pixels, width, height, minRed: 20_000);
        }
        finally { Directory.Delete(dir, recursive: true); }
    }

    /// <summary>
    /// "Low" draws the view at half the window and stretches it over all of it; nothing clears the
    /// window first (the stretch covers it), so a view that left part of it undrawn would show
    /// whatever the last frame left there.
    /// </summary>
    [Fact]
    public void AtLowQualityTheStretchedViewFillsTheWindow()
    {
        using var display = new VirtualDisplay();
        var dir = Directory.CreateTempSubdirectory("velmora-window-").FullName;
        try
        {
            string script = Path.Combine(dir, "low.txt");
            File.WriteAllText(script, string.Join('\n',
                "wait 3.5", "click SettingButton", "select graphicsQualityPopup Low", "click SettingCloseButton",
                "click B1", "wait 3", "screenshot low.png", "quit"));
            EndToEndTests.RunGame(dir, new Dictionary<string, string?> { ["DISPLAY"] = display.Name, ["WAYLAND_DISPLAY"] = null },
                "--window", "1280x720", "--script", script, "--prefs", Path.Combine(dir, "p.db"), "--trace", "t.jsonl").Expect(0);
            var (width, height, pixels) = PngPixels.Read(Path.Combine(dir, "low.png"));
            Assert.Equal((1280, 720), (width, height));
            AssertSkyAndFireButton(pixels, width, height, minRed: 5_000);
            // The ground reaches the bottom corners: the stretch covers the window edge to edge.
            foreach (var (from, to) in new[] { (0, width / 8), (width * 3 / 8, width * 5 / 8) })
            {
                var ground = Average(pixels, width, height - height / 12, height, from, to);
                Assert.True(ground.R + ground.G + ground.B > 120, $"the level's ground at the bottom, columns {from} to {to}: {ground}");
            }
        }
        finally { Directory.Delete(dir, recursive: true); }
    }

    // A level's frame: sky across the top, the red fire button in the bottom right corner.
    static void AssertSkyAndFireButton(uint[] pixels, int width, int height, int minRed)
    {
        foreach (var (from, to) in new[] { (0, width / 4), (width * 3 / 4, width) })
        {
            var sky = Average(pixels, width, 0, height / 12, from, to);
            Assert.True(sky.B > sky.R + 25, $"sky at the top, columns {from} to {to}: {sky}");
        }
        int red = 0;
        for (int y = height / 2; y < height; y++)
            for (int x = width * 3 / 4; x < width; x++)
            {
                uint p = pixels[y * width + x];
                uint r = p >> 16 & 0xFF, g = p >> 8 & 0xFF, b = p & 0xFF;
                if (r > 100 && r > 2 * g && r > 2 * b) red++;
            }
        Assert.True(red > minRed, $"the red fire button in the bottom right corner ({red} red pixels)");
    }

    /// <summary>
    /// A level asked for from the menu is built behind the loading overlay while the menu's view is
    /// shown as it was, after the menu has drawn the states the level draws in onto a single pixel:
    /// the level must then come up whole, at every quality, with sky across the top and the fire
    /// button bottom right, not clipped to that pixel nor left under the menu's view.
    /// </summary>
    [Theory]
    [InlineData(3)]
    [InlineData(1)]
    public void ALevelLoadedFromTheMenuIsDrawnWhole(int quality)
    {
        using var display = new VirtualDisplay();
        var dir = Directory.CreateTempSubdirectory("velmora-window-").FullName;
        try
        {
            string prefs = Path.Combine(dir, "p.db");
            EndToEndTests.RunGame(dir, "prefs", "set", "GraphicsQuality", "int", quality.ToString(System.Globalization.CultureInfo.InvariantCulture), "--prefs", prefs).Expect(0);
            // The first menu of a process hides its grid for 3 s; the level's fade-in takes a moment more.
            File.WriteAllText(Path.Combine(dir, "load.txt"), $"wait 3.5\nclick Grid/{Velmora.Scenes.MenuScene.ButtonLetter}1\nwait 4\nscreenshot level.png\nquit\n");
            EndToEndTests.RunGame(dir, new Dictionary<string, string?> { ["DISPLAY"] = display.Name },
                "--window", "1280x720", "--script", "load.txt", "--prefs", prefs, "--trace", "t.jsonl").Expect(0);
            Assert.Contains(File.ReadLines(Path.Combine(dir, "t.jsonl")), l => l.Contains("\"event\":\"scene\"", StringComparison.Ordinal) && l.Contains("\"L1\"", StringComparison.Ordinal));
            var (width, height, pixels) = PngPixels.Read(Path.Combine(dir, "level.png"));
            AssertSkyAndFireButton(pixels, width, height, minRed: 5_000);
            var ground = Average(pixels, width, height - height / 10, height, 0, width / 4);
            Assert.True(ground.R + ground.G + ground.B > 90, $"the ground is drawn, bottom left: {ground}");
        }
        finally { Directory.Delete(dir, recursive: true); }
    }

    /// <summary>On a small screen the first window, its frame allowed for, stays inside the screen and keeps 16:9.</summary>
    [Fact]
    public void TheWindowFitsASmallScreen()
    {
        using var display = new VirtualDisplay(privateServer: true, "1024x600");
        var dir = Directory.CreateTempSubdirectory("velmora-window-").FullName;
        try
        {
            EndToEndTests.RunGame(dir, new Dictionary<string, string?> { ["DISPLAY"] = display.Name, ["WAYLAND_DISPLAY"] = null },
                "--frames", "20", "--screenshot", "shot.png", "--prefs", Path.Combine(dir, "p.db")).Expect(0);
            var (width, height, _) = PngPixels.Read(Path.Combine(dir, "shot.png"));
            Assert.Equal(WindowSizing.FirstWindow(1024, 600), (width, height));
            Assert.True(width <= 1024 - WindowSizing.FrameAllowanceX && height <= 600 - WindowSizing.FrameAllowanceY && width * 9 == height * 16,
                $"the window is {width}x{height} on a 1024x600 screen");
        }
        finally { Directory.Delete(dir, recursive: true); }
    }

    /// <summary>The run ended with exit 1, one line on standard error that suggests --headless, nothing on standard output, and the same line as the trace's error.</summary>
    static void AssertRefusedInOneLine(ChildRun run, string trace, string expected)
    {
        run.Expect(1);
        Assert.True(run.Out == "", $"nothing on standard output; {run}");
        var lines = run.Err.Trim().Split('\n');
        Assert.True(lines.Length == 1, $"one line on standard error; {run}");
        Assert.Contains("--headless", lines[0]);
        Assert.Contains(expected, lines[0]);
        // The trace is not left empty: it says why the run ended.
        var error = File.ReadLines(trace).Select(l => System.Text.Json.JsonDocument.Parse(l).RootElement)
            .Single(e => e.GetProperty("event").GetString() == "error");
        Assert.Equal(lines[0], error.GetProperty("text").GetString());
        Assert.Equal("backend", error.GetProperty("where").GetString());
    }

    [Theory]
    [InlineData(null, "DISPLAY is not set")]
    [InlineData(":4711", "cannot connect to the X server at :4711")]
    public void NoDisplaySaysSoInOneLineAndSuggestsHeadless(string? display, string expected)
    {
        var dir = Directory.CreateTempSubdirectory("velmora-window-").FullName;
        try
        {
            var run = EndToEndTests.RunGame(dir, new Dictionary<string, string?> { ["DISPLAY"] = display, ["WAYLAND_DISPLAY"] = null },
                "--frames", "3", "--prefs", Path.Combine(dir, "p.db"), "--trace", "t.jsonl");
            AssertRefusedInOneLine(run, Path.Combine(dir, "t.jsonl"), expected);
        }
        finally { Directory.Delete(dir, recursive: true); }
    }

    /// <summary>
    /// An X server without GLX lets the display connection through and then refuses the GL context.
    /// raylib goes on after GLFW's failure into calls through null pointers; the run must end before
    /// that, in one line, instead of with a segmentation fault.
    /// </summary>
    [Fact]
    public void AServerWithoutGLEndsTheRunInOneLineNotACrash()
    {
        using var display = new VirtualDisplay(privateServer: true, serverArgs: ["-extension", "GLX"]);
        var dir = Directory.CreateTempSubdirectory("velmora-window-").FullName;
        try
        {
            var run = EndToEndTests.RunGame(dir, new Dictionary<string, string?> { ["DISPLAY"] = display.Name, ["WAYLAND_DISPLAY"] = null },
                "--frames", "3", "--prefs", Path.Combine(dir, "p.db"), "--trace", "t.jsonl");
            AssertRefusedInOneLine(run, Path.Combine(dir, "t.jsonl"), "GLX");
        }
        finally { Directory.Delete(dir, recursive: true); }
    }

    /// <summary>
    /// The X server goes away while the game starts or plays: whichever step meets it (the probe, the
    /// window's start, a frame), the run ends with exit 1 and one line naming the server, never a crash
    /// or Xlib's own two-line exit. Killed as the game is started (0), the probe meets a display whose
    /// socket is still there but dead; any later kill can meet GL, since the window opens on its own
    /// thread from the first moments of the process.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineAfterGLData(100)]
    [InlineAfterGLData(400)]
    [InlineAfterGLData(1500)]
    public void AServerKilledDuringStartUpEndsTheRunInOneLine(int killAfterMs)
    {
        var dir = Directory.CreateTempSubdirectory("velmora-window-").FullName;
        try
        {
            using var display = new VirtualDisplay(privateServer: true);
            // At 0 the server is gone before the game runs at all: no timer to race its first moments.
            if (killAfterMs == 0) display.Kill();
            ChildRun run;
            using (var kill = killAfterMs == 0 ? null : new Timer(_ => display.Kill(), null, killAfterMs, Timeout.Infinite))
                run = EndToEndTests.RunGame(dir, new Dictionary<string, string?> { ["DISPLAY"] = display.Name, ["WAYLAND_DISPLAY"] = null },
                    "--frames", "100000", "--prefs", Path.Combine(dir, "p.db"), "--trace", "t.jsonl");
            Assert.True(run.Code == 1, $"killed after {killAfterMs} ms; {run}");
            // The game may have logged its own lines before; the run's end is one line of ours, not Xlib's.
            var lines = run.Err.Trim().Split('\n');
            Assert.True(lines[^1].Contains($"X server at {display.Name}", StringComparison.Ordinal) && !run.Err.Contains("XIO", StringComparison.Ordinal),
                $"the last line names the X server; {run}");
            var last = System.Text.Json.JsonDocument.Parse(File.ReadLines(Path.Combine(dir, "t.jsonl")).Last()).RootElement;
            Assert.Equal("error", last.GetProperty("event").GetString());
            Assert.Equal(lines[^1], last.GetProperty("text").GetString());
        }
        finally { Directory.Delete(dir, recursive: true); }
    }
}

/// <summary>
/// A kill of the X server once the game talks to it through GL. Xlib's lost connection is caught and
/// ends the run in one line, but now and then (3 runs in 60 here, killed 0.15 to 0.75 s into the start;
/// half the runs killed at 0.1 s, now that the window opens as the process starts) Mesa's GLX library
/// crashes on the dead connection inside its own code first (seen setting up GLX under
/// glfwCreateWindow), where no handler of ours runs: so these cases run only when asked for
/// (VELMORA_DISPLAY_KILL_TESTS=1), not in CI.
/// </summary>
public sealed class InlineAfterGLDataAttribute(params object[] data) : Xunit.Sdk.DataAttribute
{
    public override string? Skip
    {
        get => Environment.GetEnvironmentVariable("VELMORA_DISPLAY_KILL_TESTS") == "1" ? null
            : "kills the X server while GL uses it, where Mesa itself may crash; set VELMORA_DISPLAY_KILL_TESTS=1 to run it";
        set { }
    }

    public override IEnumerable<object[]> GetData(System.Reflection.MethodInfo testMethod) => [data];
}
