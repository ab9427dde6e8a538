using RL = Raylib_cs;

namespace Velmora.Platform.Rendering;

/// <summary>Whole-screen work outside the 3D passes: the drawable's size, clears, fades and the caption of an empty view.</summary>
internal static class Screen2D
{
    /// <summary>The drawable's size in pixels (the window's, or the render target's while one is bound).</summary>
    public static int Width => RL.Rlgl.GetFramebufferWidth();
    public static int Height => RL.Rlgl.GetFramebufferHeight();

    /// <summary>
    /// Points the viewport, raylib's 2D projection and rlgl's idea of the framebuffer at the window's
    /// frame of this size. raylib resets the viewport on a resize but not rlgl's framebuffer size, which
    /// the 3D passes restore their viewport from, and leaving a render texture keeps the texture's size:
    /// both left the frame drawn at a stale size.
    /// </summary>
    public static void BindWindowFrame(int width, int height)
    {
        rlSetFramebufferWidth(width);
        rlSetFramebufferHeight(height);
        RL.Rlgl.Viewport(0, 0, width, height);
        RL.Rlgl.MatrixMode(RL.MatrixMode.Projection);
        RL.Rlgl.LoadIdentity();
        RL.Rlgl.Ortho(0, width, height, 0, 0, 1);
        RL.Rlgl.MatrixMode(RL.MatrixMode.ModelView);
        RL.Rlgl.LoadIdentity();
    }

    [System.Runtime.InteropServices.DllImport("raylib")] static extern void rlSetFramebufferWidth(int width);
    [System.Runtime.InteropServices.DllImport("raylib")] static extern void rlSetFramebufferHeight(int height);

    public static void Clear(DrawColor c) => RL.Raylib.ClearBackground(ToRaylib(c));

    public static void Fill(int width, int height, DrawColor c) => RL.Raylib.DrawRectangle(0, 0, width, height, ToRaylib(c));

    /// <summary>A line of text in raylib's built-in font, for views with nothing else to show.</summary>
    public static void Caption(string text, int x, int y, int size, DrawColor c) => RL.Raylib.DrawText(text, x, y, size, ToRaylib(c));

    public static RL.Color ToRaylib(DrawColor c) => new(c.R, c.G, c.B, c.A);
}
