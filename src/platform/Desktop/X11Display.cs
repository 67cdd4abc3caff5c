using System.Runtime.InteropServices;

namespace Arrowsong.Platform;

/// <summary>
/// Asks whether an X display answers before raylib's window system tries it: raylib does not
/// survive a display it cannot open (the process dies), so a stale DISPLAY must be caught first.
/// </summary>
internal static partial class X11Display
{
    private const string Library = "libX11.so.6";

    /// <summary>False when nothing answers at <paramref name="name"/>, or when libX11 is not installed.</summary>
    public static bool Answers(string name)
    {
        try
        {
            // Xlib wants this before any other call of a threaded program; the window system calls it again.
            _ = XInitThreads();
            var display = XOpenDisplay(name);
            if (display == 0)
            {
                return false;
            }

            _ = XCloseDisplay(display);
            return true;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return false;
        }
    }

    [LibraryImport(Library)]
    private static partial int XInitThreads();

    [LibraryImport(Library, StringMarshalling = StringMarshalling.Utf8)]
    private static partial nint XOpenDisplay(string name);

    [LibraryImport(Library)]
    private static partial int XCloseDisplay(nint display);
}
