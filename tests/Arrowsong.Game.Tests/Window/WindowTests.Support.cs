using System.Diagnostics;
using System.Runtime.InteropServices;
using Xunit;

namespace Arrowsong.Game.Tests.Window;

/// <summary>
/// Where the window tests get a display: a private Xvfb when it is installed (so tests can size the
/// screen and never disturb a desktop), else the desktop's own display. Without either the tests
/// skip and say what to install — unless ARROWSONG_REQUIRE_WINDOW=1 (CI sets it), which makes a
/// missing display a failure, so CI can never pass by skipping them.
/// </summary>
public static class WindowTestEnvironment
{
    public const string RequireVariable = "ARROWSONG_REQUIRE_WINDOW";

    public static bool Required => Environment.GetEnvironmentVariable(RequireVariable) == "1";

    public static string? Xvfb { get; } = FindOnPath("Xvfb");

    public static string? DesktopDisplay => Environment.GetEnvironmentVariable("DISPLAY") is { Length: > 0 } d ? d : null;

    /// <summary>Why window tests cannot run here, or null when they can (or must).</summary>
    public static string? SkipReason(bool injectsInput)
    {
        if (Required)
        {
            return null;
        }

        if (Xvfb is null && DesktopDisplay is null)
        {
            return "no display and no Xvfb: install Xvfb (Debian: apt-get install xvfb) to run the window tests";
        }

        if (injectsInput && !XInput.Available)
        {
            return "the X test extension library is missing: install libxtst6 to run the window tests that press keys and tap";
        }

        return null;
    }

    private static string? FindOnPath(string name)
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':', StringSplitOptions.RemoveEmptyEntries))
        {
            var candidate = Path.Combine(dir, name);
            if (File.Exists(candidate))
            {
                return candidate;
            }
        }

        return null;
    }
}

/// <summary>A test that opens a real window: skipped with a reason where no display can be had.</summary>
public sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute(bool injectsInput = false) => Skip = WindowTestEnvironment.SkipReason(injectsInput);
}

/// <inheritdoc cref="WindowFactAttribute"/>
public sealed class WindowTheoryAttribute : TheoryAttribute
{
    public WindowTheoryAttribute(bool injectsInput = false) => Skip = WindowTestEnvironment.SkipReason(injectsInput);
}

/// <summary>An X display for one test: a private Xvfb screen of the given size, or the desktop's display.</summary>
public sealed class VirtualDisplay : IDisposable
{
    private readonly Process? _server;

    public VirtualDisplay(int width = 1920, int height = 1080)
    {
        if (WindowTestEnvironment.Xvfb is { } xvfb)
        {
            // -displayfd: Xvfb picks a free display number and writes it when it is ready for clients.
            var start = new ProcessStartInfo(xvfb) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            foreach (var a in new[] { "-displayfd", "1", "-screen", "0", $"{width}x{height}x24", "-nolisten", "tcp" })
            {
                start.ArgumentList.Add(a);
            }

            _server = Process.Start(start)!;
            _ = _server.StandardError.ReadToEndAsync();
            var read = _server.StandardOutput.ReadLineAsync();
            string? number;
            try
            {
                number = read.WaitAsync(TimeSpan.FromSeconds(20)).GetAwaiter().GetResult();
            }
            catch (TimeoutException)
            {
                number = null;
            }

            if (number is not { Length: > 0 })
            {
                Dispose();
                throw new InvalidOperationException("Xvfb did not start");
            }

            Name = ":" + number.Trim();
        }
        else
        {
            Name = WindowTestEnvironment.DesktopDisplay
                ?? throw new InvalidOperationException("no display and no Xvfb: install Xvfb (Debian: apt-get install xvfb); the window tests cannot run without one");
        }
    }

    /// <summary>The DISPLAY value, such as ":5".</summary>
    public string Name { get; }

    public void Dispose()
    {
        if (_server is { HasExited: false })
        {
            _server.Kill();
            _server.WaitForExit(5000);
        }

        _server?.Dispose();
    }
}

/// <summary>Presses keys and taps in a display as a player would, through the X test extension.</summary>
public sealed partial class XInput : IDisposable
{
    private const string X11 = "libX11.so.6";
    private const string Xtst = "libXtst.so.6";

    private readonly nint _display;

    public XInput(string display)
    {
        _display = XOpenDisplay(display);
        if (_display == 0)
        {
            throw new InvalidOperationException($"cannot open the X display {display}");
        }
    }

    public static bool Available => NativeLibrary.TryLoad(Xtst, out _) && NativeLibrary.TryLoad(X11, out _);

    public const ulong Escape = 0xff1b, F11 = 0xffc8, Left = 0xff51, Right = 0xff53, Down = 0xff54, BackSpace = 0xff08, P = 0x70, Return = 0xff0d, AltLeft = 0xffe9;

    /// <summary>Moves the pointer to a screen pixel, presses and releases the left button there.</summary>
    public void Tap(int x, int y)
    {
        _ = XTestFakeMotionEvent(_display, -1, x, y, 0);
        Sync();
        Thread.Sleep(100);
        _ = XTestFakeButtonEvent(_display, 1, 1, 0);
        Sync();
        Thread.Sleep(100);
        _ = XTestFakeButtonEvent(_display, 1, 0, 0);
        Sync();
        Thread.Sleep(100);
    }

    /// <summary>Moves the pointer to a screen pixel and presses the left button there, keeping it down.</summary>
    public void Hold(int x, int y)
    {
        _ = XTestFakeMotionEvent(_display, -1, x, y, 0);
        Sync();
        Thread.Sleep(100);
        _ = XTestFakeButtonEvent(_display, 1, 1, 0);
        Sync();
    }

    /// <param name="holdMilliseconds">how long the key stays down: longer than a frame of a loaded machine, or the game never sees it down</param>
    public void Press(ulong keysym, int holdMilliseconds = 80)
    {
        var code = XKeysymToKeycode(_display, keysym);
        _ = XTestFakeKeyEvent(_display, code, 1, 0);
        Sync();
        Thread.Sleep(holdMilliseconds);
        _ = XTestFakeKeyEvent(_display, code, 0, 0);
        Sync();
        Thread.Sleep(80);
    }

    /// <summary>Presses and releases a key in one go, as a very quick tap does: both reach the game between two of its frames.</summary>
    public void Flick(ulong keysym)
    {
        var code = XKeysymToKeycode(_display, keysym);
        _ = XTestFakeKeyEvent(_display, code, 1, 0);
        _ = XTestFakeKeyEvent(_display, code, 0, 0);
        Sync();
    }

    /// <summary>Holds <paramref name="modifier"/> while pressing <paramref name="keysym"/>.</summary>
    public void Chord(ulong modifier, ulong keysym)
    {
        var code = XKeysymToKeycode(_display, modifier);
        _ = XTestFakeKeyEvent(_display, code, 1, 0);
        Sync();
        Thread.Sleep(80);
        Press(keysym);
        _ = XTestFakeKeyEvent(_display, code, 0, 0);
        Sync();
        Thread.Sleep(80);
    }

    /// <summary>Types lower-case letters (their key symbols are their ASCII codes).</summary>
    public void Type(string letters)
    {
        foreach (var c in letters)
        {
            Press(c);
        }
    }

    public void Dispose() => _ = XCloseDisplay(_display);

    private void Sync() => _ = XSync(_display, 0);

    [LibraryImport(X11, StringMarshalling = StringMarshalling.Utf8)]
    private static partial nint XOpenDisplay(string name);

    [LibraryImport(X11)]
    private static partial int XCloseDisplay(nint display);

    [LibraryImport(X11)]
    private static partial int XSync(nint display, int discard);

    [LibraryImport(X11)]
    private static partial byte XKeysymToKeycode(nint display, ulong keysym);

    [LibraryImport(Xtst)]
    private static partial int XTestFakeKeyEvent(nint display, uint keycode, int isPress, ulong delay);

    [LibraryImport(Xtst)]
    private static partial int XTestFakeButtonEvent(nint display, uint button, int isPress, ulong delay);

    [LibraryImport(Xtst)]
    private static partial int XTestFakeMotionEvent(nint display, int screen, int x, int y, ulong delay);
}
