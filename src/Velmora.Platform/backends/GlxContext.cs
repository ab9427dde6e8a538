using System.Runtime.InteropServices;

namespace Velmora.Platform;

/// <summary>
/// The window's GL context, moved from the thread that opened the window to the engine's thread.
/// Opening a window is mostly waiting on the X server and the GL driver, so it runs on a thread of its
/// own while the engine's thread sets the game up; GL then only needs its context current where it
/// draws. GLFW (inside raylib) keeps its own note of the current context per thread and cannot be
/// told about the move, so the swap interval, the one thing it would set through that note, is set
/// here through GLX.
/// </summary>
internal static unsafe class GlxContext
{
    const string LibGL = "libGL.so.1";

    /// <summary>The context as it was current on the opening thread.</summary>
    internal readonly record struct Handle(IntPtr Display, nint Drawable, IntPtr Context);

    static readonly Lazy<bool> s_available = new(() =>
        NativeLibrary.TryLoad(LibGL, out IntPtr lib) && NativeLibrary.TryGetExport(lib, "glXMakeCurrent", out _)
        && NativeLibrary.TryGetExport(lib, "glXGetCurrentContext", out _));

    /// <summary>Whether a window opened on another thread can be handed over here: X11 with GLX.</summary>
    internal static bool CanHandOver(string? waylandDisplay)
        => (OperatingSystem.IsLinux() || OperatingSystem.IsFreeBSD()) && string.IsNullOrEmpty(waylandDisplay) && s_available.Value;

    /// <summary>On the thread that opened the window: lets go of its context, or null when none is current there.</summary>
    internal static Handle? Release()
    {
        IntPtr context = glXGetCurrentContext();
        if (context == IntPtr.Zero) return null;
        var handle = new Handle(glXGetCurrentDisplay(), glXGetCurrentDrawable(), context);
        return glXMakeCurrent(handle.Display, 0, IntPtr.Zero) != 0 ? handle : null;
    }

    /// <summary>On the engine's thread: makes the released context current here.</summary>
    internal static bool Take(Handle handle) => glXMakeCurrent(handle.Display, handle.Drawable, handle.Context) != 0;

    /// <summary>
    /// Sets the swap interval of the window's drawable (0: off), through whichever of GLX's swap
    /// controls the driver offers, in GLFW's order of preference. False when none does.
    /// </summary>
    internal static bool SetSwapInterval(Handle handle, int interval)
    {
        string extensions = Marshal.PtrToStringAnsi(glXQueryExtensionsString(handle.Display, XDefaultScreen(handle.Display))) ?? "";
        if (Has(extensions, "GLX_EXT_swap_control") && Proc("glXSwapIntervalEXT") is var ext && ext != IntPtr.Zero)
        {
            ((delegate* unmanaged[Cdecl]<IntPtr, nint, int, void>)ext)(handle.Display, handle.Drawable, interval);
            return true;
        }
        if (Has(extensions, "GLX_MESA_swap_control") && Proc("glXSwapIntervalMESA") is var mesa && mesa != IntPtr.Zero)
            return ((delegate* unmanaged[Cdecl]<uint, int>)mesa)((uint)interval) == 0;
        // SGI's control cannot switch the wait off.
        if (interval > 0 && Has(extensions, "GLX_SGI_swap_control") && Proc("glXSwapIntervalSGI") is var sgi && sgi != IntPtr.Zero)
            return ((delegate* unmanaged[Cdecl]<int, int>)sgi)(interval) == 0;
        return false;
    }

    static bool Has(string extensions, string name)
    {
        foreach (var range in extensions.AsSpan().Split(' '))
            if (extensions.AsSpan()[range].SequenceEqual(name)) return true;
        return false;
    }

    static IntPtr Proc(string name)
    {
        IntPtr bytes = Marshal.StringToHGlobalAnsi(name);
        try { return glXGetProcAddressARB(bytes); }
        finally { Marshal.FreeHGlobal(bytes); }
    }

    [DllImport(LibGL)] static extern IntPtr glXGetCurrentContext();
    [DllImport(LibGL)] static extern IntPtr glXGetCurrentDisplay();
    [DllImport(LibGL)] static extern nint glXGetCurrentDrawable();
    [DllImport(LibGL)] static extern int glXMakeCurrent(IntPtr display, nint drawable, IntPtr context);
    [DllImport(LibGL)] static extern IntPtr glXQueryExtensionsString(IntPtr display, int screen);
    [DllImport(LibGL)] static extern IntPtr glXGetProcAddressARB(IntPtr name);
    [DllImport("libX11.so.6")] static extern int XDefaultScreen(IntPtr display);
}
