/*
 * Checks the rules for the window's size and for the keys that switch full screen. The sizing
 * tests call WindowSizing's pure functions with plain numbers, while the toggle test drives an
 * engine over a headless backend, so no display is needed. The last test asks FullScreenKeys
 * directly about one frame's input.
 */
using Velmora.Platform;

namespace Velmora.Tests.Rendering;

public class WindowSizingTests
{
    /// <summary>Work areas as desktops have them: the window must fit with its frame, stay 16:9 and stop at 1280×720.</summary>
    [Theory]
    [InlineData(1920, 1040, 1280, 720)]
    [InlineData(1366, 728, 1200, 675)]
    [InlineData(1280, 800, 1264, 711)]
    [InlineData(1024, 600, 976, 549)]
    [InlineData(200, 100, 320, 180)]
    [InlineData(0, 0, 1280, 720)]
    public void TheFirstWindowIsTheLargest16By9ThatFits(int workWidth, int workHeight, int width, int height)
    {
        // Expected widths are multiples of 16, which keeps the height whole: 1264 × 9 / 16 = 711.
        // A 200×100 area still gets 320×180, larger than itself, and an area of 0×0 gets the full
        // 1280×720.
        Assert.Equal((width, height), WindowSizing.FirstWindow(workWidth, workHeight));
    }

    [Fact]
    public void AWindowMinimisedToNothingKeepsItsLastSize()
    {
        var size = WindowSizing.Follow((1280, 720), 800, 600);
        Assert.Equal((800, 600), size);
        Assert.Equal((800, 600), WindowSizing.Follow(size, 0, 0));
        Assert.Equal((800, 600), WindowSizing.Follow(size, 640, 0));
        // With no earlier size to keep, the result is still at least 1×1, never zero.
        Assert.Equal((1, 1), WindowSizing.Follow((0, 0), 0, 0));
    }

    [Theory]
    [InlineData(new[] { KeyCode.F11 }, true)]
    [InlineData(new[] { KeyCode.LeftAlt, KeyCode.Enter }, true)]
    [InlineData(new[] { KeyCode.RightAlt, KeyCode.Enter }, true)]
    [InlineData(new[] { KeyCode.Enter }, false)]
    [InlineData(new[] { KeyCode.LeftControl, KeyCode.Enter }, false)]
    [InlineData(new[] { KeyCode.F10 }, false)]
    public void F11AndAltEnterToggleFullScreenAndTellTheGame(KeyCode[] keys, bool toggles)
    {
        using var engine = new Engine(new EngineOptions { LogOutput = null }, new HeadlessBackend(), Trace.InMemory());
        engine.Catalog.Register("Empty", _ => { });
        engine.Catalog.BuildList.Add("Empty");
        engine.Start();
        var told = new List<bool>();
        engine.FullScreenToggled += told.Add;
        for (int round = 0; round < 2; round++)
        {
            engine.Input.State.BeginFrame();
            foreach (var key in keys) engine.Input.State.SetKey(key, true);
            engine.HandleWindowKeys();
            // Released at the end of the round, so the second round is a new press and not a held
            // key.
            foreach (var key in keys) engine.Input.State.SetKey(key, false);
        }
        // Twice: on, then off again, each time told to the game.
        Assert.Equal(toggles ? [true, false] : [], told);
        Assert.False(engine.Backend.IsFullScreen);
        Assert.Equal((1280, 720), (engine.Backend.ScreenWidth, engine.Backend.ScreenHeight));
    }

    /// <summary>A quick Alt+Enter can come and go between two polls: Alt is up again by the time Enter is seen.</summary>
    [Fact]
    public void AnAltEnterChordWithinOneFrameStillToggles()
    {
        // No BeginFrame comes between these calls, so both keys are up when Toggled is asked; it
        // has to go by what was pressed during the frame.
        var input = new InputState();
        input.BeginFrame();
        input.SetKey(KeyCode.LeftAlt, true);
        input.SetKey(KeyCode.Enter, true);
        input.SetKey(KeyCode.Enter, false);
        input.SetKey(KeyCode.LeftAlt, false);
        Assert.True(FullScreenKeys.Toggled(input));
    }
}
