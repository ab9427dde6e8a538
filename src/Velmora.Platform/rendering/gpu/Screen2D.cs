using RL = Raylib_cs;

namespace Velmora.Platform.Rendering;

/// <summary>Whole-screen work outside the 3D passes: the drawable's size, clears, fades and the caption of an empty view.</summary>
internal static class Screen2D
{
    /// <summary>The drawable's size in pixels (the window's, or the render target's while one is bound).</summary>
    public static int Width => RL.Rlgl.GetFramebufferWidth();
    public static int Height => RL.Rlgl.GetFramebufferHeight();

    public static void Clear(DrawColor c) => RL.Raylib.ClearBackground(ToRaylib(c));

    public static void Fill(int width, int height, DrawColor c) => RL.Raylib.DrawRectangle(0, 0, width, height, ToRaylib(c));

    /// <summary>A line of text in raylib's built-in font, for views with nothing else to show.</summary>
    public static void Caption(string text, int x, int y, int size, DrawColor c) => RL.Raylib.DrawText(text, x, y, size, ToRaylib(c));

    public static RL.Color ToRaylib(DrawColor c) => new(c.R, c.G, c.B, c.A);
}
