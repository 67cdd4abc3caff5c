using System.Runtime.InteropServices;

namespace Arrowsong.Platform.Desktop;

/// <summary>
/// ALSA prints a dozen lines of its own to stderr when a machine has no sound card; the game says it
/// once in its log instead. Where libasound is not present nothing happens.
/// </summary>
internal static unsafe partial class AlsaQuiet
{
    private static bool _applied;

    public static void Apply()
    {
        if (_applied || !OperatingSystem.IsLinux())
        {
            return;
        }

        _applied = true;
        try
        {
            _ = SetErrorHandler(&Ignore);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
        }
    }

    // ALSA's handler is variadic; on the platforms we run on a callee that reads none of the
    // arguments may be declared with fewer.
    [UnmanagedCallersOnly]
    private static void Ignore(byte* file, int line, byte* function, int error, byte* format)
    {
    }

    [LibraryImport("libasound.so.2", EntryPoint = "snd_lib_error_set_handler")]
    private static partial int SetErrorHandler(delegate* unmanaged<byte*, int, byte*, int, byte*, void> handler);
}
