using System.Runtime.InteropServices;

namespace Arrowsong.Platform.Desktop;

/// <summary>
/// Asks whether an X display answers before raylib's window system tries it: raylib does not
/// survive a display it cannot open (the process dies), so a stale DISPLAY must be caught first.
/// The connection stays open until the window is: an X server that loses its last client resets,
/// and a window opened during the reset fails.
/// </summary>
internal static partial class X11Display
{
    private const string Library = "libX11.so.6";

    /// <summary>A connection to <paramref name="name"/>; 0 when nothing answers there or libX11 is not installed.</summary>
    public static nint Connect(string name)
    {
        try
        {
            // Xlib wants this before any other call of a threaded program; the window system calls it again.
            _ = XInitThreads();
            return XOpenDisplay(name);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return 0;
        }
    }

    public static void Disconnect(nint display)
    {
        if (display != 0)
        {
            _ = XCloseDisplay(display);
        }
    }

    [LibraryImport(Library)]
    private static partial int XInitThreads();

    [LibraryImport(Library, StringMarshalling = StringMarshalling.Utf8)]
    private static partial nint XOpenDisplay(string name);

    [LibraryImport(Library)]
    private static partial int XCloseDisplay(nint display);
}
