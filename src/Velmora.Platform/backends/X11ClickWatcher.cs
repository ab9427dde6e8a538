using System.Runtime.InteropServices;

namespace Velmora.Platform;

/// <summary>
/// Sees mouse button presses and releases that raylib loses. raylib keeps only the button's state at
/// each poll, so a press and release that both arrive between two polls (a quick click, a touchpad
/// tap, any synthetic click) leave the button up in both frames, and neither its pressed/released
/// queries nor its tap gesture report anything. This watcher opens its own X connection and listens
/// to XInput2's raw button events on the root window (any number of clients may listen to those),
/// so the backend can tell that a click happened even when raylib saw nothing of it.
/// </summary>
internal sealed unsafe class X11ClickWatcher : IDisposable
{
    const int XI_RawButtonPress = 15, XI_RawButtonRelease = 16, GenericEvent = 35, XIAllMasterDevices = 1;

    IntPtr _display;
    readonly int _opcode;
    readonly long[] _event = new long[24]; // an XEvent is 24 longs

    /// <summary>Raw presses and releases seen since the last <see cref="Drain"/>, by raylib's button numbers (left, right, middle).</summary>
    public readonly int[] Presses = new int[3], Releases = new int[3];

    X11ClickWatcher(IntPtr display, int opcode)
    {
        _display = display;
        _opcode = opcode;
    }

    /// <summary>A watcher on the display in DISPLAY, or null where there is no X server or no XInput2.</summary>
    public static X11ClickWatcher? TryOpen()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return null;
        string? name = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(name)) return null;
        IntPtr display = IntPtr.Zero;
        try
        {
            display = XOpenDisplay(name);
            if (display == IntPtr.Zero) return null;
            if (!XQueryExtension(display, "XInputExtension", out int opcode, out _, out _)) { XCloseDisplay(display); return null; }
            // 2.1 at least: before it, raw events stop while the pointer is grabbed, and every press
            // grabs it (implicitly, for raylib's window) until the release, so no release would come.
            int major = 2, minor = 2;
            if (XIQueryVersion(display, ref major, ref minor) != 0 || major < 2 || (major == 2 && minor < 1)) { XCloseDisplay(display); return null; }
            byte* mask = stackalloc byte[4];
            mask[0] = mask[1] = mask[2] = mask[3] = 0;
            mask[XI_RawButtonPress >> 3] |= (byte)(1 << (XI_RawButtonPress & 7));
            mask[XI_RawButtonRelease >> 3] |= (byte)(1 << (XI_RawButtonRelease & 7));
            var m = new XIEventMask { deviceid = XIAllMasterDevices, mask_len = 4, mask = mask };
            XISelectEvents(display, XDefaultRootWindow(display), ref m, 1);
            XFlush(display);
            return new X11ClickWatcher(display, opcode);
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
            if (display != IntPtr.Zero) XCloseDisplay(display);
            return null;
        }
    }

    /// <summary>Reads every raw button event that has arrived; counts start from zero each call.</summary>
    public void Drain()
    {
        Array.Clear(Presses);
        Array.Clear(Releases);
        if (_display == IntPtr.Zero) return;
        fixed (long* ev = _event)
        {
            while (XPending(_display) > 0)
            {
                XNextEvent(_display, ev);
                var cookie = (XGenericEventCookie*)ev;
                if (cookie->type != GenericEvent || cookie->extension != _opcode) continue;
                if (!XGetEventData(_display, cookie)) continue;
                try
                {
                    if (cookie->evtype is not (XI_RawButtonPress or XI_RawButtonRelease)) continue;
                    int button = ((XIRawEvent*)cookie->data)->detail switch { 1 => 0, 3 => 1, 2 => 2, _ => -1 };
                    if (button < 0) continue; // wheel steps come as buttons 4 to 7
                    if (cookie->evtype == XI_RawButtonPress) Presses[button]++; else Releases[button]++;
                }
                finally { XFreeEventData(_display, cookie); }
            }
        }
    }

    public void Dispose()
    {
        if (_display == IntPtr.Zero) return;
        XCloseDisplay(_display);
        _display = IntPtr.Zero;
    }

    [StructLayout(LayoutKind.Sequential)]
    struct XIEventMask { public int deviceid; public int mask_len; public byte* mask; }

    [StructLayout(LayoutKind.Sequential)]
    struct XGenericEventCookie
    {
        public int type; public nuint serial; public int send_event; public IntPtr display;
        public int extension; public int evtype; public uint cookie; public void* data;
    }

    [StructLayout(LayoutKind.Sequential)]
    struct XIRawEvent
    {
        public int type; public nuint serial; public int send_event; public IntPtr display;
        public int extension; public int evtype; public nuint time; public int deviceid; public int sourceid;
        public int detail; public int flags;
    }

    const string X11 = "libX11.so.6", Xi = "libXi.so.6";
    [DllImport(X11, CharSet = CharSet.Ansi, BestFitMapping = false)] static extern IntPtr XOpenDisplay(string name);
    [DllImport(X11)] static extern int XCloseDisplay(IntPtr display);
    [DllImport(X11)] static extern nuint XDefaultRootWindow(IntPtr display);
    [DllImport(X11)] static extern int XFlush(IntPtr display);
    [DllImport(X11)] static extern int XPending(IntPtr display);
    [DllImport(X11)] static extern int XNextEvent(IntPtr display, long* ev);
    [DllImport(X11)] static extern bool XGetEventData(IntPtr display, XGenericEventCookie* cookie);
    [DllImport(X11)] static extern void XFreeEventData(IntPtr display, XGenericEventCookie* cookie);
    [DllImport(X11, CharSet = CharSet.Ansi, BestFitMapping = false)]
    static extern bool XQueryExtension(IntPtr display, string name, out int opcode, out int firstEvent, out int firstError);
    [DllImport(Xi)] static extern int XIQueryVersion(IntPtr display, ref int major, ref int minor);
    [DllImport(Xi)] static extern int XISelectEvents(IntPtr display, nuint window, ref XIEventMask masks, int count);
}
