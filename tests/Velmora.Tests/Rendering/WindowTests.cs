using System.Numerics;
using System.Runtime.InteropServices;
using Velmora.Platform;
using Velmora.Platform.Rendering;
using Velmora.Scenes;
using RL = Raylib_cs;

namespace Velmora.Tests.Rendering;

/// <summary>
/// A test that opens raylib's window inside the test host. Now and then (about one run in eight
/// here) the GL stack crashes the whole process at a full-screen switch or a window close, which
/// takes every other test's result with it, so these run only when asked for
/// (VELMORA_INPROCESS_WINDOW_TESTS=1) and where a display exists. The game's own window is tested
/// in a child process on every run (WindowSmokeTests).
/// </summary>
public sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute()
    {
        if (Environment.GetEnvironmentVariable("VELMORA_INPROCESS_WINDOW_TESTS") != "1")
            Skip = "opens a window inside the test host; set VELMORA_INPROCESS_WINDOW_TESTS=1 to run it";
        else if (RaylibBackend.DisplayProblem() is { } problem) Skip = problem;
    }
}

/// <summary>
/// Opens the real window. raylib allows one window per process, so every window test lives in this one
/// class (xunit runs a class's tests one after another).
/// </summary>
[Collection("Display")] // the tests that open windows on one display take turns: a synthetic click must land on its own window
public class WindowTests
{
    static readonly string ReferencePath = Path.Combine(AppContext.BaseDirectory, "fixtures", "rendering", "gallery.png");
    const int RefWidth = 160, RefHeight = 90;

    [Fact]
    public void WithNoDisplayTheProblemIsOneLineSuggestingHeadless()
    {
        if (!OperatingSystem.IsLinux()) return;
        foreach (var problem in new[] { RaylibBackend.DisplayProblem(null, null), RaylibBackend.DisplayProblem(":4711", null) })
        {
            Assert.NotNull(problem);
            Assert.DoesNotContain('\n', problem);
            Assert.Contains("--headless", problem);
        }
        Assert.Null(RaylibBackend.DisplayProblem(null, "wayland-0"));
    }

    /// <summary>
    /// raylib goes on through null pointers after these, so the start must end at them; every other
    /// message (a missing optional feature, a notice) must let a good window open.
    /// </summary>
    [Theory]
    [InlineData("GLFW: Failed to initialize GLFW", true)]
    [InlineData("GLFW: Failed to initialize Window", true)]
    [InlineData("GLFW: Error: 65550 Description: X11: Failed to open display :9", true)]
    [InlineData("GLFW: Error: 65542 Description: GLX: GLX extension not found", true)]
    [InlineData("GLFW: Error: 65543 Description: GLX: Failed to create context: GLXBadFBConfig", true)]
    [InlineData("GLFW: Error: 65544 Description: X11: Failed to create window", true)]
    [InlineData("GLFW: Error: 65544 Description: X11: Failed to query RandR gamma ramp size", false)]
    [InlineData("GLFW: Error: 65548 Description: Wayland: The platform does not support setting the window position", false)]
    [InlineData("GLFW: Failed to get monitor", false)]
    [InlineData("TEXTURE: Failed to load texture", false)]
    [InlineData("GLAD: Cannot load OpenGL extensions", true)]
    [InlineData("PLATFORM: Failed to initialize graphics device", true, 6)]
    public void OnlyMessagesAfterWhichRaylibHasNoWindowEndTheStart(string message, bool fatal, int level = 4)
    {
        int? code = WindowGuard.TryGlfwError(message, out int c, out string description) ? c : null;
        Assert.Equal(fatal, WindowGuard.IsFatalStartMessage(level, message, code, code is null ? null : description));
    }

    /// <summary>GLFW failing to reach a display the probe has just reached means the server went away meanwhile.</summary>
    [Theory]
    [InlineData("X11: Failed to open display :9", true)]
    [InlineData("GLX: GLX extension not found", false)]
    [InlineData(null, false)]
    public void AServerThatGoesAwayWhileTheWindowOpensIsNamedAsSuch(string? glfwError, bool gone)
        => Assert.Equal(gone, WindowGuard.DisplayWentAway(glfwError));

    [WindowFact]
    public void TheGalleryDrawsAShadedSceneThatMatchesItsReference()
    {
        string dir = Path.Combine(Path.GetTempPath(), $"velmora-window-{Environment.ProcessId}");
        Directory.CreateDirectory(dir);
        try { DrawAndCompare(dir); }
        finally { Directory.Delete(dir, recursive: true); }
    }

    static void DrawAndCompare(string dir)
    {
        string shot = Path.Combine(dir, "sub", "gallery.png");
        var backend = new RaylibBackend();
        using (var engine = new Engine(new EngineOptions { LogOutput = null, WindowWidth = 1280, WindowHeight = 720 }, backend, Trace.InMemory()))
        {
            engine.Catalog.Register(DrawGalleryScene.Name, DrawGalleryScene.Build);
            engine.Catalog.Register(UIGalleryScene.Name, UIGalleryScene.Build);
            engine.Catalog.Register("Empty", _ => { });
            engine.Catalog.Register(PiecesScene, BuildPieces);
            engine.Catalog.BuildList.Add(DrawGalleryScene.Name);
            engine.Start(DrawGalleryScene.Name);
            // Game time stands still, so clouds, sparks and the trail are where the reference has them.
            Time.timeScale = 0f;
            engine.RunFrames(5);
            var render = RenderSystem.For(engine);
            Assert.True(render.DrewScene);
            Assert.InRange(render.DrawCalls, 3, 99);
            Assert.True(Velmora.Platform.Rendering.Gpu.MeshCount > 10, "the gallery's meshes are on the GPU");
            Assert.True(backend.SaveScreenshot(shot), "the screenshot was written");
            Assert.True(backend.SaveThumbnail(Path.Combine(dir, "thumb.png"), 320, 180));
            StatesDrawnAheadLeaveNoTrace(engine, backend, render, shot, dir);

            // A sun that casts no shadows asks for lit programs the window does not make ahead.
            GameObject.Find("Sun")!.GetComponent<Light>()!.shadows = LightShadows.None;
            engine.RunFrames(2);
            Assert.True(backend.SaveScreenshot(Path.Combine(dir, "unshadowed.png")));
            GameObject.Find("Sun")!.GetComponent<Light>()!.shadows = LightShadows.Soft;

            SmallPiecesDrawAsOneInTheirOwnColours(engine, render, backend, dir);

            // No camera: a clear colour and the scene's name, nothing else.
            SceneManager.LoadScene("Empty");
            engine.RunFrames(2);
            Assert.False(render.DrewScene);
            // The gallery's GPU copies went with it (the sky's cube is the window's own, not the scene's).
            Assert.Equal(0, Velmora.Platform.Rendering.Gpu.MeshCount);
            Assert.Equal(0, Velmora.Platform.Rendering.Gpu.TextureCount);
            Assert.True(backend.SaveScreenshot(Path.Combine(dir, "empty.png")));

            // The interface in the same window: raylib in one process does not reliably take a second
            // window opened after the first was closed.
            Time.timeScale = 1f;
            SceneManager.LoadScene(UIGalleryScene.Name);
            engine.RunFrames(3);
            QuickClicks(engine);
            FullScreen(engine, backend, dir);
        }
        var thumb = RL.Raylib.LoadImage(Path.Combine(dir, "thumb.png"));
        Assert.Equal((320, 180), (thumb.Width, thumb.Height));
        RL.Raylib.UnloadImage(thumb);
        var empty = LoadScaled(Path.Combine(dir, "empty.png"), RefWidth, RefHeight);
        Assert.True(empty.Distinct().Count() is > 1 and < 200, "a plain background with the scene name written on it");

        var unshadowed = LoadScaled(Path.Combine(dir, "unshadowed.png"), RefWidth, RefHeight);
        var unshadowedGround = Average(unshadowed, 0, RefWidth, RefHeight - 15, RefHeight);
        Assert.True(unshadowed.Distinct().Count() > 500 && unshadowedGround.Y > unshadowedGround.X, $"the scene draws lit without shadows: {unshadowedGround}");

        var pixels = LoadScaled(shot, RefWidth, RefHeight);
        // Not blank: many distinct colours, sky blue at the top, lit green ground at the bottom.
        Assert.True(pixels.Distinct().Count() > 500, "a real picture, not a clear colour");
        var sky = Average(pixels, 0, RefWidth, 0, 10);
        var ground = Average(pixels, 0, RefWidth, RefHeight - 15, RefHeight);
        Assert.True(sky.Z > sky.X + 0.1f, $"the sky is blue: {sky}");
        Assert.True(ground.Y > ground.X && ground.Y > ground.Z, $"the ground is green: {ground}");

        if (Environment.GetEnvironmentVariable("VELMORA_UPDATE_REFERENCE") == "1")
        {
            string source = Path.GetFullPath(Path.Combine(AppContext.BaseDirectory, "../../../fixtures/rendering/gallery.png"));
            SaveScaled(shot, source, RefWidth, RefHeight);
            return;
        }
        Assert.True(File.Exists(ReferencePath), $"reference image missing: {ReferencePath}");
        var reference = LoadScaled(ReferencePath, RefWidth, RefHeight);
        // Tolerant: small shifts (another GPU, a changed tree) pass; a broken shader does not.
        double mean = 0;
        int far = 0;
        for (int i = 0; i < pixels.Length; i++)
        {
            float d = Vector3.Distance(pixels[i], reference[i]);
            mean += d;
            if (d > 0.25f) far++;
        }
        mean /= pixels.Length;
        Assert.True(mean < 0.06, $"mean colour difference {mean:F3} from the reference");
        Assert.True(far < pixels.Length * 0.08, $"{far} of {pixels.Length} pixels differ strongly from the reference");
    }

    const string PiecesScene = "Pieces";
    static readonly Color[] PieceColours = [Color.Red, new Color(0, 1, 0), Color.Blue, new Color(1, 1, 0), new Color(0, 1, 1), new Color(1, 0, 1)];

    // Six small boxes in a row, each in a material of its own that differs from the others only in
    // colour, two of them copies of one mesh; a camera that clears to black and a sun without shadows.
    static void BuildPieces(SceneBuildContext ctx)
    {
        var sun = ctx.Create("Sun");
        sun.transform.rotation = Quat.Euler(30f, 20f, 0f);
        var light = sun.AddComponent<Light>();
        light.shadows = LightShadows.None;
        var cam = ctx.Create("Main Camera");
        cam.tag = Camera.MainCameraTag;
        var camera = cam.AddComponent<Camera>();
        camera.clearFlags = CameraClearFlags.SolidColor;
        camera.backgroundColor = Color.Black;
        var box = ProceduralMesh.Box(0.4f);
        for (int i = 0; i < PieceColours.Length; i++)
        {
            var piece = ctx.Create($"Piece{i}");
            piece.transform.position = new Vector3((i - 2.5f) * 0.8f, 0, 5);
            piece.transform.rotation = Quat.Euler(20f, 35f * i, 0f);
            var mesh = i < 2 ? box : ProceduralMesh.Box(0.4f);
            MeshRenderer.Add(piece, mesh, new Material($"Piece{i}") { color = PieceColours[i], smoothness = 0f }).castShadows = false;
        }
    }

    /// <summary>
    /// Small meshes whose materials differ only in colour draw in one call, each in its own colour
    /// where it stands (the colour goes into the merged vertices, each piece's triangles index its own).
    /// </summary>
    static void SmallPiecesDrawAsOneInTheirOwnColours(Engine engine, RenderSystem render, RaylibBackend backend, string dir)
    {
        SceneManager.LoadScene(PiecesScene);
        engine.RunFrames(3);
        Assert.Equal(1, render.DrawCalls);
        string path = Path.Combine(dir, "pieces.png");
        Assert.True(backend.SaveScreenshot(path));
        for (int i = 0; i < PieceColours.Length; i++)
        {
            var seen = PieceSeen(path, i);
            var want = new Vector3(PieceColours[i].r, PieceColours[i].g, PieceColours[i].b);
            // Lit, so darker or lighter than the colour, but bright in its channels and dark in the others.
            float top = MathF.Max(seen.X, MathF.Max(seen.Y, seen.Z));
            for (int c = 0; c < 3; c++)
                Assert.True(want[c] > 0.5f ? seen[c] > 0.15f && seen[c] > 0.6f * top : seen[c] < 0.5f * top, $"piece {i} ({want}) shows {seen}");
        }

        // A colour brighter than white (terracotta, pine) is no whiter merged than drawn alone: the
        // vertices' bytes would cut it to white.
        var bright = new Color(0.2f, 1.2f, 0.3f);
        for (int i = 0; i < 2; i++) GameObject.Find($"Piece{i}")!.GetComponent<MeshRenderer>()!.sharedMaterial!.color = bright;
        GameObject.Find("Sun")!.GetComponent<Light>()!.intensity = 0.35f;
        engine.RunFrames(2);
        Assert.Equal(2, render.DrawCalls);
        Assert.True(backend.SaveScreenshot(path));
        var merged = PieceSeen(path, 0);
        for (int i = 1; i < PieceColours.Length; i++) GameObject.Find($"Piece{i}")!.SetActive(false);
        engine.RunFrames(2);
        Assert.Equal(1, render.DrawCalls);
        Assert.True(backend.SaveScreenshot(path));
        var alone = PieceSeen(path, 0);
        Assert.True(alone.Y is > 0.1f and < 0.97f, $"alone it shows {alone}: a brightness the bytes would cut");
        Assert.True(Vector3.Distance(merged, alone) < 0.03f, $"merged {merged}, alone {alone}");
    }

    // The colour at the middle of a piece in a screenshot.
    static Vector3 PieceSeen(string path, int piece)
    {
        var (width, _, pixels) = Runner.PngPixels.Read(path);
        var at = Camera.main!.WorldToScreenPoint(GameObject.Find($"Piece{piece}")!.transform.position);
        uint p = pixels[(int)at.Y * width + (int)at.X];
        return new Vector3((p >> 16) & 255, (p >> 8) & 255, p & 255) / 255f;
    }

    /// <summary>
    /// Once the programs are made, the window draws each state a level draws in onto one pixel, a few
    /// a frame, under the camera's clear: a frame that does so must look and count exactly as the
    /// frame before, and leave nothing behind (a pixel, a blend, a cull or a scissor).
    /// </summary>
    static void StatesDrawnAheadLeaveNoTrace(Engine engine, RaylibBackend backend, RenderSystem render, string before, string dir)
    {
        int calls = render.DrawCalls;
        int frames = 0;
        while (!Gpu.WarmedUp && frames++ < 600) engine.Step();
        int left = Gpu.StatesToDraw(scaled: false);
        Assert.True(left > 0, "the states are drawn only once the programs are made");
        // The screenshot draws the frame again, and the next states with it.
        string during = Path.Combine(dir, "during-states.png");
        Assert.True(backend.SaveScreenshot(during));
        Assert.True(Gpu.StatesToDraw(scaled: false) < left, "the screenshot's frame drew states");
        while (Gpu.StatesToDraw(scaled: false) > 0 && frames++ < 600)
        {
            engine.Step();
            Assert.Equal(calls, render.DrawCalls);
        }
        Assert.Equal(0, Gpu.StatesToDraw(scaled: false));
        string after = Path.Combine(dir, "after-states.png");
        Assert.True(backend.SaveScreenshot(after));
        var (_, _, expected) = Runner.PngPixels.Read(before);
        Assert.Equal(expected, Runner.PngPixels.Read(during).Pixels);
        Assert.Equal(expected, Runner.PngPixels.Read(after).Pixels);
    }

    /// <summary>
    /// A press and a release that both reach the window between two frames (a quick click, a touchpad
    /// tap) are one click on the control under the pointer, every time; a held click is one click too.
    /// </summary>
    static void QuickClicks(Engine engine)
    {
        var play = GameObject.Find("PlayButton")!.GetComponent<UIButton>()!;
        int clicks = 0;
        play.onClick.Add(() => clicks++);
        var centre = play.GetComponent<UIWidget>()!.screenCenter;
        IntPtr x = XOpenDisplay(Environment.GetEnvironmentVariable("DISPLAY")!);
        Assert.NotEqual(IntPtr.Zero, x);
        try
        {
            var (wx, wy) = (RL.Raylib.GetWindowPosition().X, RL.Raylib.GetWindowPosition().Y);
            XTestFakeMotionEvent(x, -1, (int)(wx + centre.X), (int)(wy + centre.Y), 0);
            XSync(x, false);
            engine.RunFrames(2);
            for (int i = 0; i < 5; i++)
            {
                XTestFakeButtonEvent(x, 1, true, 0);
                XTestFakeButtonEvent(x, 1, false, 0);
                XSync(x, false);
                engine.RunFrames(3);
            }
            Assert.Equal(5, clicks);
            // Held across frames: raylib sees it go down and up; the raw events must not add another.
            XTestFakeButtonEvent(x, 1, true, 0);
            XSync(x, false);
            engine.RunFrames(3);
            XTestFakeButtonEvent(x, 1, false, 0);
            XSync(x, false);
            engine.RunFrames(3);
            Assert.Equal(6, clicks);
        }
        finally { XCloseDisplay(x); }
    }

    /// <summary>
    /// Full screen at a size the display does not switch to (a virtual display keeps its one mode):
    /// raylib's screen size stays the one asked for while the frame is the display's, so everything
    /// must lay out and draw for the frame, and the trace must say what the display took.
    /// </summary>
    static void FullScreen(Engine engine, RaylibBackend backend, string dir)
    {
        int monitor = RL.Raylib.GetCurrentMonitor();
        (int w, int h) display = (RL.Raylib.GetMonitorWidth(monitor), RL.Raylib.GetMonitorHeight(monitor));
        // Smaller than the display, so the two sizes differ wherever the mode stays.
        Screen.SetResolution(display.w * 3 / 4, display.h * 3 / 4, true, 30);
        engine.RunFrames(12);
        Assert.True(Screen.fullScreen);
        var frame = (RL.Raylib.GetRenderWidth(), RL.Raylib.GetRenderHeight());
        Assert.Equal(frame, (Screen.width, Screen.height));
        var bar = GameObject.Find("TitleBar")!.GetComponent<UIWidget>()!;
        var root = bar.GetComponentInParent<UIRoot>()!;
        Assert.Equal(Math.Min(frame.Item1 / root.referenceWidth, frame.Item2 / root.referenceHeight), root.scale, 3);
        // The title bar spans the frame's top edge, not cut off above it nor ending short of the right.
        Assert.Equal(0f, bar.screenRect.min.Y, 1);
        Assert.Equal(frame.Item1, bar.screenRect.max.X, 1);
        string shot = Path.Combine(dir, "full.png");
        Assert.True(backend.SaveScreenshot(shot));
        var (sw, sh, _) = Runner.PngPixels.Read(shot);
        Assert.Equal(frame, (sw, sh));

        Screen.SetResolution(1280, 720, false);
        engine.RunFrames(12);
        Assert.False(Screen.fullScreen);
        Assert.Equal((1280, 720), (Screen.width, Screen.height));
        var traced = engine.Events("resolution")
            .Select(e => (e.GetProperty("width").GetInt32(), e.GetProperty("height").GetInt32(), e.GetProperty("fullscreen").GetBoolean())).ToList();
        Assert.Equal([(frame.Item1, frame.Item2, true), (1280, 720, false)], traced);
    }

    [DllImport("libX11.so.6", CharSet = CharSet.Ansi, BestFitMapping = false)] static extern IntPtr XOpenDisplay(string name);
    [DllImport("libX11.so.6")] static extern int XCloseDisplay(IntPtr display);
    [DllImport("libX11.so.6")] static extern int XSync(IntPtr display, bool discard);
    [DllImport("libXtst.so.6")] static extern int XTestFakeMotionEvent(IntPtr display, int screen, int x, int y, nuint delay);
    [DllImport("libXtst.so.6")] static extern int XTestFakeButtonEvent(IntPtr display, uint button, bool isPress, nuint delay);

    static unsafe Vector3[] LoadScaled(string path, int w, int h)
    {
        var img = RL.Raylib.LoadImage(path);
        Assert.True(img.Width > 0, $"could not read {path}");
        RL.Raylib.ImageFormat(ref img, RL.PixelFormat.UncompressedR8G8B8A8);
        RL.Raylib.ImageResize(ref img, w, h);
        var result = new Vector3[w * h];
        byte* p = (byte*)img.Data;
        for (int i = 0; i < result.Length; i++) result[i] = new Vector3(p[i * 4], p[i * 4 + 1], p[i * 4 + 2]) / 255f;
        RL.Raylib.UnloadImage(img);
        return result;
    }

    static void SaveScaled(string from, string to, int w, int h)
    {
        var img = RL.Raylib.LoadImage(from);
        RL.Raylib.ImageResize(ref img, w, h);
        Directory.CreateDirectory(Path.GetDirectoryName(to)!);
        RL.Raylib.ExportImage(img, to);
        RL.Raylib.UnloadImage(img);
    }

    static Vector3 Average(Vector3[] px, int x0, int x1, int y0, int y1)
    {
        Vector3 sum = Vector3.Zero;
        for (int y = y0; y < y1; y++) for (int x = x0; x < x1; x++) sum += px[y * RefWidth + x];
        return sum / ((x1 - x0) * (y1 - y0));
    }
}
