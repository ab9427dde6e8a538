namespace Velmora.Platform;

/// <summary>
/// The window's sizes, worked out apart from raylib: the first window's size and place, and the
/// drawable size a frame is laid out and drawn at.
/// </summary>
public static class WindowSizing
{
    public const int MaxFirstWidth = 1280, MaxFirstHeight = 720;
    /// <summary>Room left in the work area for the window's title bar and borders.</summary>
    public const int FrameAllowanceX = 16, FrameAllowanceY = 48;
    const int MinWidth = 320;

    /// <summary>
    /// The largest 16:9 size up to 1280×720 whose window (its frame included) fits in the work area;
    /// never smaller than 320×180, however small the work area says it is. An unknown work area (0) gives 1280×720.
    /// </summary>
    public static (int Width, int Height) FirstWindow(int workWidth, int workHeight)
    {
        if (workWidth <= 0 || workHeight <= 0) return (MaxFirstWidth, MaxFirstHeight);
        int w = Math.Min(MaxFirstWidth, workWidth - FrameAllowanceX);
        int h = Math.Min(MaxFirstHeight, workHeight - FrameAllowanceY);
        // Whole steps of 16×9, so the size is exactly 16:9.
        int steps = Math.Min(w / 16, h / 9);
        steps = Math.Max(steps, MinWidth / 16);
        return (steps * 16, steps * 9);
    }

    /// <summary>Where the drawable of a window of this size sits centred in the work area.</summary>
    public static (int X, int Y) Centred(int width, int height, int workX, int workY, int workWidth, int workHeight)
        => (workX + Math.Max(0, (workWidth - width) / 2), workY + Math.Max(0, (workHeight - height) / 2));

    /// <summary>
    /// The size a frame is laid out at: the drawable's size, or the last one that had an area while
    /// the window is minimised to nothing, so nothing downstream ever divides by zero.
    /// </summary>
    public static (int Width, int Height) Follow((int Width, int Height) last, int width, int height)
        => width > 0 && height > 0 ? (width, height) : (Math.Max(1, last.Width), Math.Max(1, last.Height));
}
