using System.Diagnostics;

namespace Velmora.Tests.Runner;

/// <summary>
/// An X display for window tests: the one in DISPLAY (CI runs the tests under xvfb-run), else a
/// private Xvfb started for the test and stopped after it. A test whose window must not share the
/// display with others' (so it can run beside them) asks for a private one always.
/// </summary>
internal sealed class VirtualDisplay : IDisposable
{
    private readonly Process? xvfb;
    public string Name { get; }

    public VirtualDisplay(bool own = false)
    {
        var existing = Environment.GetEnvironmentVariable("DISPLAY");
        if (!own && !string.IsNullOrEmpty(existing)) { Name = existing; return; }
        var info = new ProcessStartInfo("Xvfb") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in (string[])["-displayfd", "1", "-screen", "0", "1280x720x24", "-nolisten", "tcp"]) info.ArgumentList.Add(a);
        try { xvfb = Process.Start(info)!; }
        catch (System.ComponentModel.Win32Exception)
        {
            throw new InvalidOperationException("window tests need an X display: set DISPLAY, install xvfb, or run .ci/run");
        }
        xvfb.ErrorDataReceived += (_, _) => { };
        xvfb.BeginErrorReadLine();
        // With -displayfd, Xvfb writes its display number once it accepts connections.
        var number = xvfb.StandardOutput.ReadLineAsync();
        if (!number.Wait(TimeSpan.FromSeconds(20)) || string.IsNullOrWhiteSpace(number.Result))
        {
            xvfb.Kill();
            throw new InvalidOperationException("Xvfb did not start");
        }
        Name = ":" + number.Result.Trim();
    }

    public void Dispose()
    {
        if (xvfb is null) return;
        try { xvfb.Kill(); xvfb.WaitForExit(5000); } catch (InvalidOperationException) { }
        xvfb.Dispose();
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
            var (code, _, err) = EndToEndTests.RunGame(dir, new Dictionary<string, string?> { ["DISPLAY"] = display.Name },
                "--frames", "30", "--screenshot", "shot.png", "--prefs", Path.Combine(dir, "p.db"), "--trace", "t.jsonl");
            Assert.True(code == 0, err);
            var (width, height, pixels) = PngPixels.Read(Path.Combine(dir, "shot.png"));
            Assert.Equal((1280, 720), (width, height));
            Assert.True(pixels.Distinct().Count() > 1, "the screenshot is one flat colour");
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
            var (code, _, err) = EndToEndTests.RunGame(dir, new Dictionary<string, string?> { ["DISPLAY"] = display.Name },
                "--frames", "5", "--screenshot", shot, "--dump", "d.json", "--prefs", Path.Combine(dir, "p.db"));
            Assert.Equal(1, code);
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
            var (code, _, err) = EndToEndTests.RunGame(dir, new Dictionary<string, string?> { ["DISPLAY"] = display.Name },
                "--scene", "DrawGallery", "--frames", "20", "--screenshot", "gallery.png", "--prefs", Path.Combine(dir, "p.db"));
            Assert.True(code == 0, err);
            var (width, height, pixels) = PngPixels.Read(Path.Combine(dir, "gallery.png"));
            Assert.True(pixels.Distinct().Count() > 2000, "a shaded picture, not a few flat colours");
            var sky = Average(pixels, width, 0, height / 12);
            var ground = Average(pixels, width, height - height / 10, height);
            Assert.True(sky.B > sky.R + 25, $"the sky is blue: {sky}");
            Assert.True(ground.G > ground.R && ground.G > ground.B, $"the ground is green: {ground}");
        }
        finally { Directory.Delete(dir, recursive: true); }
    }

    static (int R, int G, int B) Average(uint[] pixels, int width, int fromRow, int toRow)
    {
        long r = 0, g = 0, b = 0, n = 0;
        for (int y = fromRow; y < toRow; y++)
            for (int x = 0; x < width; x++)
            {
                uint p = pixels[y * width + x];
                r += p >> 16 & 0xFF; g += p >> 8 & 0xFF; b += p & 0xFF; n++;
            }
        return ((int)(r / n), (int)(g / n), (int)(b / n));
    }

    [Fact]
    public void NoDisplaySaysSoInOneLineAndSuggestsHeadless()
    {
        var dir = Directory.CreateTempSubdirectory("velmora-window-").FullName;
        try
        {
            var (code, stdout, err) = EndToEndTests.RunGame(dir, new Dictionary<string, string?> { ["DISPLAY"] = null, ["WAYLAND_DISPLAY"] = null },
                "--frames", "3", "--prefs", Path.Combine(dir, "p.db"), "--trace", "t.jsonl");
            Assert.Equal(1, code);
            Assert.Equal("", stdout);
            var line = Assert.Single(err.Trim().Split('\n'));
            Assert.Contains("--headless", line);
            // The trace is not left empty: it says why the run ended.
            var error = File.ReadLines(Path.Combine(dir, "t.jsonl")).Select(l => System.Text.Json.JsonDocument.Parse(l).RootElement)
                .Single(e => e.GetProperty("event").GetString() == "error");
            Assert.Equal(line, error.GetProperty("text").GetString());
            Assert.Equal("backend", error.GetProperty("where").GetString());
        }
        finally { Directory.Delete(dir, recursive: true); }
    }
}
