// Raylib's window creation crashes the process when there is no X display, so ask Xlib first.
using System.Runtime.InteropServices;

namespace Tessel.Engine.Platform;

public static partial class DisplayCheck
{
    /// <summary>True when a window can be opened; otherwise a one-line reason.</summary>
    public static bool IsAvailable(out string reason)
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD())
        {
            reason = string.Empty;
            return true;
        }

        string? display = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(display))
        {
            reason = "no display found (DISPLAY is not set); run under a desktop session or xvfb-run, or pass --headless";
            return false;
        }

        try
        {
            IntPtr handle = XOpenDisplay(null);
            // An X server that is resetting (its last client just left) refuses for a moment: try again briefly.
            for (int attempt = 0; handle == IntPtr.Zero && attempt < 5; attempt++)
            {
                Thread.Sleep(200);
                handle = XOpenDisplay(null);
            }

            if (handle == IntPtr.Zero)
            {
                reason = $"cannot open display '{display}'; run under a desktop session or xvfb-run, or pass --headless";
                return false;
            }

            _ = XCloseDisplay(handle);
            reason = string.Empty;
            return true;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            reason = "the X11 library (libX11.so.6) is missing; install libx11-6 or pass --headless";
            return false;
        }
    }

    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    private static partial IntPtr XOpenDisplay(string? name);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(IntPtr display);
}
