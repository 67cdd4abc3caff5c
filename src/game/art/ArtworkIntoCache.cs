using System.Collections.Concurrent;
using System.Runtime.ExceptionServices;
using Arrowsong.Platform.Assets;

namespace Arrowsong.Art;

public sealed partial class Artwork
{
    // Each of these mostly waits for the disk to say that a file is safe; several side by side let
    // its journal take many files in one commit.
    private const int Syncers = 8;

    // A piece's file of at least this size is filled ahead while the piece is drawn (AtomicFile.Reserve).
    private const int ReserveAhead = 1 << 20;

    /// <summary>
    /// Draws into <paramref name="cache"/> every piece that it lacks and that no designer's file
    /// replaces, as a first start would, but into no texture: the art tool's render. Pieces are drawn
    /// largest first, each by the next free core into a buffer of its own that it then writes to a
    /// temporary file and reuses; flushing the files to the disk and renaming them into place is left
    /// to a few other threads, so that no core waits on the disk while there is drawing left. A
    /// drawing library that cannot be loaded leaves the pieces undrawn, for <see cref="Run"/> to say why.
    /// </summary>
    /// <param name="drawers">How many threads draw: unless told, one a core, up to as many as the pieces need.</param>
    /// <returns>False when the drawing library could not be loaded.</returns>
    public static bool MakeMissing(GeneratedAssetCache cache, int? drawers = null)
    {
        ArgumentNullException.ThrowIfNull(cache);
        var pieces = Catalog.Pieces.Values.ToArray();
        Array.Sort(pieces, (a, b) => (b.PixelWidth * (long)b.PixelHeight).CompareTo(a.PixelWidth * (long)a.PixelHeight) is var bySize and not 0
            ? bySize
            : string.CompareOrdinal(a.Name, b.Name));
        using var staged = new BlockingCollection<GeneratedAssetCache.PendingStore>();
        var next = -1;
        var cannotDraw = 0;
        ExceptionDispatchInfo? fault = null;

        void Draw()
        {
            byte[] buffer = [];
            for (var i = Interlocked.Increment(ref next); i < pieces.Length && Volatile.Read(ref cannotDraw) == 0; i = Interlocked.Increment(ref next))
            {
                var piece = pieces[i];
                if (cache.FindOverride(Family, piece.Name, "png") is not null || IsCached(cache, piece))
                {
                    continue;
                }

                // The cache file as it is written: the header, then the pixels drawn in place behind it.
                var length = (int)FileBytes(piece);
                if (buffer.Length < length)
                {
                    buffer = new byte[length];
                }

                // A large piece's file is filled ahead on another core while it is drawn: writing
                // 8 MB into a new file took the drawing core longer than the last piece had left.
                var reserved = length >= ReserveAhead ? Task.Run(() => cache.Reserve(Family, piece.Name, Stamp(piece.Name), CacheExtension, length)) : null;
                var drawn = false;
                try
                {
                    piece.RenderInto(buffer, 12);
                    drawn = true;
                }
                catch (Exception e) when (DrawingLibrary.CannotLoad(e))
                {
                    Volatile.Write(ref cannotDraw, 1);
                }
                finally
                {
                    // A piece not drawn leaves no file behind, not even the one filled ahead.
                    if (!drawn)
                    {
                        reserved?.GetAwaiter().GetResult()?.Dispose();
                    }
                }

                if (!drawn)
                {
                    break;
                }

                Header(buffer, piece.PixelWidth, piece.PixelHeight);
                var bytes = buffer.AsSpan(0, length);
                var store = reserved is null
                    ? cache.Stage(Family, piece.Name, Stamp(piece.Name), CacheExtension, bytes)
                    : reserved.GetAwaiter().GetResult() is { } ahead && ahead.Write(bytes) ? ahead : null;
                if (store is not null)
                {
                    staged.Add(store);
                }
            }
        }

        void Sync()
        {
            foreach (var store in staged.GetConsumingEnumerable())
            {
                store.Complete();
            }
        }

        Thread Start(Action work, string name)
        {
            var thread = new Thread(() =>
            {
                try
                {
                    work();
                }
                catch (Exception e)
                {
                    Interlocked.CompareExchange(ref fault, ExceptionDispatchInfo.Capture(e), null);
                }
            }) { Name = name };
            thread.Start();
            return thread;
        }

        // No more drawers than it takes to draw the rest while one draws the largest piece: the cores
        // share one memory, and more of them slowed that piece down and cost CPU time without
        // finishing any sooner.
        var enough = (int)Math.Ceiling(pieces.Sum(p => p.PixelWidth * (double)p.PixelHeight) / (pieces[0].PixelWidth * (double)pieces[0].PixelHeight));
        var drawing = Enumerable.Range(0, Math.Max(1, drawers ?? Math.Min(enough, Environment.ProcessorCount))).Select(_ => Start(Draw, "art drawer")).ToArray();
        var syncers = Enumerable.Range(0, Syncers).Select(_ => Start(Sync, "art syncer")).ToArray();
        foreach (var drawer in drawing)
        {
            drawer.Join();
        }

        staged.CompleteAdding();
        foreach (var syncer in syncers)
        {
            syncer.Join();
        }

        // Left by a syncer that failed: their temporary files go, and the old files stay.
        while (staged.TryTake(out var left))
        {
            left.Dispose();
        }

        fault?.Throw();
        return cannotDraw == 0;
    }

    /// <summary>
    /// Loads the drawing library on a thread of its own (10 to 15 ms), for a caller with other things
    /// to set up before it draws. A library that cannot be loaded is left to the drawing to report.
    /// </summary>
    public static void LoadDrawingLibraryAhead() => new Thread(() =>
    {
        try
        {
            DrawingLibrary.Load();
        }
        catch (Exception e) when (DrawingLibrary.CannotLoad(e))
        {
        }
    }) { IsBackground = true, Name = "drawing library" }.Start();

    // Only a file that is there can be cached: the stamp (a hash, whose first use loads the system's
    // crypto library) is worked out for those alone, and an empty cache starts drawing at once.
    private static bool IsCached(GeneratedAssetCache cache, ArtPiece piece)
        => cache.MayHave(Family, piece.Name, CacheExtension)
           && cache.IsCached(Family, piece.Name, Stamp(piece.Name), CacheExtension, FileBytes(piece));
}
