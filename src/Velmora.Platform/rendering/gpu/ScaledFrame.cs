using RL = Raylib_cs;

namespace Velmora.Platform.Rendering;

/// <summary>
/// The 3D view drawn at a fraction of the window's size and stretched over it, so a lower
/// graphics quality shades fewer pixels while the window keeps its size (the interface is drawn
/// afterwards at full size, so text stays sharp).
/// </summary>
internal static class ScaledFrame
{
    static RL.RenderTexture2D s_target;
    static bool s_bound;
    // A copy of the window's 3D view, shown again while a scene is built, and the window size it is of.
    static RL.RenderTexture2D s_keptTarget;
    static (int Width, int Height) s_kept;

    /// <summary>The smaller frame's framebuffer while it is being drawn into, so passes that draw elsewhere can come back to it.</summary>
    public static uint? BoundFramebuffer => s_bound ? s_target.Id : null;

    /// <summary>The size the view is drawn at for this window and scale.</summary>
    public static (int Width, int Height) SizeFor(int width, int height, float scale)
        => (Math.Max(1, (int)(width * scale)), Math.Max(1, (int)(height * scale)));

    /// <summary>Whether a view at <paramref name="scale"/> is drawn into the smaller frame (a scale of one, give or take rounding, is not).</summary>
    public static bool IsScaled(float scale) => scale < 0.999f;

    /// <summary>Starts drawing into the smaller frame; false (nothing bound) when the scale is whole.</summary>
    public static bool Begin(int width, int height, float scale)
    {
        if (width <= 0 || height <= 0 || !IsScaled(scale)) return false;
        var (w, h) = SizeFor(width, height, scale);
        BeginTarget(ref s_target, w, h, RL.TextureFilter.Bilinear);
        s_bound = true;
        return true;
    }

    /// <summary>
    /// Starts drawing into <paramref name="target"/>, made again first if it is not of this size;
    /// without a depth buffer when <paramref name="depth"/> is false (flat drawing never tests depth,
    /// and a window-sized one is 3.5 MB the clear writes every time).
    /// </summary>
    internal static void BeginTarget(ref RL.RenderTexture2D target, int width, int height, RL.TextureFilter filter, bool depth = true)
    {
        EnsureTarget(ref target, width, height, filter, depth);
        Gpu.Flush2D();
        RL.Raylib.BeginTextureMode(target);
    }

    static void EnsureTarget(ref RL.RenderTexture2D target, int width, int height, RL.TextureFilter filter, bool depth = true)
    {
        if (target.Id != 0 && target.Texture.Width == width && target.Texture.Height == height) return;
        if (target.Id != 0) RL.Raylib.UnloadRenderTexture(target);
        target = depth ? RL.Raylib.LoadRenderTexture(width, height) : ColourOnly(width, height);
        RL.Raylib.SetTextureFilter(target.Texture, filter);
    }

    static unsafe RL.RenderTexture2D ColourOnly(int width, int height)
    {
        var target = new RL.RenderTexture2D { Id = RL.Rlgl.LoadFramebuffer() };
        if (target.Id == 0) return RL.Raylib.LoadRenderTexture(width, height);
        RL.Rlgl.EnableFramebuffer(target.Id);
        target.Texture = new RL.Texture2D
        {
            Id = RL.Rlgl.LoadTexture(null, width, height, RL.PixelFormat.UncompressedR8G8B8A8, 1),
            Width = width,
            Height = height,
            Mipmaps = 1,
            Format = RL.PixelFormat.UncompressedR8G8B8A8,
        };
        RL.Rlgl.FramebufferAttach(target.Id, target.Texture.Id, RL.FramebufferAttachType.ColorChannel0, RL.FramebufferAttachTextureType.Texture2D, 0);
        bool complete = RL.Rlgl.FramebufferComplete(target.Id);
        RL.Rlgl.DisableFramebuffer();
        if (complete) return target;
        RL.Raylib.UnloadRenderTexture(target);
        return RL.Raylib.LoadRenderTexture(width, height);
    }

    /// <summary>Ends the smaller frame and stretches it over the window.</summary>
    public static void End(int width, int height)
    {
        if (!s_bound) return;
        s_bound = false;
        Gpu.Flush2D();
        RL.Raylib.EndTextureMode();
        Screen2D.BindWindowFrame(width, height);
        var tex = s_target.Texture;
        // A whole multiple of the window ("Low" is half of it): copied by the rasteriser's blit, each
        // pixel a block, at half the cost of a filtered stretch; any other size is stretched smoothly.
        if (width % tex.Width == 0 && height % tex.Height == 0 && width / tex.Width == height / tex.Height)
        {
            RL.Rlgl.BindFramebuffer(0x8CA8, s_target.Id); // read
            RL.Rlgl.BindFramebuffer(0x8CA9, 0); // draw: the window
            rlBlitFramebuffer(0, 0, tex.Width, tex.Height, 0, 0, width, height, 0x4000); // colour, nearest
            RL.Rlgl.BindFramebuffer(0x8CA8, 0);
            Gpu.CountDraw();
            return;
        }
        // Render textures are stored bottom-up.
        var source = new RL.Rectangle(0, 0, tex.Width, -tex.Height);
        // Copied, not blended: the view's shaders leave whatever alpha they like in the frame.
        Gpu.Flush2D();
        RL.Rlgl.DisableColorBlend();
        RL.Raylib.DrawTexturePro(tex, source, new RL.Rectangle(0, 0, width, height), System.Numerics.Vector2.Zero, 0f, RL.Color.White);
        Gpu.Flush2D();
        RL.Rlgl.EnableColorBlend();
    }

    /// <summary>
    /// Copies the 3D view just drawn into the window (stretched already, at a lower quality) aside,
    /// for <see cref="Repeat"/> to show again. Copied rather than drawn into a frame of its own:
    /// software GL would make every program's code again for that frame's pixel format, a first
    /// load's dearest frame.
    /// </summary>
    public static void KeepWindow(int width, int height)
    {
        if (width <= 0 || height <= 0) return;
        Gpu.Flush2D();
        // Only colour is copied in and out: no depth buffer for it.
        EnsureTarget(ref s_keptTarget, width, height, RL.TextureFilter.Point, depth: false);
        Copy(0, s_keptTarget.Id, width, height);
        s_kept = (width, height);
    }

    /// <summary>Shows the kept frame again over a window of the same size; false when there is none to show.</summary>
    public static bool Repeat(int width, int height)
    {
        if (s_bound || s_keptTarget.Id == 0 || s_kept != (width, height)) return false;
        Gpu.Flush2D();
        Copy(s_keptTarget.Id, 0, width, height);
        Gpu.CountDraw();
        return true;
    }

    /// <summary>
    /// Copies one pixel each way between the window and a frame like the kept one, on a frame
    /// already shown: software GL makes the code for those copies at their first use (about 40 ms),
    /// which would otherwise fall in the frames a first load starts in. The frame is the window's
    /// size, as the kept one is: the code read from a texture differs with whether its sides are
    /// powers of two, so a one-pixel frame left the copy back to make (20 ms) in the load's second frame.
    /// </summary>
    public static void WarmUpCopies(int width, int height)
    {
        var probe = default(RL.RenderTexture2D);
        EnsureTarget(ref probe, Math.Max(1, width), Math.Max(1, height), RL.TextureFilter.Point, depth: false);
        Gpu.Flush2D();
        Copy(0, probe.Id, 1, 1);
        Copy(probe.Id, 0, 1, 1);
        RL.Raylib.UnloadRenderTexture(probe);
    }

    static void Copy(uint from, uint to, int width, int height)
    {
        RL.Rlgl.BindFramebuffer(0x8CA8, from); // read
        RL.Rlgl.BindFramebuffer(0x8CA9, to); // draw
        rlBlitFramebuffer(0, 0, width, height, 0, 0, width, height, 0x4000); // colour, nearest
        RL.Rlgl.BindFramebuffer(0x8CA8, 0);
        RL.Rlgl.BindFramebuffer(0x8CA9, 0);
    }

    /// <summary>Frees the kept frame's copy: it was made only to be shown while a scene is built.</summary>
    public static void ForgetKept()
    {
        s_kept = default;
        if (s_keptTarget.Id != 0) RL.Raylib.UnloadRenderTexture(s_keptTarget);
        s_keptTarget = default;
    }

    // Raylib-cs binds this one without its arguments.
    [System.Runtime.InteropServices.DllImport("raylib")] static extern void rlBlitFramebuffer(int srcX, int srcY, int srcWidth, int srcHeight, int dstX, int dstY, int dstWidth, int dstHeight, int bufferMask);

    public static void Unload()
    {
        if (s_target.Id != 0) RL.Raylib.UnloadRenderTexture(s_target);
        s_target = default;
        ForgetKept();
    }
}
