using System.Diagnostics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Arrowsong.Platform.Desktop;

/// <summary>
/// Holds the sound device's mixing thread to <see cref="DevicePace"/>: a silent stream of our own is
/// mixed beside every other sound, and its callback, run on the mixing thread, counts what the device
/// takes and waits there when a device without a clock gets ahead of the wall clock. raylib mixes
/// under a lock that the game's own calls to the device take too, so that wait ends at once whenever
/// the game wants the device (<see cref="Hold"/>): the frame never waits for the mixer's rest.
/// A device that shows within its first seconds that it keeps time loses the silent stream again, so
/// that nothing of this is left on a player's sound card.
/// </summary>
internal static unsafe class DevicePacer
{
    // Seconds after the start by which a device that keeps time has shown it.
    private const double Trial = 3;

    // The silent stream's format: the cheapest for raylib to convert and mix.
    private const int Rate = 22050;

    private static readonly ManualResetEventSlim GameWaits = new(false, spinCount: 0);
    private static DevicePace? _pace;
    private static AudioStream _stream;
    private static double _startedAt;
    private static int _holds;

    /// <summary>Whether the open device has shown it has no clock and is held to the wall clock.</summary>
    public static bool Held => _pace is { Held: true };

    /// <summary>
    /// On the mixing thread: whether a device without a clock takes sound that would sound early: it
    /// has run ahead of the wall clock, or the game is calling it (and the device runs free meanwhile).
    /// </summary>
    public static bool RunningAhead => _pace is { Held: true } pace && (Volatile.Read(ref _holds) != 0 || pace.Ahead(Now()) > 2 * DevicePace.Lead);

    /// <summary>Starts pacing the device that has just been opened.</summary>
    public static void Start()
    {
        _pace = new DevicePace(Rate);
        _startedAt = Now();
        _stream = Raylib.LoadAudioStream(Rate, 16, 1);
        Raylib.SetAudioStreamCallback(_stream, &Feed);
        Raylib.PlayAudioStream(_stream);
    }

    /// <summary>Called each frame: a device that kept time through its trial is no longer paced.</summary>
    public static void Settle()
    {
        if (_pace is { Held: false } && Now() - _startedAt > Trial)
        {
            using var hold = Hold();
            Stop();
        }
    }

    /// <summary>Stops pacing (before the device closes).</summary>
    public static void Stop()
    {
        if (_pace is null)
        {
            return;
        }

        // Once raylib has let go of the stream (under its lock) its callback is not called again.
        Raylib.StopAudioStream(_stream);
        Raylib.UnloadAudioStream(_stream);
        _stream = default;
        _pace = null;
    }

    /// <summary>
    /// The game is about to call the device: a mixer waiting on the wall clock lets go of raylib's
    /// lock at once, and does not wait again until the returned scope ends.
    /// </summary>
    public static Scope Hold()
    {
        Interlocked.Increment(ref _holds);
        GameWaits.Set();
        return new Scope(true);
    }

    private static double Now() => Stopwatch.GetTimestamp() / (double)Stopwatch.Frequency;

    // On the mixing thread, under raylib's lock: silence for the mix, then the wait, if any. Nothing
    // here may throw (there is no one to catch it on a native thread).
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void Feed(void* buffer, uint frames)
    {
        NativeMemory.Clear(buffer, frames * sizeof(short));
        if (_pace is not { } pace)
        {
            return;
        }

        if (pace.Held && Volatile.Read(ref _holds) != 0)
        {
            // The game is calling the device, so this must not wait; what the device takes meanwhile
            // is silence for the song (see RunningAhead) and is not waited off afterwards.
            return;
        }

        var wait = pace.Took((int)frames, Now());
        if (wait > 0 && Volatile.Read(ref _holds) == 0)
        {
            GameWaits.Wait(Math.Clamp((int)Math.Ceiling(wait * 1000), 1, 100));
        }
    }

    /// <summary>The game's use of the device (none, for the default); ends with <see cref="Dispose"/>.</summary>
    public readonly struct Scope(bool held) : IDisposable
    {
        public void Dispose()
        {
            if (held && Interlocked.Decrement(ref _holds) == 0)
            {
                GameWaits.Reset();
            }
        }
    }
}
