using System.Diagnostics;
using System.Runtime.InteropServices;
using Arrowsong.Game.Tests.Runner;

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

/// <summary>
/// Presses keys and taps in a display as a player would, through the X test extension. After each
/// press and release it waits until the game has heard it (the "input: " line that
/// ARROWSONG_LOG_INPUT=1 makes the game log as it hands the event on), so that a busy machine never
/// merges two events into one frame or loses one, and no event waits longer than it has to.
/// </summary>
public sealed partial class XInput : IDisposable
{
    private const string X11 = "libX11.so.6";
    private const string Xtst = "libXtst.so.6";

    private readonly nint _display;
    private readonly GameLogReader _heard;

    /// <param name="home">the game's home folder, whose log tells what the game heard</param>
    /// <param name="game">the running game: a wait ends at once when it has exited</param>
    public XInput(string display, string home, Process game)
    {
        _display = XOpenDisplay(display);
        if (_display == 0)
        {
            throw new InvalidOperationException($"cannot open the X display {display}");
        }

        _heard = new GameLogReader(home, game);
    }

    public static bool Available => NativeLibrary.TryLoad(Xtst, out _) && NativeLibrary.TryLoad(X11, out _);

    public const ulong Escape = 0xff1b, F11 = 0xffc8, Left = 0xff51, Right = 0xff53, Down = 0xff54, BackSpace = 0xff08, P = 0x70, Return = 0xff0d, AltLeft = 0xffe9;

    /// <summary>Moves the pointer to a screen pixel, presses and releases the left button there.</summary>
    public void Tap(int x, int y)
    {
        Hold(x, y);
        _ = XTestFakeButtonEvent(_display, 1, 0, 0);
        Sync();
        _heard.WaitFor("input: release at ");
    }

    /// <summary>Moves the pointer to a screen pixel and presses the left button there, keeping it down.</summary>
    public void Hold(int x, int y)
    {
        // The server queues the motion ahead of the press, so the game reads the new position before
        // it reads the button: nothing to wait for between the two.
        _ = XTestFakeMotionEvent(_display, -1, x, y, 0);
        _ = XTestFakeButtonEvent(_display, 1, 1, 0);
        Sync();
        _heard.WaitFor("input: press at ");
    }

    /// <summary>Presses a key and lets it go once the game has heard it go down.</summary>
    /// <param name="endsTheRun">the key quits the game: its release goes to a closed window, and nothing waits for it</param>
    public void Press(ulong keysym, bool endsTheRun = false)
    {
        var code = XKeysymToKeycode(_display, keysym);
        _ = XTestFakeKeyEvent(_display, code, 1, 0);
        Sync();
        _heard.WaitFor($"input: {GameKey(keysym)} down");
        _ = XTestFakeKeyEvent(_display, code, 0, 0);
        Sync();
        if (!endsTheRun)
        {
            _heard.WaitFor($"input: {GameKey(keysym)} up");
        }
    }

    /// <summary>Presses and releases a key in one go, as a very quick tap does: both reach the game between two of its frames.</summary>
    public void Flick(ulong keysym)
    {
        var code = XKeysymToKeycode(_display, keysym);
        _ = XTestFakeKeyEvent(_display, code, 1, 0);
        _ = XTestFakeKeyEvent(_display, code, 0, 0);
        Sync();
        _heard.WaitFor($"input: {GameKey(keysym)} up");
    }

    /// <summary>Alt+Enter, with the left Alt key: the window's own chord (fullscreen), never heard by the game as an Enter.</summary>
    public void AltEnter()
    {
        var alt = XKeysymToKeycode(_display, AltLeft);
        var enter = XKeysymToKeycode(_display, Return);

        // The game keeps no Alt of its own (it asks the key state when Enter goes down), so the Alt
        // press has no line to wait for; the server delivers it before the Enter behind it.
        _ = XTestFakeKeyEvent(_display, alt, 1, 0);
        _ = XTestFakeKeyEvent(_display, enter, 1, 0);
        Sync();
        _heard.WaitFor("input: Alt+Enter");
        _ = XTestFakeKeyEvent(_display, enter, 0, 0);
        Sync();
        _heard.WaitFor("input: Enter up");

        // Nothing follows that the Alt could change, and its release has no line either.
        _ = XTestFakeKeyEvent(_display, alt, 0, 0);
        Sync();
    }

    /// <summary>Types lower-case letters (their key symbols are their ASCII codes).</summary>
    public void Type(string letters)
    {
        foreach (var c in letters)
        {
            Press(c);
        }
    }

    /// <summary>The game's name of the key that an X key symbol presses, as its input log line says it.</summary>
    private static string GameKey(ulong keysym) => keysym switch
    {
        Escape => "Escape",
        F11 => "F11",
        Left => "Left",
        Right => "Right",
        Down => "Down",
        BackSpace => "Backspace",
        Return => "Enter",
        >= 'a' and <= 'z' => ((char)(keysym - 'a' + 'A')).ToString(),
        _ => throw new ArgumentOutOfRangeException(nameof(keysym), keysym, "a key the window tests do not press"),
    };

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
