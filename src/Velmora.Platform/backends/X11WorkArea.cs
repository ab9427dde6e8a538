/*
 * Turns two properties of the root window into one rectangle. Read gets the current desktop's
 * index, then uses it to pick four numbers from a list holding one rectangle per desktop;
 * ReadCardinals fetches each property as a managed array. Missing or unusable answers become null,
 * and the caller still owns the display connection.
 */
using System.Runtime.InteropServices;

namespace Velmora.Platform;

/// <summary>
/// The desktop's work area, the part of the screen that panels and docks leave to windows, as the
/// window manager publishes it (_NET_WORKAREA of the current desktop). None without a window manager.
/// </summary>
internal static unsafe class X11WorkArea
{
    const int XaCardinal = 6, Success = 0;

    public static (int X, int Y, int Width, int Height)? Read(IntPtr display)
    {
        if (display == IntPtr.Zero) return null;
        try
        {
            IntPtr root = XDefaultRootWindow(display);
            // Without a published index, desktop 0 is assumed, so the first rectangle is used.
            long desktop = ReadCardinals(display, root, "_NET_CURRENT_DESKTOP") is [var d, ..] ? d : 0;
            var area = ReadCardinals(display, root, "_NET_WORKAREA");
            // Desktop 1 needs 4 * (1 + 1) = 8 values, and its x, y, width and height start at
            // index 4.
            if (area is null || area.Length < 4 * (desktop + 1)) return null;
            int i = (int)desktop * 4;
            if (area[i + 2] <= 0 || area[i + 3] <= 0) return null;
            return ((int)area[i], (int)area[i + 1], (int)area[i + 2], (int)area[i + 3]);
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException) { return null; }
    }

    static long[]? ReadCardinals(IntPtr display, IntPtr window, string name)
    {
        IntPtr atom = XInternAtom(display, name, onlyIfExists: true);
        if (atom == IntPtr.Zero) return null;
        // The length counts 32-bit units, so at most 1024 values arrive. A property of another
        // type yields zero items, which ends as null below.
        if (XGetWindowProperty(display, window, atom, 0, 1024, false, XaCardinal, out _, out int format, out nuint count, out _, out IntPtr data) != Success)
            return null;
        // Xlib allocated the data, so it is copied out first and freed on every path.
        try
        {
            // Format 32 comes back as C longs, whatever their width.
            if (data == IntPtr.Zero || format != 32 || count == 0) return null;
            var values = new long[(int)count];
            for (int i = 0; i < values.Length; i++) values[i] = ((nint*)data)[i];
            return values;
        }
        finally { if (data != IntPtr.Zero) XFree(data); }
    }

    [DllImport("libX11.so.6")] static extern IntPtr XDefaultRootWindow(IntPtr display);
    [DllImport("libX11.so.6", CharSet = CharSet.Ansi, BestFitMapping = false)] static extern IntPtr XInternAtom(IntPtr display, string name, bool onlyIfExists);
    [DllImport("libX11.so.6")]
    static extern int XGetWindowProperty(IntPtr display, IntPtr window, IntPtr property, nint offset, nint length, bool delete, nint type,
        out IntPtr actualType, out int actualFormat, out nuint itemCount, out nuint bytesAfter, out IntPtr data);
    [DllImport("libX11.so.6")] static extern int XFree(IntPtr data);
}
