using System.Runtime.InteropServices;

namespace Engine.Window;

/// <summary>
/// Tells whether an X display can be opened, since Raylib crashes instead of failing when it cannot.
/// The probe's connection stays open until the window has gone: a display server that resets when its last
/// client leaves (Xvfb does) would otherwise refuse the window's own connection while it resets.
/// </summary>
internal static partial class DisplayProbe
{
    private static IntPtr _held;

    public static void Release()
    {
        if (_held != IntPtr.Zero)
        {
            _ = XCloseDisplay(_held);
            _held = IntPtr.Zero;
        }
    }

    public static bool CanOpenDisplay()
    {
        if (!OperatingSystem.IsLinux())
        {
            return true;
        }

        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")))
        {
            return true;
        }

        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            return false;
        }

        try
        {
            if (_held != IntPtr.Zero)
            {
                return true;
            }

            _held = XOpenDisplay(null);
            return _held != IntPtr.Zero;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return false;
        }
    }

    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    private static partial IntPtr XOpenDisplay(string? name);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(IntPtr display);
}
