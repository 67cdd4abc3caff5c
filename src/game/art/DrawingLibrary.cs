namespace Arrowsong.Art;

/// <summary>The drawing library's native part, loaded before any of its objects is made.</summary>
internal static class DrawingLibrary
{
    /// <summary>
    /// Loads the native library, or throws what loading it throws (<see cref="DllNotFoundException"/>
    /// when it is missing) without making an object of the library's: one whose making failed for
    /// want of the library still has a finalizer, which fails again and ends the process, long after
    /// the caller caught the first failure and went on with plain blocks. (A drawing is safe: its
    /// first step, the picture's description, fails before any such object is made.)
    /// </summary>
    // Asking the native part its version makes no object.
    public static void Load() => _ = SkiaSharp.SkiaSharpVersion.Native;

    /// <summary>True for what a drawing throws when the native library is missing, damaged or of another build.</summary>
    public static bool CannotLoad(Exception e)
        => e is DllNotFoundException or TypeInitializationException or EntryPointNotFoundException or BadImageFormatException;
}
