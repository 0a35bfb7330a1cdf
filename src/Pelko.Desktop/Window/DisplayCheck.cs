using System.Runtime.InteropServices;

namespace Pelko.Desktop.Window;

/// <summary>Whether a window can open at all, asked before the window library is: on Linux it
/// speaks X11 only, and started without a reachable X server it ends the process with a
/// segmentation fault instead of an error.</summary>
internal static partial class DisplayCheck
{
    /// <summary>Why no window can open here, as one line for the player, or null when one can
    /// (or this system cannot be asked beforehand).</summary>
    public static string? Problem()
    {
        if (!OperatingSystem.IsLinux()) return null;
        string? display = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrWhiteSpace(display))
        {
            bool wayland = !string.IsNullOrWhiteSpace(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"));
            return wayland
                ? "no X display to open a window on (DISPLAY is not set; under Wayland the window needs XWayland); --headless plays without one."
                : "no display to open a window on (DISPLAY is not set); --headless plays without one.";
        }
        if (!NativeLibrary.TryLoad("libX11.so.6", out _))
            return "cannot open a window: the X11 library (libX11.so.6) is not installed; --headless plays without one.";
        IntPtr dpy;
        try { dpy = XOpenDisplay(display); }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { return null; }
        if (dpy == IntPtr.Zero)
            return $"cannot open the display '{display}' (it is gone, or this user may not use it); --headless plays without one.";
        _ = XCloseDisplay(dpy);
        return null;
    }

    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    private static partial IntPtr XOpenDisplay(string name);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(IntPtr dpy);
}
